/*
 * Gives each star image the lit or unlit sprite, recomputed every frame from StarCount plus
 * TempStar. Start finds the images by name below this object, and a missing one is skipped.
 */
using Platform;

namespace VelkFramework;

/// <summary>Three star images for the stars held, stored plus picked up in the level.</summary>
public sealed class UIStarScript : Component
{
    public Image?[] imgStars = new Image?[3];
    public Sprite? StarFalse;
    public Sprite? StarTrue;

    private static readonly string[] StarNames = { "ImgStar1", "ImgStar2", "ImgStar3" };

    protected override void Start()
    {
        StarFalse = ResultFlowUtil.LoadSprite(GlobalDataScript.RESOURCE_SPRITE_STARFALSE);
        StarTrue = ResultFlowUtil.LoadSprite(GlobalDataScript.RESOURCE_SPRITE_STARTRUE);
        for (int i = 0; i < StarNames.Length; i++)
            imgStars[i] = Transform.FindDeep(StarNames[i])?.GameObject.GetComponent<Image>();
    }

    protected override void FrameStep()
    {
        int s = GlobalDataScript.StarCount + GlobalDataScript.TempStar;
        // With s = 2, the images at 0 and 1 are lit and the one at 2 is not.
        for (int i = 0; i < imgStars.Length; i++)
            if (imgStars[i] is { } img) img.Sprite = s > i ? StarTrue : StarFalse;
    }
}
