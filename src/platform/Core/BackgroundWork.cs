using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Threads for work the frame loop never waits for (trials of a level, searches): of lower priority than the
/// game's own thread, so a frame due is never held up by them. Threads are started only when a job finds
/// none free and are kept for the next job: each thread costs a stack, a C heap arena and the physics world
/// a trial leaves it, so a check that asks for two runs on two, and a search does not build a new world.
/// </summary>
public static class BackgroundWork
{
    private static readonly WorkCrew Workers = new("background", () => Threads);
    private static readonly WorkCrew Searches = new("background search", () => int.MaxValue);

    /// <summary>All cores but one: the one left is the game's.</summary>
    public static int Threads => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Threads started for <see cref="Post"/> so far (at most <see cref="Threads"/>).</summary>
    public static int WorkerThreads => Workers.Started;

    /// <summary>Threads started for <see cref="Run{T}"/> so far: as many as searches ever ran at once.</summary>
    public static int SearchThreads => Searches.Started;

    /// <summary>Threads running a job of <see cref="Post"/> or <see cref="Run{T}"/> now.</summary>
    public static (int Workers, int Searches) Busy => (Workers.Busy, Searches.Busy);

    /// <summary>Runs the action on one of the threads; a thread is started for it when none is free.</summary>
    public static void Post(Action action) => Workers.Add(action);

    /// <summary>Runs the function on a thread of its own (one a finished search left, or a new one).</summary>
    public static Task<T> Run<T>(Func<T> function)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Searches.Add(() =>
        {
            try { done.SetResult(function()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    // Linux ignores thread priorities for ordinary users; a thread's own nice value does the same job.
    internal static void Lower()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetPriority(0, GetTid(), 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code in this project
    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();
#pragma warning restore SYSLIB1054
}
