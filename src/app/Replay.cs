using Content.Autoplay;
using Platform;
using VelkFramework;

namespace App;

/// <summary>--record and --replay: a run written down as its start and its input, and played back from it.</summary>
public static class Replay
{
    /// <summary>The options a replay must repeat, since they change what the game does.</summary>
    public static Dictionary<string, string> OptionsOf(AppOptions options)
    {
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        if (options.Lang != null) o["lang"] = options.Lang;
        if (options.Debug) o["debug"] = "1";
        return o;
    }

    /// <summary>Writes the recording whole or not at all (a temporary file renamed over the target).</summary>
    public static bool Save(InputRecording rec, string path)
    {
        string tmp = path + ".tmp";
        try
        {
            using (var w = new StreamWriter(tmp, append: false, new System.Text.UTF8Encoding(false))) rec.Write(w);
            File.Move(tmp, path, overwrite: true);
            Console.WriteLine($"recording written to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"FragilePile: the recording could not be written to {path}: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Plays the recording headless from its own start; 0 when it ends as recorded, 1 when not, 2 when it cannot be read.</summary>
    public static int Run(AppOptions options)
    {
        InputRecording rec;
        try
        {
            using var r = new StreamReader(options.Replay!);
            rec = InputRecording.Read(r);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"FragilePile: cannot replay {options.Replay}: {e.Message}");
            return Program.UsageExit;
        }

        if (!options.Debug) Log.Sink = new ConsoleLogSink { ShowDebug = false };
        // The recorded start, in memory: a replay never writes to the player's data folder.
        var prefs = new MemoryPrefs();
        foreach (var (k, v) in rec.Prefs)
        {
            switch (v.Type)
            {
                case PrefsType.Int: prefs.SetInt(k, v.Int); break;
                case PrefsType.Float: prefs.SetFloat(k, v.Float); break;
                default: prefs.SetString(k, v.String ?? ""); break;
            }
        }
        var engine = new Engine(seed: rec.Seed, prefs: prefs);
        engine.Services = new DesktopPlatformServices { LanguageOverride = rec.Options.GetValueOrDefault("lang") };
        if (rec.Options.ContainsKey("debug")) GlobalDataScript.DebugFlg = true;
        // A replay runs its frames as fast as they compute: the next level comes before a narrow check is done.
        var vetting = new LayoutVetting(rec.Seed) { BackgroundWorkers = LevelSolver.DefaultWorkers };
        LayoutPlan.Of(engine).Vetting = vetting;
        vetting.Prepare(GlobalDataScript.NowLevel, prefs.Snapshot);
        try
        {
            StartScene.Register(engine, new AppOptions { Scene = rec.Scene });
        }
        catch (InvalidOperationException)
        {
            Console.Error.WriteLine($"FragilePile: cannot replay {options.Replay}: it starts in scene '{rec.Scene}', which this build does not have");
            return Program.UsageExit;
        }
        var player = new InputPlayer(engine, rec);
        engine.LoadSceneNow(rec.Scene);
        ulong hash = player.Run();
        engine.Shutdown();
        bool same = hash == rec.FinalPoseHash;
        Console.WriteLine($"final pose hash: {hash:x16} after {rec.Frames} frames ({(same ? "as recorded" : $"recorded {rec.FinalPoseHash:x16}: DIFFERENT")})");
        return same ? 0 : 1;
    }
}
