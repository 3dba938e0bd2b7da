using System.Diagnostics;

namespace Platform;

/// <summary>
/// The operating system as a desktop offers it: the language from the POSIX locale variables, the
/// local clock, and links handed to the desktop's opener as one argument, never through a shell.
/// </summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    private readonly Func<string, string?> _env;
    private readonly Func<ProcessStartInfo, bool> _launch;

    public DesktopPlatformServices() : this(Environment.GetEnvironmentVariable, StartProcess) { }

    /// <summary>Tests give the environment and the launcher.</summary>
    internal DesktopPlatformServices(Func<string, string?> environment, Func<ProcessStartInfo, bool> launch)
    {
        _env = environment;
        _launch = launch;
    }

    /// <summary>Set by the command line ("--lang"); wins over the environment.</summary>
    public string? LanguageOverride { get; set; }

    public string SystemLanguage => LanguageOverride ?? LanguageFromLocale(_env);

    public DateTime LocalNow => DateTime.Now;

    public string PackageIdentifier { get; set; } = "com.velk.fragilepile";

    /// <summary>
    /// The ISO 639-1 code of the first locale variable that is set, in POSIX order (LC_ALL,
    /// LC_MESSAGES, LANG); "C", "POSIX" or nothing mean English.
    /// </summary>
    public static string LanguageFromLocale(Func<string, string?> env)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = env(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // ja_JP.UTF-8, en_US@euro, de: the language is what comes before _ . @
            int end = value.IndexOfAny(['_', '.', '@', '-']);
            var code = (end < 0 ? value : value[..end]).Trim().ToLowerInvariant();
            if (code is "c" or "posix" || code.Length is < 2 or > 3 || !code.All(char.IsAsciiLetterLower)) return "en";
            return code;
        }
        return "en";
    }

    public bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Log.Error($"OpenUrl: '{url}' is not a link.");
            return false;
        }
        if (uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Debug($"OpenUrl: no handler for {uri.Scheme}: links on this desktop ({url})");
            return false;
        }
        var psi = Opener(url);
        try
        {
            return _launch(psi);
        }
        catch (Exception e)
        {
            Log.Error($"OpenUrl: could not start {psi.FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>The opener for this desktop, with the link as its only argument.</summary>
    internal static ProcessStartInfo Opener(string url)
    {
        string file = OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows()) psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        psi.ArgumentList.Add(url);
        return psi;
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}
