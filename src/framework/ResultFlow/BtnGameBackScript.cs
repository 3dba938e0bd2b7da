/*
 * Requests the button's own audio first, then loads whatever scene GlobalDataScript.GameSceneName
 * names.
 */
using Platform;

namespace VelkFramework;

/// <summary>Returns to the game scene.</summary>
public sealed class BtnGameBackScript : Component
{
    public void PointerUpUI()
    {
        ResultFlowUtil.PlayOwnAudio(this);
        SceneManager.LoadScene(GlobalDataScript.GameSceneName);
    }
}
