/*
 * Tests DesktopPlatformServices without touching the real desktop: its constructor takes a
 * function that looks up environment variables and one that launches a process, and the tests pass
 * their own for both. They cover how the language is taken from the locale variables, and what
 * OpenUrl does with web links, store links and an opener that fails. Log lines and errors are read
 * back from _host.
 */
using System.Diagnostics;

namespace Platform.Tests;

public sealed class RenderDesktopServicesTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The order is LC_ALL, LC_MESSAGES, LANG. An empty value counts as unset, but C does not:
    /// LC_ALL=C gives en even though LANG is Japanese. The language is the part before the
    /// underscore, so fr_FR@euro gives fr.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", null, null, "ja")]
    [InlineData(null, "ja_JP.UTF-8", "en_US.UTF-8", "ja")]
    [InlineData(null, null, "en_GB.UTF-8", "en")]
    [InlineData("", "", "ja_JP.eucJP", "ja")]
    [InlineData("fr_FR@euro", null, "ja_JP.UTF-8", "fr")]
    [InlineData("C", null, "ja_JP.UTF-8", "en")]
    [InlineData(null, null, "POSIX", "en")]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "C.UTF-8", "en")]
    public void Language_comes_from_the_first_locale_variable_set(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        var services = new DesktopPlatformServices(k => env.GetValueOrDefault(k), _ => true);
        Assert.Equal(expected, services.SystemLanguage);
        // The override wins over the environment, and still takes effect after the language has
        // been read once.
        services.LanguageOverride = "ja";
        Assert.Equal("ja", services.SystemLanguage);
    }

    [Fact]
    public void A_link_goes_to_the_desktop_opener_as_one_argument_without_a_shell()
    {
        ProcessStartInfo? started = null;
        var services = new DesktopPlatformServices(_ => null, psi => { started = psi; return true; });
        // A shell would split this text or act on its special characters; as a single ArgumentList
        // entry it must arrive unchanged.
        const string url = "https://example.com/a?b=1&c=$(rm -rf ~);d";
        Assert.True(services.OpenUrl(url));
        Assert.NotNull(started);
        Assert.False(started!.UseShellExecute);
        Assert.Equal(url, started.ArgumentList[^1]);
        // Process.Start refuses a start info that has both Arguments and ArgumentList filled, so
        // this one stays empty.
        Assert.Equal("", started.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", started.FileName);
    }

    [Theory]
    [InlineData("market://details?id=com.velk.fragilepile")]
    [InlineData("itms-apps://itunes.apple.com/app/id1")]
    public void A_store_link_has_no_handler_here_and_is_only_logged(string url)
    {
        bool launched = false;
        var services = new DesktopPlatformServices(_ => null, _ => launched = true);
        Assert.False(services.OpenUrl(url));
        Assert.False(launched);
        Assert.Single(_host.LogSink.Debugs, l => l.Contains(url));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_reported_not_thrown()
    {
        // This is the exception Process.Start throws when the program is not found; OpenUrl has to
        // turn it into false and one logged error.
        var services = new DesktopPlatformServices(_ => null, _ => throw new System.ComponentModel.Win32Exception("not found"));
        Assert.False(services.OpenUrl("https://example.com"));
        Assert.Single(_host.Errors);
    }
}
