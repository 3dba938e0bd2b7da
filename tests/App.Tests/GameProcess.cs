using System.Diagnostics;

namespace App.Tests;

/// <summary>The built game, started as a player would start it, with its output collected.</summary>
internal sealed class GameProcess : IDisposable
{
    // A guard against a hung copy, far above any run here; the tests assert outcomes, never durations.
    private static readonly TimeSpan Hung = TimeSpan.FromMinutes(3);

    private readonly Process _process;
    private readonly List<string> _out = new(), _err = new();
    private readonly TaskCompletionSource _firstLine = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_out) _out.Add(e.Data);
            _firstLine.TrySetResult();
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_err) _err.Add(e.Data);
        };
    }

    public IReadOnlyList<string> Out { get { lock (_out) return _out.ToList(); } }
    public IReadOnlyList<string> Err { get { lock (_err) return _err.ToList(); } }

    public static string AppPath
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // bin/<configuration>/<framework>/ of this project: the game's build has the same configuration.
            string configuration = dir.Parent!.Name;
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FragilePile.slnx"))) dir = dir.Parent;
            Assert.NotNull(dir);
            return Path.Combine(dir.FullName, "src", "app", "bin", configuration, "net10.0", "FragilePile.dll");
        }
    }

    /// <summary>Starts the game; <paramref name="env"/> entries with a null value are removed from its environment.</summary>
    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null,
        string? workingDirectory = null, string? runAs = null)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        if (runAs != null)
        {
            // setpriv runs the game as another user, as a player without root would run it.
            info.FileName = "setpriv";
            foreach (string a in (string[])["--reuid", runAs, "--regid", runAs, "--clear-groups", "--", "dotnet"]) info.ArgumentList.Add(a);
        }
        else
        {
            info.FileName = "dotnet";
        }
        info.ArgumentList.Add(AppPath);
        foreach (string a in args) info.ArgumentList.Add(a);
        if (env != null)
            foreach (var (key, value) in env)
            {
                if (value == null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        var game = new GameProcess(new Process { StartInfo = info });
        game._process.Start();
        game._process.StandardInput.Close();
        game._process.BeginOutputReadLine();
        game._process.BeginErrorReadLine();
        return game;
    }

    public static GameProcess Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null,
        string? workingDirectory = null, string? runAs = null)
    {
        var game = Start(args, env, workingDirectory, runAs);
        game.WaitForExit();
        return game;
    }

    /// <summary>Waits for the first line on standard output: by then the game holds its data folder.</summary>
    public void WaitUntilRunning()
    {
        var done = Task.WhenAny(_firstLine.Task, _process.WaitForExitAsync());
        Assert.True(done.Wait(Hung), "the game did not start");
        Assert.False(_process.HasExited, $"the game ended early: {string.Join(" | ", Err)}");
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Hung))
        {
            Kill();
            Assert.Fail("the game hung");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// Whether the game can be run as <paramref name="user"/> here: root must be dropping to someone else
    /// (setpriv present), and that user must reach the runtime and the build (a clone under /root is out of reach).
    /// </summary>
    public static bool CanRunAs(string user)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess || !File.Exists("/usr/bin/setpriv")) return false;
        using var probe = Run(["--help"], runAs: user);
        return probe.ExitCode == 0;
    }

    /// <summary>Ends the game at once, as a crash or a power cut would.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
