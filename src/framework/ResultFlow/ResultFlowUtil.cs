using System.Globalization;
using Platform;

namespace VelkFramework;

/// <summary>Small shared steps of the result-flow components.</summary>
internal static class ResultFlowUtil
{
    /// <summary>Shows or hides an object; a reference the scene left empty is skipped.</summary>
    public static void SetActive(GameObject? obj, bool on)
    {
        if (obj != null && obj.ActiveSelf != on) obj.SetActive(on);
    }

    /// <summary>A button's own audio: plays the source on its own object, silent without one.</summary>
    public static void PlayOwnAudio(Component button) => button.GetComponent<AudioSource>()?.Play();

    public static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static Sprite? LoadSprite(string path) => Resources.Load<Sprite>(path);
}
