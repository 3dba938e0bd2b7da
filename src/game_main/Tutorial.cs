using Platform;
using VelkFramework;

namespace GameMain;

/// <summary>On the level-1 tutorial display: hides it once the object has been caught.</summary>
public sealed class TutorialControllerScript : Component
{
    protected override void FrameStep()
    {
        if (StageControllerScript.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_CLEAR)
            GameObject.SetActive(false);
    }
}

/// <summary>Builds the tutorial text panel and finger for level 1 while the tutorial is still to be shown.</summary>
public sealed class TutorialControl : Component
{
    public const string TUTORIAL_TEXT = "GameMain/prefab/Tutorial/TutorialText";
    public const string TUTORIAL_FINGER = "GameMain/prefab/Tutorial/TutorialFinger";

    public GameObject? MyTutorialCanvas;
    public GameObject? MyTutorialHand;

    protected override void Start() { }

    public void Tutorial()
    {
        if (GlobalDataScript.TutorialFlg != 0) return;
        if (GlobalDataScript.NowLevel != 1)
        {
            GameObject.Destroy(this);
            return;
        }
        MyTutorialCanvas = GameObject.Instantiate(Resources.Load<Prefab>(TUTORIAL_TEXT), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        MyTutorialCanvas.Transform.SetParent(Transform, true);
        MyTutorialHand = GameObject.Instantiate(Resources.Load<Prefab>(TUTORIAL_FINGER), Transform.Position, Transform.Rotation);
        MyTutorialHand.Transform.SetParent(Transform, true);
    }
}
