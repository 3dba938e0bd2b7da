using Platform;

namespace VelkFramework;

/// <summary>Leaves the level for the item collection; what was picked up in the level is dropped.</summary>
public sealed class BtnNextCollectionScript : Component
{
    public void PointerUpUI()
    {
        ResultFlowUtil.PlayOwnAudio(this);
        GlobalDataScript.TempCoin = 0;
        GlobalDataScript.TempStar = 0;
        SceneManager.LoadScene(GlobalDataScript.SCENE_ITEM_COLLECTION);
    }
}
