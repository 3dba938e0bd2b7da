using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PlatformRaylib;

/// <summary>
/// raylib's log lines, printed as raylib prints them, with one thing added: raylib 5.5's InitWindow carries on
/// after its platform failed to start (GLFW could not initialise, no window, no context) and the process then dies
/// of a segmentation fault inside raylib. The failure is logged just before that, so the log is where it is caught.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Action<string>? _startFailed;
    private static volatile bool _starting;
    private static bool _installed;
    private static bool _hold;
    private static readonly List<string> Held = new();

    // The lines raylib writes when the start of its platform fails; each is followed by a crash or an exit.
    private static readonly string[] StartFailures =
    [
        "GLFW: Failed to initialize",
        "GLFW: Failed to get primary monitor",
        "GLFW: Failed to determine Monitor",
        "PLATFORM: Failed to initialize",
        "SYSTEM: Failed to initialize Platform",
    ];

    /// <param name="holdDuringStart">Keeps raylib's lines back until the start went well, so a failed start is one line.</param>
    public static void Install(Action<string>? startFailed, bool holdDuringStart)
    {
        _startFailed = startFailed;
        _hold = holdDuringStart;
        _starting = true;
        if (_installed) return;
        Raylib.SetTraceLogCallback(&OnLog);
        _installed = true;
    }

    /// <summary>Prints what was held back during the start, which went well.</summary>
    public static void StartDone()
    {
        _starting = false;
        foreach (string line in Held) Console.WriteLine(line);
        Held.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (_starting && StartFailures.Any(f => message.StartsWith(f, StringComparison.Ordinal)))
        {
            // GLFW's own error line says what went wrong; raylib's only that it did.
            string? cause = Held.LastOrDefault(l => l.Contains("Description: ", StringComparison.Ordinal));
            string detail = cause == null ? message : cause[(cause.IndexOf("Description: ", StringComparison.Ordinal) + 13)..];
            string reason = $"the graphics library could not start on this display ({detail})";
            try
            {
                if (_startFailed != null) _startFailed(reason);
                else Console.Error.WriteLine($"Cannot open a window: {reason}.");
            }
            finally
            {
                // Returning would let raylib run into the crash.
                Environment.Exit(2);
            }
        }
        string prefix = (TraceLogLevel)level switch
        {
            TraceLogLevel.Trace => "TRACE: ",
            TraceLogLevel.Debug => "DEBUG: ",
            TraceLogLevel.Info => "INFO: ",
            TraceLogLevel.Warning => "WARNING: ",
            TraceLogLevel.Error => "ERROR: ",
            TraceLogLevel.Fatal => "FATAL: ",
            _ => "",
        };
        // During the start the lines wait: should it fail, one line tells it all.
        if (_starting && _hold) Held.Add(prefix + message);
        else Console.WriteLine(prefix + message);
    }
}
