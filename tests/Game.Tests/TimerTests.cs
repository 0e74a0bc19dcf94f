/*
 * Checks the day markers, countdown texts and timer ends of TimeManager against a device clock
 * that moves only when a test moves it. The constructor installs that clock and clears static
 * hooks, and Dispose clears them again, because DeviceDate, SecurityPlayerPrefs, TimeManager and
 * GameData hold static state that outlives a test. A typical test opens a headless host, adds a
 * TimeManager to a scene object, sets a marker or starts a wait, moves the clock and reads the
 * result from the manager or the saved preferences. Day markers are saved as text, running waits
 * as ticks.
 */
using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game.Tests;

public sealed class TimerTests : IDisposable
{
    /// <summary>
    /// Starts thirty seconds before midnight on the last day of a month, so one day ahead is
    /// 2026/02/01 23:59:30 and a wrong carry of day or month shows at once.
    /// </summary>
    private readonly FixedDeviceDateSource _clock = new(new DateTime(2026, 1, 31, 23, 59, 30));

    /// <summary>
    /// xUnit builds a new instance for each test case, so every inline row starts from this clock
    /// and from empty hooks.
    /// </summary>
    public TimerTests()
    {
        SecurityPlayerPrefs.UseSettings(SaveStoreSettings.BuiltIn);
        DeviceDate.Use(_clock);
        TimeManager.FreeCoinDisplay = null;
        GameData.Current = null;
    }

    public void Dispose()
    {
        DeviceDate.Use(null);
        SecurityPlayerPrefs.UseSettings(null);
        TimeManager.FreeCoinDisplay = null;
        GameData.Current = null;
    }

    private static TimeManager Timers() => new SceneObject("timers").Add<TimeManager>();

    [Theory]
    [InlineData(1, "2026/01/31 23:59:30", "2026/02/01 23:59:30")] // across midnight and the end of a month
    [InlineData(1, "2026/12/31 23:59:59", "2027/01/01 23:59:59")] // across the year
    [InlineData(3, "2026/02/27 12:00:00", "2026/03/02 12:00:00")] // February of a common year
    [InlineData(3, "2028/02/27 12:00:00", "2028/03/01 12:00:00")] // leap year
    [InlineData(5, "2026/04/28 00:00:00", "2026/05/03 00:00:00")]
    public void MarkersAreSetAheadInWholeDays(int days, string now, string expected)
    {
        using var host = EngineHost.Headless();
        _clock.Set(DateTime.ParseExact(now, DeviceDate.Pattern, CultureInfo.InvariantCulture));
        var t = Timers();
        // The cast in the first arm gives the tuple its delegate type, and the method groups in
        // the other arms convert to it. The last arm serves the five-day rows.
        var (set, key) = days switch
        {
            1 => ((Action)t.DailySetting, TimeManager.DailyRewardDateKey),
            3 => (t.MissionDaySetting, TimeManager.MissionDayKey),
            _ => (t.SuperSaleDaySetting, TimeManager.SuperSaleDayKey),
        };
        set();
        Assert.Equal(expected, SecurityPlayerPrefs.GetPlainString(key));
    }

    /// <summary>
    /// The day marker is compared strictly: it is due only when its date lies before now. Set at
    /// 01/31 23:59:30 it holds 02/01 23:59:30, so it is still not due at that very second and is
    /// due one second later.
    /// </summary>
    [Fact]
    public void DailyRewardIsDueOnlyAfterItsDateAcrossMidnight()
    {
        using var host = EngineHost.Headless();
        var t = Timers();
        Assert.True(t.DailyCheck()); // never set
        t.DailySetting();
        Assert.False(t.DailyCheck());
        _clock.Set(new DateTime(2026, 2, 1, 0, 0, 1)); // just past midnight, next month
        Assert.False(t.DailyCheck());
        _clock.Set(new DateTime(2026, 2, 1, 23, 59, 30)); // exactly the due time is not before now
        Assert.False(t.DailyCheck());
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(t.DailyCheck());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("tomorrow")]
    [InlineData("2026/13/45 99:00:00")]
    public void MissingOrUnreadableMarkersAreDue(string? stored)
    {
        using var host = EngineHost.Headless();
        // Only the AddFree marker gets the bad text. The other two are missing in each row, so
        // they cover the never-set case, and the last row has the right shape but no real month,
        // day or hour.
        if (stored != null) SecurityPlayerPrefs.SetPlainString(TimeManager.AddFreeDateKey, stored);
        var t = Timers();
        Assert.True(t.AddFreeCheck());
        Assert.True(t.SuperSaleDayChk());
        Assert.True(t.MissionDayChk());
    }

    /// <summary>
    /// Cultures differ in date separator and in calendar: th-TH counts Buddhist years and fa-IR
    /// uses the Persian calendar. The marker must therefore be written and read independently of
    /// the current culture, or a date saved under one would fail or shift under the other.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("ar-SA", "fr-FR")]
    [InlineData("th-TH", "ja-JP")]
    [InlineData("fa-IR", "ko-KR")]
    public void AChangeOfSystemLocaleNeverBreaksASavedDate(string writeCulture, string readCulture)
    {
        using var host = EngineHost.Headless();
        var before = CultureInfo.CurrentCulture;
        try
        {
            var t = Timers();
            CultureInfo.CurrentCulture = new CultureInfo(writeCulture);
            t.MissionDaySetting();
            Assert.Equal("2026/02/03 23:59:30", SecurityPlayerPrefs.GetPlainString(TimeManager.MissionDayKey));
            CultureInfo.CurrentCulture = new CultureInfo(readCulture);
            Assert.False(t.MissionDayChk());
            _clock.Advance(TimeSpan.FromDays(3) + TimeSpan.FromSeconds(1));
            Assert.True(t.MissionDayChk());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Hours appear only from 3600 seconds on and are not folded into days: 360000 / 3600 gives 100
    /// hours.
    /// </summary>
    [Theory]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(360000, "100:00:00")]
    [InlineData(61, "01:01")]
    [InlineData(0, "00:00")]
    public void CountDownTexts(int seconds, string text) => Assert.Equal(text, TimeManager.MakeTimeFromSecond(seconds));

    /// <summary>
    /// Unlike the day markers, a wait is over when its due tick equals now. The remaining time is
    /// cut to whole seconds, so one second and five ticks still reads 00:01.
    /// </summary>
    [Fact]
    public void ADueTimeEqualToNowHasEnded()
    {
        using var host = EngineHost.Headless();
        var t = Timers();
        Assert.True(t.CheckCoolTime(DeviceDate.NowTicks));
        Assert.False(t.CheckCoolTime(DeviceDate.NowTicks + 1));
        Assert.Null(t.RefreshTimer(DeviceDate.NowTicks, 0));
        Assert.Equal("00:01", t.RefreshTimer(DeviceDate.NowTicks + TimeSpan.TicksPerSecond + 5, 0));
    }

    [Fact]
    public void MissionTimerRunsADayAndItsEndClearsTheMissionLevel()
    {
        using var host = EngineHost.Headless();
        var t = Timers();
        var ended = 0;
        t.MissionTimerEnded += () => ended++;
        SecurityPlayerPrefs.SetInt("nowmissionlevel", 3);
        t.SetSaleTimer(1);
        var due = SecurityPlayerPrefs.GetLong(TimeManager.MissionTimeKey);
        Assert.Equal(new DateTime(2026, 2, 1, 23, 59, 30).Ticks, due);
        // The second argument picks the timer whose end is handled: 1 runs the mission end here, 3
        // the free coin end in the tests below.
        Assert.Equal("24:00:00", t.RefreshTimer(due, 1));
        _clock.Set(new DateTime(2026, 2, 1, 23, 59, 30));
        Assert.Null(t.RefreshTimer(due, 1));
        Assert.Equal(1, ended);
        Assert.False(t.missiontimechk);
        // The default of -1 tells a stored zero from a missing key, so this proves the end wrote 0
        // and did not just leave the key out.
        Assert.Equal(0, SecurityPlayerPrefs.GetLong(TimeManager.MissionTimeKey, -1));
        Assert.Equal(0, SecurityPlayerPrefs.GetInt("nowmissionlevel", -1));
    }

    [Fact]
    public void FreeCoinEndAdvancesTheRewardIndexOnceAndWraps()
    {
        using var host = EngineHost.Headless();
        var tables = TableDataManager.Instance;
        tables.Load_FreeCoinReward(); // three rows
        // Index 2 is the last of three rows, so the next step must wrap to 0. The new index has to
        // reach both the live record and the preferences.
        var record = new GameData { FreeRewardnowindex = 2 };
        GameData.Current = record;
        var shown = 0;
        TimeManager.FreeCoinDisplay = () => shown++;

        var t = Timers();
        t.StartFreeCoinCoolTime(600);
        Assert.True(t.freecoinchk);
        // Ten minutes are exactly the 600 seconds started above, so the wait ends on its due tick.
        _clock.Advance(TimeSpan.FromMinutes(10));
        using var log = new LogCapture();
        Assert.Null(t.RefreshTimer(t.m_freecointime, 3));
        Assert.Equal(0, record.FreeRewardnowindex);
        Assert.Equal(0, SecurityPlayerPrefs.GetInt("FreeRewardnowindex", -1));
        Assert.Equal(1, shown);
        Assert.False(t.freecoinchk);
        Assert.Equal(0, t.m_freecointime);
        Assert.True(log.Contains("광고 쿨타임 종료 freecoinchk 22222222222"));

        // a second refresh after the end changes nothing
        Assert.Null(t.RefreshTimer(0, 3));
        Assert.Equal(0, record.FreeRewardnowindex);
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// GameData.Current is null here, so the index exists only in the preferences. With no rows to
    /// count against, a stored 4 must become 0 without a failure such as a division by zero.
    /// </summary>
    [Fact]
    public void FreeCoinEndWithAnEmptyRewardTableWrapsToZero()
    {
        using var host = EngineHost.Headless();
        SecurityPlayerPrefs.SetInt("FreeRewardnowindex", 4);
        var available = 0;
        var t = Timers();
        t.FreeCoinAvailable += () => available++;
        t.StartFreeCoinCoolTime(1);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Null(t.RefreshTimer(t.m_freecointime, 3));
        Assert.Equal(0, SecurityPlayerPrefs.GetInt("FreeRewardnowindex", -1));
        Assert.Equal(1, available);
    }

    /// <summary>
    /// Two clocks run side by side: host steps drive the manager's refresh, while the device clock
    /// decides what time is left. Each is moved by hand, so 60 steps after one second on the clock
    /// give one new text, 01:29.
    /// </summary>
    [Fact]
    public void InitRunsTheClockEverySecondUntilTheWaitEnds()
    {
        using var host = EngineHost.Headless();
        SecurityPlayerPrefs.SetLong(TimeManager.MissionTimeKey, (DeviceDate.Now + TimeSpan.FromSeconds(90)).Ticks);
        SecurityPlayerPrefs.SetLong(TimeManager.FreeCoinTimeKey, (DeviceDate.Now - TimeSpan.FromSeconds(5)).Ticks);
        var t = Timers();
        var texts = new List<string>();
        var ended = 0;
        t.MissionTimerText += texts.Add;
        t.MissionTimerEnded += () => ended++;
        t.Init();
        Assert.True(t.timemanagerInitchk);
        Assert.True(t.missiontimechk);
        Assert.False(t.freecoinchk); // ended while the game was closed: not running, ticks left as stored
        Assert.NotEqual(0, SecurityPlayerPrefs.GetLong(TimeManager.FreeCoinTimeKey));

        host.Step(1);
        Assert.Equal(new[] { "01:30" }, texts);
        _clock.Advance(TimeSpan.FromSeconds(1));
        host.Step(60);
        Assert.Equal(new[] { "01:30", "01:29" }, texts);

        // The clock has now moved 1 + 89 = 90 seconds, the whole wait. This refresh raises the end
        // and sends no text, and the later steps must raise nothing more.
        _clock.Advance(TimeSpan.FromSeconds(89));
        host.Step(60);
        Assert.Equal(1, ended);
        Assert.False(t.missiontimechk);
        _clock.Advance(TimeSpan.FromSeconds(5));
        host.Step(120);
        Assert.Equal(1, ended);
        Assert.Equal(2, texts.Count);
    }
}
