/*
 * Runs the real game as a child process against a throwaway data folder and judges it from
 * outside: by exit status, by its error lines and by what it leaves on disk. A typical test
 * prepares the folder with Store, which writes a settings file through the game's own FilePrefs,
 * starts the game with Headless arguments, then opens the file again with a new FilePrefs. The
 * test process and the game share only the folder, so settings must be saved before the start and
 * read after the exit. Tests that need a certain system, user or tool return early where it is
 * missing, and then pass without having checked anything.
 */
using Platform;

namespace App.Tests;

/// <summary>The data folder and the settings file as a player's machine throws them at the real game.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the fresh Guid gives every
    /// case a folder of its own and no settings or lock carry over.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "app-tests-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests()
    {
        Directory.CreateDirectory(_root);
        // Reachable for the unprivileged user some tests run the game as.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_root, (UnixFileMode)0x1FF);
    }

    /// <summary>
    /// Runs after the test method has ended, when its `using` variables have already disposed of
    /// their game processes.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Only builds the path. A test that wants the folder to exist beforehand creates it itself or
    /// through Store; otherwise the game starts on a path that does not exist yet.
    /// </summary>
    private string DataDir(string name = "data") => Path.Combine(_root, name);

    private static string PrefsFile(string dataDir) => Path.Combine(dataDir, "prefs.dat");

    /// <summary>
    /// The frame count is what ends a run by itself; int.MaxValue stands for a copy that keeps
    /// playing until the test kills it.
    /// </summary>
    private static string[] Headless(string dataDir, long frames) => ["--headless", "--frames", frames.ToString(), "--data-dir", dataDir];

    private static FilePrefs Store(string dataDir, Action<FilePrefs> fill)
    {
        Directory.CreateDirectory(dataDir);
        var prefs = new FilePrefs(PrefsFile(dataDir));
        fill(prefs);
        prefs.Save();
        return prefs;
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_and_stops_the_first_plays_on_and_a_crash_blocks_nothing()
    {
        string data = DataDir();
        // --debug: its debug lines tell when it is up and holds the folder.
        using var first = GameProcess.Start([.. Headless(data, int.MaxValue), "--debug"]);
        // Without this wait the second copy could reach the folder first, and the roles of the two
        // would be swapped.
        first.WaitUntilRunning();

        using var second = GameProcess.Run(Headless(data, 5));

        Assert.Equal(1, second.ExitCode);
        string line = Assert.Single(second.Err);
        Assert.Contains($"'{data}'", line);
        Assert.Contains("in use", line);
        Assert.Empty(second.Out);
        // Asked from the test process after the second copy has gone: the refused copy must not
        // have released the first one's hold when it exited.
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(data, out _, out _));

        // A kill leaves the first copy no chance to tidy up, so the third run shows that whatever
        // a crash leaves in the folder does not keep the next start out.
        first.Kill();
        using var third = GameProcess.Run(Headless(data, 5));

        Assert.Equal(0, third.ExitCode);
        Assert.Empty(third.Err);
    }

    [Theory]
    [InlineData("relative-home", "not an absolute path")]
    [InlineData("/no/such/home/folder", "does not exist")]
    [InlineData("", "no home folder")]
    public void Without_a_usable_home_folder_the_game_refuses_in_one_line_and_writes_nothing_where_it_was_started(string home, string diagnosis)
    {
        if (OperatingSystem.IsWindows()) return;
        // Serves as the working directory, where a relative home such as "relative-home" would
        // resolve to. Anything the game created there would show up in the final check for an
        // empty folder.
        string startFolder = DataDir("start");
        Directory.CreateDirectory(startFolder);
        // An account without a home folder is what an empty HOME leaves the game with as an unknown user.
        // Only root can start the game as a user the system has no entry for.
        string? runAs = home == "" ? "4321" : null;
        if (runAs != null && !GameProcess.CanRunAs(runAs)) return;

        using var game = GameProcess.Run(["--headless", "--frames", "5"],
            new Dictionary<string, string?> { ["HOME"] = home == "" ? null : home, ["XDG_DATA_HOME"] = null },
            workingDirectory: startFolder, runAs: runAs);

        Assert.Equal(2, game.ExitCode);
        string line = Assert.Single(game.Err);
        Assert.Contains(diagnosis, line);
        Assert.Contains("--data-dir", line);
        Assert.Empty(Directory.GetFileSystemEntries(startFolder));
    }

    [Fact]
    public void A_settings_file_the_player_may_not_read_is_left_exactly_as_it_is_and_the_game_says_so()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Root reads any file, so the game runs as an ordinary user, as a player would.
        string? runAs = Environment.IsPrivilegedProcess ? "65534" : null;
        if (runAs != null && !GameProcess.CanRunAs(runAs)) return;
        string data = DataDir();
        Store(data, p => p.SetInt("NowLevel", 7));
        // The game may run as a different user from the one who made this folder, and it still has
        // to create its lock file here.
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
        // Must be read before the mode is cleared on the next line; after that an ordinary test
        // user could not open the file either.
        byte[] before = File.ReadAllBytes(PrefsFile(data));
        File.SetUnixFileMode(PrefsFile(data), UnixFileMode.None);

        using var game = GameProcess.Run(Headless(data, 30), new Dictionary<string, string?> { ["HOME"] = data }, runAs: runAs);

        Assert.Equal(1, game.ExitCode);
        string line = Assert.Single(game.Err);
        Assert.Contains("cannot be read", line);
        Assert.Contains("left exactly as it is", line);
        // Gives the test process its own access back for the comparison below.
        File.SetUnixFileMode(PrefsFile(data), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, File.ReadAllBytes(PrefsFile(data)));
        // The exact listing also rules out a copy set aside or a leftover temporary file; only the
        // lock file may have joined the settings.
        Assert.Equal(["fragile-pile.lock", "prefs.dat"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_sparse_500_MB_settings_file_is_judged_by_its_size_kept_aside_and_play_starts_fresh()
    {
        string data = DataDir();
        Directory.CreateDirectory(data);
        // SetLength gives the file its size without writing content: 500 * 1024 * 1024 =
        // 524288000, the number the error line must name. The stream is closed before the game
        // starts.
        using (var stream = new FileStream(PrefsFile(data), FileMode.CreateNew)) stream.SetLength(500L * 1024 * 1024);

        using var game = GameProcess.Run(Headless(data, 5));

        Assert.Equal(0, game.ExitCode);
        string line = Assert.Single(game.Err);
        Assert.Contains("524288000 bytes", line);
        string aside = Assert.Single(Directory.GetFiles(data, "prefs.dat.corrupt-*"));
        Assert.Equal(500L * 1024 * 1024, new FileInfo(aside).Length);
        // The fallback of -1 tells a missing key from a stored one, so a 1 here proves that the
        // game wrote a new settings file.
        Assert.Equal(1, new FilePrefs(PrefsFile(data)).GetInt("StageNum", -1));
    }

    /// <summary>
    /// The first string of a row selects the case in the test's switch and must match it letter for
    /// letter; an unmatched one would leave the healthy values in place.
    /// </summary>
    public static TheoryData<string, string> HostileFiles => new()
    {
        // what is written by hand, the key its one error line names
        { "level stored as text", "'NowLevel'" },
        { "object offset of 1e30", "'OBJ_POS'" },
        { "layout of 300 blocks", "300 blocks" },
        { "negative coins", "'CoinCount'" },
        { "vibration choice 9", "'VibeSelect'" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hand_written_hostile_value_costs_one_error_line_and_the_level_plays(string hostile, string named)
    {
        string data = DataDir();
        Store(data, p =>
        {
            // A stored level that is being retried: the stage rebuilds the stored layout.
            p.SetInt("NowLevel", 12);
            p.SetInt("StageNum", 12);
            p.SetInt("PRE_LEVEL", 12);
            p.SetInt("OBJ_NUM", 2);
            p.SetFloat("OBJ_POS", 0.5f);
            p.SetString("RANDAM_LIST", Convert.ToBase64String(NrbfWriter.Serialize(new List<int> { 3, 5 })));
            // Comes after the healthy values so that exactly one entry is spoiled per row, which
            // is why a single error line is expected.
            switch (hostile)
            {
                case "level stored as text": p.SetString("NowLevel", "12"); break;
                case "object offset of 1e30": p.SetFloat("OBJ_POS", 1e30f); break;
                case "layout of 300 blocks": p.SetString("RANDAM_LIST", Convert.ToBase64String(NrbfWriter.Serialize(Enumerable.Repeat(3, 300).ToList()))); break;
                case "negative coins": p.SetInt("CoinCount", -500); break;
                case "vibration choice 9": p.SetInt("VibeSelect", 9); break;
            }
        });

        using var game = GameProcess.Run(Headless(data, 240));

        Assert.Equal(0, game.ExitCode);
        Assert.Contains(named, Assert.Single(game.Err));
        var after = new FilePrefs(PrefsFile(data));
        // NaN lies outside any range, so a missing key fails here just as an offset still at 1e30
        // would.
        Assert.InRange(after.GetFloat("OBJ_POS", float.NaN), -1f, 1f);
        Assert.InRange(PrefsUtilityCount(after), 1, 2);
        Assert.True(after.GetInt("CoinCount", -1) >= 0);
    }

    /// <summary>
    /// Undoes the encoding used when the layout is stored above: Base64 around a serialized
    /// List&lt;int&gt;. The count shows whether 300 blocks survived.
    /// </summary>
    private static int PrefsUtilityCount(FilePrefs prefs) =>
        NrbfReader.Deserialize<List<int>>(Convert.FromBase64String(prefs.GetString("RANDAM_LIST", "")))!.Count;

    [Fact]
    public void The_level_counter_at_its_limit_stays_there_when_the_level_is_cleared()
    {
        string data = DataDir();
        Store(data, p =>
        {
            // One more unchecked increment would wrap to int.MinValue. Both counters start at the
            // limit, and both must still be there after the level.
            p.SetInt("NowLevel", int.MaxValue);
            p.SetInt("StageNum", int.MaxValue);
        });

        using var game = GameProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "3", "--data-dir", data]);

        Assert.Equal(0, game.ExitCode);
        Assert.Empty(game.Err);
        var after = new FilePrefs(PrefsFile(data));
        Assert.Equal((int.MaxValue, int.MaxValue), (after.GetInt("NowLevel", 0), after.GetInt("StageNum", 0)));
    }

    [Fact]
    public void What_the_game_wrote_reads_back_unchanged_and_without_an_error_line()
    {
        string data = DataDir();
        using (var bot = GameProcess.Run(["--headless", "--autoplay", "--levels", "3", "--seed", "5", "--data-dir", data]))
        {
            Assert.Equal(0, bot.ExitCode);
            Assert.Empty(bot.Err);
        }
        // Copied out before the next run, which opens the same file and may write it again.
        var written = new FilePrefs(PrefsFile(data)).Snapshot.ToDictionary();

        using var game = GameProcess.Run(Headless(data, 1));

        Assert.Equal(0, game.ExitCode);
        Assert.Empty(game.Err);
        // Guards the comparison below: had the bot cleared nothing, it would only compare the
        // values of a fresh start.
        Assert.True(written["NowLevel"].Int > 1);
        var reread = new FilePrefs(PrefsFile(data)).Snapshot;
        foreach (string key in (string[])["NowLevel", "StageNum", "CoinCount", "StarCount", "GameProgress", "SelectObj", "OBJ_POS", "RANDAM_LIST"])
            Assert.Equal(written[key], reread[key]);
    }

    [Fact]
    public void A_display_without_OpenGL_is_one_error_line_and_exit_status_2()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return;
        // The server picks a free display itself and names it, so runs side by side never share one.
        var server = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/Xvfb")
        {
            ArgumentList = { "-displayfd", "1", "-extension", "GLX", "-screen", "0", "640x480x24", "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            // The empty handler keeps the redirected error pipe drained; if it filled up, the
            // server would block on its next write.
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            // Blocks until the server has written its display number, which also means it is
            // ready. If it exits first, the result is null and the assertion reports it. A line of
            // "99" becomes DISPLAY ":99".
            string? display = server.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(display), "Xvfb did not start");

            // No --headless here: the run has to try to open a window for the missing OpenGL to
            // matter.
            using var game = GameProcess.Run(["--frames", "5", "--data-dir", DataDir()],
                new Dictionary<string, string?> { ["DISPLAY"] = ":" + display!.Trim() });

            Assert.Equal(2, game.ExitCode);
            Assert.Contains("OpenGL", Assert.Single(game.Err));
        }
        finally
        {
            // Disposing a Process does not end it, so without the kill a failed assertion would
            // leave the server running.
            server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }
}
