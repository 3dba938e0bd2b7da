namespace Platform;

/// <summary>What the game asks of the operating system.</summary>
public interface IPlatformServices
{
    /// <summary>The device's language as an ISO 639-1 code ("ja", "en", ...).</summary>
    string SystemLanguage { get; }
    DateTime LocalNow { get; }
    string PackageIdentifier { get; }

    /// <summary>Opens a link with the desktop's handler, without a shell; false when nothing can open it.</summary>
    bool OpenUrl(string url);
}

public class NullPlatformServices : IPlatformServices
{
    public string SystemLanguage { get; set; } = "en";
    public DateTime LocalNow { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    public string PackageIdentifier { get; set; } = "com.velk.fragilepile";
    public List<string> OpenedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }
}

/// <summary>The OS services as game code reads them.</summary>
public static class OS
{
    private static IPlatformServices S => Engine.Current?.Services ?? Fallback;
    private static readonly NullPlatformServices Fallback = new();

    public static string SystemLanguage => S.SystemLanguage;
    public static DateTime LocalNow => S.LocalNow;
    public static string PackageIdentifier => S.PackageIdentifier;
    public static bool OpenUrl(string url) => S.OpenUrl(url);
}
