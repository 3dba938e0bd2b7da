/*
 * Mirrors GlobalDataScript.VibeSelectFlg as an icon. Start chooses the icon from the flag, or
 * hides the object while no choice exists, and each tap flips the flag and the icon together. No
 * copy of the choice is kept here, so both methods read the flag afresh.
 */
using Platform;

namespace VelkFramework;

/// <summary>The vibration switch: shown only once a choice exists; it only shows and stores the choice.</summary>
public sealed class BtnSelectVibeScript : Component
{
    public Image? ImgVibe;

    protected override void Start()
    {
        switch (GlobalDataScript.VibeSelectFlg)
        {
            case GlobalDataScript.VIBE_SELECT_FLG_NULL:
                GameObject.SetActive(false);
                break;
            case GlobalDataScript.VIBE_SELECT_FLG_ON:
                GameObject.SetActive(true);
                ShowIcon(GlobalDataScript.RESOURCE_SPRITE_VIBE_ON);
                break;
            case GlobalDataScript.VIBE_SELECT_FLG_OFF:
                GameObject.SetActive(true);
                ShowIcon(GlobalDataScript.RESOURCE_SPRITE_VIBE_OFF);
                break;
        }
    }

    public void PointerUpUI()
    {
        // The NULL state has no case, so a tap can flip a choice but not make the first one.
        switch (GlobalDataScript.VibeSelectFlg)
        {
            case GlobalDataScript.VIBE_SELECT_FLG_ON:
                ShowIcon(GlobalDataScript.RESOURCE_SPRITE_VIBE_OFF);
                GlobalDataScript.VibeSelectFlg = GlobalDataScript.VIBE_SELECT_FLG_OFF;
                break;
            case GlobalDataScript.VIBE_SELECT_FLG_OFF:
                ShowIcon(GlobalDataScript.RESOURCE_SPRITE_VIBE_ON);
                GlobalDataScript.VibeSelectFlg = GlobalDataScript.VIBE_SELECT_FLG_ON;
                break;
        }
    }

    private void ShowIcon(string path)
    {
        // Without an Image only the picture is skipped; the tap still stores the new choice.
        if (ImgVibe != null) ImgVibe.Sprite = ResultFlowUtil.LoadSprite(path);
    }
}
