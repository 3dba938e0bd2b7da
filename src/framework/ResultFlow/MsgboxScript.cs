/*
 * Fills in a message box through one of three alternatives: Init for two buttons, MsgOnlyInit for
 * none, MsgOkInit for OK alone. None of them shows a hidden button again, so a box narrowed to
 * fewer buttons stays that way.
 */
using System.Numerics;
using Platform;

namespace VelkFramework;

/// <summary>A message box: a message and up to two buttons whose captions are set when it opens.</summary>
public sealed class MsgboxScript : Component
{
    public GameObject? ImgBtnOk;
    public GameObject? ImgBtnCancel;
    public Text? TxtMsg;
    public Text? TxtBtnOk;
    public Text? TxtBtnCancel;

    public void Init(string msg, string ok, string cancel)
    {
        if (TxtMsg != null) TxtMsg.Value = msg;
        if (TxtBtnOk != null) TxtBtnOk.Value = ok;
        if (TxtBtnCancel != null) TxtBtnCancel.Value = cancel;
    }

    public void MsgOnlyInit(string msg)
    {
        if (TxtMsg != null) TxtMsg.Value = msg;
        ResultFlowUtil.SetActive(ImgBtnOk, false);
        ResultFlowUtil.SetActive(ImgBtnCancel, false);
    }

    public void MsgOkInit(string msg, string ok)
    {
        ResultFlowUtil.SetActive(ImgBtnCancel, false);
        // Only X is reset, which centres the lone button on its anchor and keeps its height.
        if (ImgBtnOk?.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(0f, rt.AnchoredPosition.Y);
        if (TxtMsg != null) TxtMsg.Value = msg;
        if (TxtBtnOk != null) TxtBtnOk.Value = ok;
    }
}
