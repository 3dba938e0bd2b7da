using Content;
using Content.Autoplay;
using Platform;
using VelkFramework;

namespace App.Tests;

/// <summary>The game without a window draws no pictures; what it plays must not depend on that.</summary>
public sealed class HeadlessPlayTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "app-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>A level line without its wall-clock planning time.</summary>
    private static string Played(string line)
    {
        int planned = line.IndexOf(", planned ", StringComparison.Ordinal);
        return planned < 0 ? line : line[..planned];
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(5, 4)]
    public void The_headless_game_plays_the_levels_exactly_as_a_game_that_draws_its_pictures(int seed, int levels)
    {
        // This process draws every sprite (nothing here said otherwise); the game's own headless process does not.
        Assert.True(Sprites.PixelsDrawn);
        var host = new HeadlessHost(seed: seed);
        GameContent.Register(host.Engine);
        GlobalDataScript.Reload();
        LanguageScript.Reload();
        GameContent.InitCatalogue();
        // As the app does: every new pile is checked for a clear before it is shown.
        LayoutPlan.Of(host.Engine).Vetting = new LayoutVetting(seed);
        var lines = new List<string>();
        var session = new AutoplaySession(host.Engine, lines.Add);
        host.LoadScene(GameContent.StartScene);
        var summary = session.RunHeadless(levels, AutoplaySession.FrameBudget(levels));
        host.Engine.Shutdown();

        using var game = GameProcess.Run(["--headless", "--autoplay", "--levels", levels.ToString(), "--seed", seed.ToString(), "--data-dir", _data]);

        Assert.Equal(0, game.ExitCode);
        Assert.Empty(game.Err);
        Assert.Equal(levels, lines.Count);
        Assert.Equal(lines.Select(Played), game.Out.Where(l => l.StartsWith("level ", StringComparison.Ordinal)).Select(Played));
        static string WithoutWallTime(string summaryLine) => summaryLine[..summaryLine.IndexOf(" wall_ms=", StringComparison.Ordinal)];
        Assert.Equal(WithoutWallTime(summary.Line), WithoutWallTime(game.Out[^1]));
    }
}
