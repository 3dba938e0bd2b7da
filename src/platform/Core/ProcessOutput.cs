using System.Diagnostics;

namespace Platform;

/// <summary>Runs a helper program and reads what it prints, giving up after a time limit.</summary>
public static class ProcessOutput
{
    /// <summary>
    /// The program's standard output, or null when it cannot be started, fails, or is not done in time
    /// (it is then ended). The limit covers the whole run, reading included: a helper that hangs
    /// while holding its output open cannot hold up the caller.
    /// </summary>
    public static string? Read(string fileName, IReadOnlyList<string> arguments, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        Process? p;
        try
        {
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return null;
        }
        if (p == null) return null;
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            var deadline = Stopwatch.StartNew();
            bool exited = p.WaitForExit(limit);
            bool read = exited && output.Wait(Remaining(limit, deadline));
            if (!exited || !read)
            {
                try { p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                catch (System.ComponentModel.Win32Exception) { }
                return null;
            }
            _ = errors;
            return p.ExitCode == 0 ? output.Result : null;
        }
    }

    private static TimeSpan Remaining(TimeSpan limit, Stopwatch since)
    {
        var left = limit - since.Elapsed;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
