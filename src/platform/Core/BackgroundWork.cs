using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Threads for work the frame loop never waits for (trials of a level): one fewer than the cores, started
/// on first use, and of lower priority than the game's own thread, so a frame due is never held up by them.
/// </summary>
public static class BackgroundWork
{
    private static readonly BlockingCollection<Action> Queue = new();
    private static int s_started;

    /// <summary>All cores but one: the one left is the game's.</summary>
    public static int Threads => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Runs the action on one of the threads.</summary>
    public static void Post(Action action)
    {
        if (Interlocked.Exchange(ref s_started, 1) == 0)
            for (int i = 0; i < Threads; i++) Start(Work, $"background {i + 1}");
        Queue.Add(action);
    }

    /// <summary>Runs the function on a thread of its own, of the same low priority.</summary>
    public static Task<T> Run<T>(Func<T> function)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Start(() =>
        {
            try { done.SetResult(function()); }
            catch (Exception e) { done.SetException(e); }
        }, "background search");
        return done.Task;
    }

    private static void Start(Action body, string name)
    {
        var t = new Thread(() =>
        {
            Lower();
            body();
        })
        { IsBackground = true, Name = name, Priority = ThreadPriority.BelowNormal };
        t.Start();
    }

    private static void Work()
    {
        foreach (var action in Queue.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Background work failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    // Linux ignores thread priorities for ordinary users; a thread's own nice value does the same job.
    private static void Lower()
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
