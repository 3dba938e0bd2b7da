/*
 * Checks how the analytics component turns the time since the last stored login into a login-day
 * event, and how it keeps that stored time current. xUnit builds the class anew for each test, so
 * the host, clock and recording store are fresh, while the event history is static and the
 * constructor clears it. A test seeds NowTime, starts the component for one frame, then compares
 * the sent events and the recorded store calls. Time passes only by moving LocalNow between steps.
 */
using Platform;
using VelkFramework;
using SentEvent = AnalyticsControllerScript.SentEvent;

namespace Framework.Tests;

public class AnalyticsScriptTests
{
    /// <summary>
    /// A fixed clock makes the elapsed times exact to the second, which the day boundaries below
    /// need.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Local);

    private readonly HeadlessHost _host = new();
    private readonly RecordingPrefs _prefs = new();

    public AnalyticsScriptTests()
    {
        PrefsStore.Backend = _prefs;
        _host.Services.LocalNow = Now;
        AnalyticsControllerScript.ClearRecentEvents();
    }

    private AnalyticsScript StartComponent(int nowLevel = 4)
    {
        // The level has to be in the store before Reload for the events to carry it. Seeding goes
        // through Inner and Calls is cleared after the reload, so Calls holds only what the
        // component does itself.
        _prefs.Inner.SetInt("NowLevel", nowLevel);
        GlobalDataScript.Reload();
        _prefs.Calls.Clear();
        var script = new GameObject("Analytics").AddComponent<AnalyticsScript>();
        _host.RunFrames(1);
        return script;
    }

    private static int Unix(DateTime t) => AnalyticsScript.ToUnixDateTime(t);

    /// <summary>
    /// Fractions are cut toward zero: half a second before 1970 gives 0, and 1.5 seconds before
    /// gives -1, not -2. Past int.MaxValue the count keeps its low 32 bits, so one second more
    /// gives int.MinValue and 2^32 seconds give 0.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 0, 0, 0)]
    [InlineData(1970, 1, 2, 0, 0, 0, 999, 86400)]
    [InlineData(2026, 1, 1, 12, 0, 0, 0, 1767268800)]
    [InlineData(1969, 12, 31, 23, 59, 59, 500, 0)]
    [InlineData(1969, 12, 31, 23, 59, 58, 500, -1)]
    [InlineData(2038, 1, 19, 3, 14, 7, 999, int.MaxValue)]
    [InlineData(2038, 1, 19, 3, 14, 8, 0, int.MinValue)]
    [InlineData(2106, 2, 7, 6, 28, 16, 0, 0)]
    public void ToUnixDateTimeCutsTowardZeroAndKeepsTheLow32Bits(int y, int mo, int d, int h, int mi, int s, int ms, int expected)
    {
        Assert.Equal(expected, Unix(new DateTime(y, mo, d, h, mi, s, ms)));
    }

    [Fact]
    public void ToUnixDateTimeReadsWallClockWhateverTheKind()
    {
        // The same clock reading must give the same number as Utc, Local or Unspecified, so no
        // time zone offset may enter the result.
        var wall = new DateTime(2030, 6, 1, 23, 0, 0);
        Assert.Equal(Unix(DateTime.SpecifyKind(wall, DateTimeKind.Utc)), Unix(DateTime.SpecifyKind(wall, DateTimeKind.Local)));
        Assert.Equal(Unix(wall), Unix(DateTime.SpecifyKind(wall, DateTimeKind.Local)));
    }

    /// <summary>
    /// A day here is 86400 elapsed seconds, not a calendar date: 86399 is still the first day,
    /// 86400 the second. From 432000, five full days, nothing is sent. A stored time that lies in
    /// the future, as with -3600, counts as the first day.
    /// </summary>
    [Theory]
    [InlineData(0, "OneDay_LoginLevel")]
    [InlineData(7200, "OneDay_LoginLevel")]
    [InlineData(86399, "OneDay_LoginLevel")]
    [InlineData(86400, "TwoDay_LoginLevel")]
    [InlineData(172799, "TwoDay_LoginLevel")]
    [InlineData(172800, "ThreeDay_LoginLevel")]
    [InlineData(259199, "ThreeDay_LoginLevel")]
    [InlineData(259200, "FourDay_LoginLevel")]
    [InlineData(345599, "FourDay_LoginLevel")]
    [InlineData(345600, "FiveDay_LoginLevel")]
    [InlineData(431999, "FiveDay_LoginLevel")]
    [InlineData(432000, null)]
    [InlineData(10_000_000, null)]
    [InlineData(-3600, "OneDay_LoginLevel")]
    [InlineData(-400_000, "OneDay_LoginLevel")]
    public void StartReportsTheLoginDayOfTheElapsedTime(int elapsed, string? eventName)
    {
        _prefs.Inner.SetInt("NowTime", Unix(Now) - elapsed);

        StartComponent(nowLevel: 4);

        var expected = eventName == null ? Array.Empty<SentEvent>() : new[] { new SentEvent("Level", 4, eventName) };
        Assert.Equal(expected, AnalyticsControllerScript.RecentEvents);
        // The new time is written even when no event is sent, and it comes before Save so that the
        // save includes it.
        Assert.Equal(new[] { $"NowTime={Unix(Now)}", "Save" }, _prefs.Calls);
    }

    [Fact]
    public void FirstStartReportsNothingWritesNowTimeAndSaves()
    {
        StartComponent();

        Assert.Empty(AnalyticsControllerScript.RecentEvents);
        Assert.Equal(new[] { $"NowTime={Unix(Now)}", "Save" }, _prefs.Calls);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void ElapsedTimeStaysRightAcrossThe2038Wrap()
    {
        // 90000 seconds are 25 hours, enough to carry the clock past the signed 32-bit limit. The
        // stored number is positive and the new one negative, yet the elapsed time must still fall
        // in the second day.
        var before = new DateTime(2038, 1, 18, 22, 0, 0);
        _prefs.Inner.SetInt("NowTime", Unix(before));
        _host.Services.LocalNow = before.AddSeconds(90000);

        StartComponent(nowLevel: 12);

        Assert.True(Unix(_host.Services.LocalNow) < 0);
        Assert.Equal(new[] { new SentEvent("Level", 12, "TwoDay_LoginLevel") }, AnalyticsControllerScript.RecentEvents);
    }

    [Fact]
    public void PauseAndResumeEachRewriteNowTimeAndSave()
    {
        StartComponent();
        // Drops the writes made by the start, so only those of the pause and the resume are
        // compared.
        _prefs.Calls.Clear();

        _host.Services.LocalNow = Now.AddMinutes(5);
        _host.Engine.SetPaused(true);
        _host.Services.LocalNow = Now.AddHours(3);
        _host.Engine.SetPaused(false);

        Assert.Equal(
            new[] { $"NowTime={Unix(Now.AddMinutes(5))}", "Save", $"NowTime={Unix(Now.AddHours(3))}", "Save" },
            _prefs.Calls);
        Assert.Empty(AnalyticsControllerScript.RecentEvents);
    }

    [Fact]
    public void TheNextStartMeasuresFromTheLastResume()
    {
        _prefs.Inner.SetInt("NowTime", Unix(Now.AddDays(-4)));
        _host.RegisterScene("WithAnalytics", () => new GameObject("Analytics").AddComponent<AnalyticsScript>());
        GlobalDataScript.Reload();
        _host.LoadScene("WithAnalytics");
        _host.RunFrames(1);

        // The resume at 30 hours rewrites the stored time, so the start at 31 hours sees one hour.
        // Measured from the first start it would see 31 hours and report TwoDay.
        _host.Services.LocalNow = Now.AddHours(30);
        _host.Engine.SetPaused(false);
        _host.Services.LocalNow = Now.AddHours(31);
        _host.LoadScene("WithAnalytics");
        _host.RunFrames(1);

        Assert.Equal(new[] { "FiveDay_LoginLevel", "OneDay_LoginLevel" },
            AnalyticsControllerScript.RecentEvents.Select(e => e.EventName));
    }

    [Fact]
    public void EventSendKeepsOnlyTheLatestEventsOldestFirst()
    {
        // Five more than fit, so numbers 0 to 4 drop out and the kept ones begin at 5.
        int n = AnalyticsControllerScript.HISTORY_SIZE + 5;
        for (int i = 0; i < n; i++) AnalyticsControllerScript.EventSend("Level", i, "LevelClear");

        var kept = AnalyticsControllerScript.RecentEvents;

        Assert.Equal(AnalyticsControllerScript.HISTORY_SIZE, kept.Count);
        Assert.Equal(Enumerable.Range(5, AnalyticsControllerScript.HISTORY_SIZE), kept.Select(e => e.Num));
        Assert.All(kept, e => Assert.Equal(("Level", "LevelClear"), (e.ParameterName, e.EventName)));
    }
}
