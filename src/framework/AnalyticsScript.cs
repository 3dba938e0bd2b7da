using Platform;
using VelkFramework;

/// <summary>
/// Reports how many days (one to five) have passed since the player's last visit when it starts, and
/// keeps the time of that visit under "NowTime", rewritten at every start, pause and resume.
/// </summary>
public class AnalyticsScript : Component
{
    private const string SAVE_NOW_TIME = "NowTime";
    private const string PARAMETER_LEVEL = "Level";

    private static readonly DateTime UNIX_EPOCH = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    // Highest elapsed seconds of each login day, rising; above the last nothing is reported.
    private static readonly (int MaxElapsed, string EventName)[] LoginDays =
    [
        (86399, "OneDay_LoginLevel"),
        (172799, "TwoDay_LoginLevel"),
        (259199, "ThreeDay_LoginLevel"),
        (345599, "FourDay_LoginLevel"),
        (431999, "FiveDay_LoginLevel"),
    ];

    protected override void Start()
    {
        if (PrefsStore.HasKey(SAVE_NOW_TIME))
        {
            // Wrapping subtraction: see ToUnixDateTime for why that stays right past 2038.
            int elapsed = unchecked(ToUnixDateTime(OS.LocalNow) - StoredValue.Int(SAVE_NOW_TIME, 0));
            foreach (var (maxElapsed, eventName) in LoginDays)
            {
                if (elapsed <= maxElapsed)
                {
                    AnalyticsControllerScript.EventSend(PARAMETER_LEVEL, GlobalDataScript.NowLevel, eventName);
                    break;
                }
            }
        }
        PrefsStore.SetInt(SAVE_NOW_TIME, ToUnixDateTime(OS.LocalNow));
        PrefsStore.Save();
    }

    /// <summary>Pause and resume alike: the pause state is not looked at.</summary>
    protected override void AppPause(bool paused)
    {
        PrefsStore.SetInt(SAVE_NOW_TIME, ToUnixDateTime(OS.LocalNow));
        PrefsStore.Save();
    }

    /// <summary>
    /// Whole seconds from 1970-01-01 00:00:00 to <paramref name="dateTime"/>, both read as wall-clock
    /// values (the kind is ignored), cut toward zero and kept as the low 32 bits of the count.
    /// </summary>
    /// <remarks>
    /// From 2038-01-19 03:14:08 on the count no longer fits a 32-bit integer. It wraps (two's complement)
    /// instead of clamping: the value only ever serves as one side of a 32-bit wrapping subtraction, and
    /// that difference stays exact across the wrap for any interval under 68 years, whereas a clamped
    /// value would freeze the clock and report every later visit as a one-day login.
    /// </remarks>
    public static int ToUnixDateTime(DateTime dateTime)
    {
        long seconds = (dateTime.Ticks - UNIX_EPOCH.Ticks) / TimeSpan.TicksPerSecond;
        return unchecked((int)seconds);
    }
}
