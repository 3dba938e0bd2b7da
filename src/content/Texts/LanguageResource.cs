/*
 * Reads the embedded language CSV as UTF-8 and registers its whole text under PATH.
 */
using System.Reflection;
using Platform;

namespace Content;

/// <summary>The game's localised text table, shipped inside this assembly, registered under its resource path.</summary>
public static class LanguageResource
{
    public const string PATH = "Framework/CSV/Language";

    /// <summary>
    /// Must match the embedded resource's name exactly; otherwise the lookup gives null, and
    /// Register logs an error and leaves PATH unregistered.
    /// </summary>
    internal const string MANIFEST_NAME = "Content.Texts.Language.csv";

    public static void Register()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(MANIFEST_NAME);
        if (stream == null)
        {
            Log.Error("Embedded resource missing: " + MANIFEST_NAME);
            return;
        }
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        Resources.RegisterText(PATH, reader.ReadToEnd());
    }
}
