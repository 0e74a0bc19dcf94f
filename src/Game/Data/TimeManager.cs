using System.Collections;
using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The game's real-time waits against the device clock: the mission timer and the free-coin cool time
/// (count-downs stored as local clock ticks in the save store, refreshed by a clock routine every
/// second once <see cref="Init"/> ran), and four date markers saying whether a daily or multi-day offer
/// is due again (plain texts beside the save store, always in the invariant culture).
/// </summary>
public sealed class TimeManager : Singleton<TimeManager>
{
    public const string DailyRewardDateKey = "dailyRewardDate";
    public const string AddFreeDateKey = "AddFreeDate";
    public const string SuperSaleDayKey = "SuperSaleDay";
    public const string MissionDayKey = "MissionDay";
    public const string MissionTimeKey = "MissionTime";
    public const string FreeCoinTimeKey = "FreeCoinTime";

    public bool timemanagerInitchk;
    public long m_missionremaintime;
    public long m_freecointime;
    public bool missiontimechk;
    public bool freecoinchk;
    public bool supersaletimechk;

    /// <summary>Set by the free-coin button while it is enabled; called when the cool time ends.</summary>
    public static Action? FreeCoinDisplay;

    /// <summary>Shows the mission count-down (world map label).</summary>
    public event Action<string>? MissionTimerText;

    /// <summary>Shows the free-coin count-down (world map and shop labels).</summary>
    public event Action<string>? FreeCoinTimerText;

    /// <summary>The mission timer ended: the world map hides its mission icon.</summary>
    public event Action? MissionTimerEnded;

    /// <summary>The cool time ended with no free-coin button listening: the world map and shop show the free coin as available.</summary>
    public event Action? FreeCoinAvailable;

    private static DateTime Now => DeviceDate.Now;

    // ---------------------------------------------------------------- date markers

    private static void SetMarker(string key, TimeSpan ahead)
    {
        SecurityPlayerPrefs.SetPlainString(key, DeviceDate.Format(Now + ahead));
        SecurityPlayerPrefs.Save();
    }

    private static bool IsDue(string key)
    {
        var text = SecurityPlayerPrefs.GetPlainString(key);
        if (!DeviceDate.TryParse(text, out var due)) return true;
        return due < Now;
    }

    public void DailySetting() => SetMarker(DailyRewardDateKey, TimeSpan.FromDays(1));
    public void AddFreeSetting() => SetMarker(AddFreeDateKey, TimeSpan.FromDays(1));
    public void SuperSaleDaySetting() => SetMarker(SuperSaleDayKey, TimeSpan.FromDays(5));
    public void MissionDaySetting() => SetMarker(MissionDayKey, TimeSpan.FromDays(3));

    public bool DailyCheck() => IsDue(DailyRewardDateKey);
    public bool AddFreeCheck() => IsDue(AddFreeDateKey);
    public bool SuperSaleDayChk() => IsDue(SuperSaleDayKey);
    public bool MissionDayChk() => IsDue(MissionDayKey);

    // ---------------------------------------------------------------- count-downs

    /// <summary>Type 1 starts the 24-hour mission timer; every type then flushes the store.</summary>
    public void SetSaleTimer(int type)
    {
        if (type == 1) SecurityPlayerPrefs.SetLong(MissionTimeKey, (Now + TimeSpan.FromSeconds(86400)).Ticks);
        SecurityPlayerPrefs.Save();
    }

    /// <summary>True when the due ticks are not later than now.</summary>
    public bool CheckCoolTime(long time) => time <= Now.Ticks;

    /// <summary>Reads both count-downs, marks the running ones and starts the one-second clock routine. Runs once.</summary>
    public void Init()
    {
        timemanagerInitchk = true;
        m_missionremaintime = SecurityPlayerPrefs.GetLong(MissionTimeKey, 0);
        m_freecointime = SecurityPlayerPrefs.GetLong(FreeCoinTimeKey, 0);
        var now = Now.Ticks;
        missiontimechk = m_missionremaintime > now;
        freecoinchk = m_freecointime > now;
        Run(ClockRoutine());
    }

    private IEnumerator ClockRoutine()
    {
        while (true)
        {
            if (missiontimechk)
            {
                var text = RefreshTimer(m_missionremaintime, 1);
                if (text != null) MissionTimerText?.Invoke(text);
            }
            if (freecoinchk)
            {
                var text = RefreshTimer(m_freecointime, 3);
                if (text != null) FreeCoinTimerText?.Invoke(text);
            }
            yield return Wait.RealSeconds(1);
        }
    }

    /// <summary>Starts a free-coin cool time of the given seconds (the free-coin reward handlers).</summary>
    public void StartFreeCoinCoolTime(int seconds)
    {
        m_freecointime = (Now + TimeSpan.FromSeconds(Math.Max(0, seconds))).Ticks;
        freecoinchk = true;
        SecurityPlayerPrefs.SetLong(FreeCoinTimeKey, m_freecointime);
        SecurityPlayerPrefs.Save();
    }

    /// <summary>
    /// The remaining time as text while <paramref name="time"/> lies in the future; otherwise none, after
    /// running the end of that wait (type 3 free coin, type 1 mission).
    /// </summary>
    public string? RefreshTimer(long time, int type)
    {
        var now = Now.Ticks;
        var remaining = (long)((time - now) / TimeSpan.TicksPerSecond);
        if (time > now) return MakeTimeFromSecond(remaining);

        switch (type)
        {
            case 3:
                Log.Info("광고 쿨타임 종료 freecoinchk 111111:::::::::::::::::::::::::");
                if (!freecoinchk) break;
                Log.Info("광고 쿨타임 종료 freecoinchk 22222222222:::::::::::::::::::::::::");
                if (FreeCoinDisplay != null) FreeCoinDisplay(); else FreeCoinAvailable?.Invoke();
                freecoinchk = false;
                m_freecointime = 0;
                SecurityPlayerPrefs.SetLong(FreeCoinTimeKey, 0);
                AdvanceFreeReward();
                SecurityPlayerPrefs.Save();
                break;
            case 1:
                missiontimechk = false;
                MissionTimerEnded?.Invoke();
                SecurityPlayerPrefs.SetLong(MissionTimeKey, 0);
                SecurityPlayerPrefs.SetInt(GameData.Keys.NowMissionLevel, 0);
                SecurityPlayerPrefs.Save();
                break;
        }
        return null;
    }

    private static void AdvanceFreeReward()
    {
        var record = GameData.Current;
        // without a loaded record the saved index is advanced directly
        var index = record?.FreeRewardnowindex ?? SecurityPlayerPrefs.GetInt(GameData.Keys.FreeRewardnowindex, 0);
        var next = TableDataManager.Instance.NextFreeRewardIndex(index);
        if (record != null) record.FreeRewardnowindex = next;
        SecurityPlayerPrefs.SetInt(GameData.Keys.FreeRewardnowindex, next);
    }

    /// <summary>mm:ss below an hour, else hh:mm:ss (more hour digits past 99 hours); a negative count shows 00:00.</summary>
    public static string MakeTimeFromSecond(long Now)
    {
        if (Now < 0) Now = 0;
        var inv = CultureInfo.InvariantCulture;
        if (Now < 3600) return (Now / 60).ToString("00", inv) + ":" + (Now % 60).ToString("00", inv);
        return (Now / 3600).ToString("00", inv) + ":" + (Now % 3600 / 60).ToString("00", inv) + ":" + (Now % 60).ToString("00", inv);
    }
}

/// <summary>
/// The launch's network-time rules: the retention count (consecutive days the game was started) and the three
/// daily hot-time windows (UTC hours 2–4, 10–12 and 19–21) in each of which the daily reward comes due once.
/// Days are compared by their full date. A time the server did not vouch for grants no reward.
/// </summary>
public static class DailyTime
{
    /// <summary>Save keys of the full dates beside the record's day and month fields (yyyymmdd).</summary>
    public const string RetentionDateKey = "RetentionDate";
    public const string HotTimeDateKey = "HotTimeDate";

    /// <summary>Attribution tokens of retention days 2 and 3 (settings of the build).</summary>
    public static string RetentionToken2 = "r2d7kq";
    public static string RetentionToken3 = "r3m5xw";

    private static int DateNumber(DateTime d) => d.Year * 10000 + d.Month * 100 + d.Day;

    private static DateTime? FromNumber(int n)
    {
        if (n <= 0) return null;
        try { return new DateTime(n / 10000, n / 100 % 100, n % 100, 0, 0, 0, DateTimeKind.Utc); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    /// <summary>
    /// The last launch day: the saved full date, else (an older save) the saved month and day in the year that puts
    /// them on or before today; none when nothing valid is saved.
    /// </summary>
    private static DateTime? SavedDay(int dateNumber, int month, int day, DateTime today)
    {
        if (FromNumber(dateNumber) is { } d) return d;
        if (month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(today.Year, month)) return null;
        var year = month > today.Month || (month == today.Month && day > today.Day) ? today.Year - 1 : today.Year;
        if (day > DateTime.DaysInMonth(year, month)) return null;
        return new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>
    /// Applies one network-time reading to the record and the store. Returns whether a hot-time window was reached now
    /// (the daily reward is due). Retention reports go out through <paramref name="report"/> (count 2 or 3).
    /// </summary>
    public static bool Apply(GameData d, NetworkTimeReading reading, Action<int>? report = null)
    {
        var t = reading.Utc;
        if (t == default) return false;
        var today = t.Date;

        // Retention, only ever forward: a day before the saved one counts nothing (and resets nothing), and the
        // device clock alone (no server vouched for it) moves the count at most to the day after the last trusted one.
        var last = SavedDay(SecurityPlayerPrefs.GetInt(RetentionDateKey, 0), d.RetentionMonth, d.RetentionDay, today);
        var trustedDay = NetworkTime.LastTrusted?.Date;
        if (last is { } before && today < before)
            Log.Warn($"Retention : {DateNumber(today)} is before the saved day {DateNumber(before)}, count {d.RetentionCount} kept");
        else if (last != today && !reading.Trusted && trustedDay is { } td && today > td.AddDays(1))
            Log.Warn($"Retention : the device clock's {DateNumber(today)} is past the day after the last trusted one {DateNumber(td)}, count {d.RetentionCount} kept");
        else if (last != today)
        {
            if (last is { } l && l.AddDays(1) == today)
            {
                d.RetentionCount++;
                report?.Invoke(d.RetentionCount);
            }
            else d.RetentionCount = 1;
            d.RetentionDay = t.Day;
            d.RetentionMonth = t.Month;
            SecurityPlayerPrefs.SetInt("RetentionCount", d.RetentionCount);
            SecurityPlayerPrefs.SetInt("RetentionDay", d.RetentionDay);
            SecurityPlayerPrefs.SetInt("RetentionMonth", d.RetentionMonth);
            SecurityPlayerPrefs.SetInt(RetentionDateKey, DateNumber(today));
            Log.Info($"Retention {d.RetentionMonth}/{d.RetentionDay} count {d.RetentionCount}");
        }

        // Rewards only on a time a server vouched for.
        if (!reading.Trusted) return false;

        if (d.HotTimeDay != t.Day || SecurityPlayerPrefs.GetInt(HotTimeDateKey, 0) != DateNumber(today))
        {
            d.HotTimeDay = t.Day;
            d.HotTimeHour1 = d.HotTimeHour2 = d.HotTimeHour3 = false;
            SecurityPlayerPrefs.SetInt("HotTimeDay", t.Day);
            SecurityPlayerPrefs.SetInt(HotTimeDateKey, DateNumber(today));
            SecurityPlayerPrefs.SetBool("HotTimeHour1", false);
            SecurityPlayerPrefs.SetBool("HotTimeHour2", false);
            SecurityPlayerPrefs.SetBool("HotTimeHour3", false);
        }
        var window = t.Hour switch { >= 2 and <= 4 => 1, >= 10 and <= 12 => 2, >= 19 and <= 21 => 3, _ => 0 };
        switch (window)
        {
            case 1 when !d.HotTimeHour1: d.HotTimeHour1 = true; break;
            case 2 when !d.HotTimeHour2: d.HotTimeHour2 = true; break;
            case 3 when !d.HotTimeHour3: d.HotTimeHour3 = true; break;
            default: return false;
        }
        SecurityPlayerPrefs.SetBool("HotTimeHour" + window, true);
        return true;
    }

    /// <summary>The retention reports: count 2 the retention-2 token; count 3 "retention_d3" and the retention-3 token.</summary>
    public static void CheckRetentionCount(int count)
    {
        var fb = FirebaseManager.Instance;
        if (count == 2) fb.TrackAttributionEvent(RetentionToken2);
        else if (count == 3)
        {
            fb.logEvent(FB_EVENT_NAME.retention_d3, FB_EVENT_PARAM_NAME.user, "", -1);
            fb.TrackAttributionEvent(RetentionToken3);
        }
    }
}
