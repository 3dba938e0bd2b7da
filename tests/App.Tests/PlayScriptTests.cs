using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// ./play on a copy of the repository's scripts with a small source tree, among stand-in programs: a
/// `dotnet` that records what it was asked and "publishes" a game that prints its arguments, `uname`, and
/// clang and lld present or not. Nothing here builds or runs the real game.
/// </summary>
public sealed class PlayScriptTests : IDisposable
{
    // Arguments a shell could split, expand or run if the script passed them on carelessly.
    private static readonly string[] Hostile = ["--data-dir", "/tmp/a b", "$(touch pwned)", "*", "", "it's", "--seed", "1"];

    private const int NativeExit = 5, JitExit = 7;

    private readonly string _root = Path.Combine(Path.GetTempPath(), $"play-script-{Guid.NewGuid():N}");
    private readonly string _bin;

    public PlayScriptTests()
    {
        // The game's build is src/app/bin/<configuration>/<framework>/ of the repository.
        string repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(GameProcess.AppPath)!, "..", "..", "..", "..", ".."));
        Directory.CreateDirectory(Path.Combine(_root, "tools"));
        Directory.CreateDirectory(Path.Combine(_root, "src", "app"));
        File.Copy(Path.Combine(repo, "play"), Path.Combine(_root, "play"));
        File.Copy(Path.Combine(repo, "tools", "native-build.sh"), Path.Combine(_root, "tools", "native-build.sh"));
        File.WriteAllText(Path.Combine(_root, "src", "app", "Program.cs"), "class P { }\n");
        File.WriteAllText(Path.Combine(_root, "Directory.Build.props"), "<Project />\n");

        _bin = Path.Combine(_root, ".bin");
        Directory.CreateDirectory(_bin);
        foreach (string tool in (string[])["bash", "find", "sort", "xargs", "sha256sum", "cut", "cat", "id", "dirname", "mkdir", "rm", "mv", "flock", "chmod", "touch", "readlink"])
        {
            string? found = new[] { "/usr/bin", "/bin" }.Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            if (found != null) File.CreateSymbolicLink(Path.Combine(_bin, tool), found);
        }
        Script("dotnet", """
            case "$1" in
              --version) echo "10.0.1-stand-in" ;;
              publish)
                echo publish >> "$PLAY_TEST_LOG"
                [ "${PLAY_TEST_PUBLISH:-}" = fail ] && { echo "error: link failed"; exit 1; }
                while [ $# -gt 0 ]; do [ "$1" = -o ] && out="$2"; shift; done
                mkdir -p "$out"
                printf '#!/bin/bash\necho native\nfor a in "$@"; do echo "arg:$a"; done\nexit 5\n' > "$out/FragilePile"
                chmod +x "$out/FragilePile" ;;
              run)
                shift
                prefix=""
                while [ "$1" != -- ]; do prefix="$prefix $1"; shift; done
                shift
                echo "jit:$prefix"
                for a in "$@"; do echo "arg:$a"; done
                exit 7 ;;
            esac
            """);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private void Script(string name, string body)
    {
        string path = Path.Combine(_bin, name);
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private void Machine(string arch, bool toolchain)
    {
        Script("uname", $"""case "$1" in -s) echo Linux ;; -m) echo {arch} ;; esac""");
        if (toolchain)
        {
            Script("clang", "exit 0");
            Script("ld.lld", "exit 0");
        }
    }

    private (int Exit, List<string> Out, List<string> Err) Play(string? publish = null)
    {
        var info = new ProcessStartInfo(Path.Combine(_bin, "bash")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _root };
        info.ArgumentList.Add(Path.Combine(_root, "play"));
        foreach (string a in Hostile) info.ArgumentList.Add(a);
        // No apt-get on this PATH: a missing toolchain cannot be installed, even as root.
        info.Environment["PATH"] = _bin;
        info.Environment["PLAY_TEST_LOG"] = Path.Combine(_root, "dotnet.log");
        info.Environment["PLAY_TEST_PUBLISH"] = publish ?? "";
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "play hung");
        var lines = output.Split('\n').ToList();
        if (lines[^1] == "") lines.RemoveAt(lines.Count - 1);
        return (p.ExitCode, lines, err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList());
    }

    private int Publishes => File.Exists(Path.Combine(_root, "dotnet.log")) ? File.ReadAllLines(Path.Combine(_root, "dotnet.log")).Length : 0;

    private static string[] Passed(string first) => [first, .. Hostile.Select(a => "arg:" + a)];

    public static TheoryData<string, bool, string?, string> CannotBuild => new()
    {
        { "aarch64", true, null, "made for linux-x64 only" },
        { "x86_64", false, null, "clang and lld are needed" },
        { "x86_64", true, "fail", "dotnet publish failed" },
    };

    [Theory]
    [MemberData(nameof(CannotBuild))]
    public void WithoutANativeBuildItSaysWhyInOneLineAndPlaysThroughDotnetRun(string arch, bool toolchain, string? publish, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // the script is for Linux; elsewhere `dotnet run` is the way
        Machine(arch, toolchain);
        var (exit, output, err) = Play(publish);

        Assert.Equal(JitExit, exit);
        Assert.Equal(Passed("jit: -c Release --project src/app"), output);
        var said = Assert.Single(err, l => l.StartsWith("play: no native build:", StringComparison.Ordinal));
        Assert.Contains(reason, said);
        Assert.DoesNotContain(err, l => !l.StartsWith("play: ", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_root, "pwned")));
        Assert.False(File.Exists(Path.Combine(_root, "out", "native", "FragilePile")));
    }

    [Fact]
    public void TheNativeBuildIsMadeOnceAndAgainOnlyWhenASourceChanges()
    {
        if (!OperatingSystem.IsLinux()) return; // the script is for Linux; elsewhere `dotnet run` is the way
        Machine("x86_64", toolchain: true);

        var first = Play();
        Assert.Equal(NativeExit, first.Exit);
        Assert.Equal(Passed("native"), first.Out);
        Assert.Equal(1, Publishes);

        // Unchanged, and a file only touched: the game starts without a build.
        var second = Play();
        Assert.Equal(NativeExit, second.Exit);
        Assert.Empty(second.Err);
        File.SetLastWriteTimeUtc(Path.Combine(_root, "src", "app", "Program.cs"), DateTime.UtcNow.AddMinutes(1));
        Play();
        Assert.Equal(1, Publishes);

        // A changed source, a new one, a changed build file: built again each time.
        File.AppendAllText(Path.Combine(_root, "src", "app", "Program.cs"), "// changed\n");
        Assert.Equal(NativeExit, Play().Exit);
        File.WriteAllText(Path.Combine(_root, "src", "app", "More.cs"), "class Q { }\n");
        Play();
        File.WriteAllText(Path.Combine(_root, "Directory.Build.props"), "<Project><PropertyGroup /></Project>\n");
        Play();
        Assert.Equal(4, Publishes);

        // What the build leaves in obj/ and bin/ is not an input.
        Directory.CreateDirectory(Path.Combine(_root, "src", "app", "obj"));
        File.WriteAllText(Path.Combine(_root, "src", "app", "obj", "cache.txt"), "x");
        Play();
        Assert.Equal(4, Publishes);
        Assert.False(File.Exists(Path.Combine(_root, "pwned")));
    }

    [Fact]
    public void AFailedBuildLeavesThePreviousOneInPlaceAndPlaysTheSourcesThroughDotnetRun()
    {
        if (!OperatingSystem.IsLinux()) return; // the script is for Linux; elsewhere `dotnet run` is the way
        Machine("x86_64", toolchain: true);
        Assert.Equal(NativeExit, Play().Exit);
        File.AppendAllText(Path.Combine(_root, "src", "app", "Program.cs"), "// broken\n");

        var failed = Play(publish: "fail");
        Assert.Equal(JitExit, failed.Exit);
        Assert.True(File.Exists(Path.Combine(_root, "out", "native", "FragilePile")));
        // No half-built folder left beside it.
        Assert.Equal(["native"], Directory.GetDirectories(Path.Combine(_root, "out")).Select(Path.GetFileName));
        Assert.Contains("error: link failed", File.ReadAllText(Path.Combine(_root, "out", "native-publish.log")));

        // Mended: built again, played natively.
        Assert.Equal(NativeExit, Play().Exit);
        Assert.Equal(3, Publishes);
    }
}
