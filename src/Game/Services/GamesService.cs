using System.Globalization;
using System.Text;
using System.Text.Json;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The games-service role: sign-in, achievement and score reports, and saved games. Every answer comes on a later frame.</summary>
public interface IGamesService
{
    bool IsSignedIn { get; }
    void SignIn(Action<bool, string> done);
    void SignOut();
    void ReportProgress(string id, float percent, Action<bool> done);
    void ReportScore(string id, long value, Action<bool> done);
    /// <summary>Writes a saved game; false when it could not be opened or written.</summary>
    void Commit(string name, byte[] data, string description, Action<bool> done);
    /// <summary>Reads a saved game; null when it could not be opened, empty when it holds nothing.</summary>
    void Read(string name, Action<byte[]?> done);
}

/// <summary>
/// The local games service: saved games, achievements and scores as files in a folder of the data directory
/// (writes atomic). Tests script refusals: <see cref="RefuseSignIn"/>, <see cref="FailOpen"/>, <see cref="FailCommit"/>.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string FolderName = "games-service";

    private readonly string? _folder;
    private bool _signedIn;

    public LocalGamesService(string? folder = null) => _folder = folder;

    public string Folder => _folder ?? Path.Combine(App.DataFolder, FolderName);

    public bool RefuseSignIn { get; set; }
    public bool FailOpen { get; set; }
    public bool FailCommit { get; set; }

    /// <summary>Saved-game operations under way (never more than one when the manager serialises them).</summary>
    public int InFlight { get; private set; }
    public int MaxInFlight { get; private set; }

    public bool IsSignedIn => _signedIn;

    public void SignIn(Action<bool, string> done)
    {
        var ok = !RefuseSignIn;
        MainThread.Post(() =>
        {
            _signedIn = ok;
            done(ok, ok ? "" : "sign-in refused");
        });
    }

    public void SignOut() => _signedIn = false;

    public void ReportProgress(string id, float percent, Action<bool> done) =>
        Record("achievements.json", id, percent.ToString(CultureInfo.InvariantCulture), done);

    public void ReportScore(string id, long value, Action<bool> done) =>
        Record("scores.json", id, value.ToString(CultureInfo.InvariantCulture), done);

    private void Record(string file, string id, string value, Action<bool> done)
    {
        var ok = _signedIn;
        if (ok)
        {
            var path = Path.Combine(Folder, file);
            var map = ReadRecords(path);
            map[id] = value;
            ok = Files.WriteAtomic(path, JsonSerializer.Serialize(map));
        }
        MainThread.Post(() => done(ok));
    }

    // A damaged record file is kept beside as ".bad" and the records start afresh, so one bad write does not stop
    // every later report.
    private static Dictionary<string, string> ReadRecords(string path)
    {
        if (Files.ReadText(path) is not { } text) return new();
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? new(); }
        catch (JsonException)
        {
            Log.Warn("LocalGamesService: " + Path.GetFileName(path) + " is damaged; kept as .bad, starting afresh");
            Files.WriteAtomic(path + ".bad", text);
            return new();
        }
    }

    private string SavePath(string name) => Path.Combine(Folder, "saves", name + ".json");

    public void Commit(string name, byte[] data, string description, Action<bool> done)
    {
        Begin();
        var ok = _signedIn && !FailOpen && !FailCommit;
        if (ok)
        {
            try { Files.ReplaceAtomically(SavePath(name), data); }
            catch (IOException) { ok = false; }
        }
        MainThread.Post(() => { End(); done(ok); });
    }

    public void Read(string name, Action<byte[]?> done)
    {
        Begin();
        byte[]? data = null;
        if (_signedIn && !FailOpen) data = Files.ReadBytes(SavePath(name)) ?? Array.Empty<byte>();
        MainThread.Post(() => { End(); done(data); });
    }

    private void Begin() => MaxInFlight = Math.Max(MaxInFlight, ++InFlight);
    private void End() => InFlight--;
}

/// <summary>Saved-game operations of the games service.</summary>
public enum SaveGameType { None = 0, Save = 1, Load = 2 }

/// <summary>
/// The game's side of the games service: sign-in (a refusal tells the player), achievement and score reports, and
/// the cloud saved game "kx_sd". Saved-game operations run one at a time, so two commits never race; a load never
/// replaces the device's record with one of less progress and keeps the per-stage records the copy lacks.
/// </summary>
public static class GPGS_Manager
{
    public const string SavedGameName = "kx_sd";
    public const int SignInFailedText = 2103;

    private static SaveGameType m_SaveGameChk;
    private static readonly Queue<(SaveGameType Type, LoadingType Loading)> Pending = new();
    private static bool _busy;

    public static bool bLogin => GameServices.Games.IsSignedIn;

    /// <summary>Open the achievements (or leaderboards) screen once a sign-in started for it succeeds.</summary>
    public static bool m_Achivementloginchk, m_LeadBoardloginchk;

    /// <summary>Screens the service was asked to open, in order (the desktop service has none to show).</summary>
    public static readonly List<string> ScreensOpened = new();

    public static void ShowAchievementsUI() => OpenScreen("achievements");
    public static void ShowLeaderboardUI() => OpenScreen("leaderboards");
    public static void ShowLeaderBoardUI_One(string lb_id) => OpenScreen("leaderboard " + lb_id);

    private static void OpenScreen(string name)
    {
        ScreensOpened.Add(name);
        Log.Info("GPGS screen: " + name);
    }

    /// <summary>Adds steps to an incremental achievement (nothing in the game uses one).</summary>
    public static void IncrementAchievement(string _id, int _step) => Log.Info("IncrementAchieve Fail");

    /// <summary>The signed-in player's id and name; none when not signed in (the local service has no profile).</summary>
    public static string? GetIDGPGS() => GameServices.Games.IsSignedIn ? Native_Brige.GetUUID() : null;
    public static string? GetNameGPGS() => GameServices.Games.IsSignedIn ? "Player" : null;

    /// <summary>Forgets queued work (a new host).</summary>
    public static void Reset()
    {
        m_SaveGameChk = SaveGameType.None;
        m_Achivementloginchk = m_LeadBoardloginchk = false;
        ScreensOpened.Clear();
        Pending.Clear();
        _busy = false;
    }

    public static void LoginGPGS()
    {
        if (GameServices.Games.IsSignedIn) return;
        Log.Info("GPGS Login!");
        GameServices.Games.SignIn((ok, error) =>
        {
            var gm = GameServices.Hub;
            if (ok)
            {
                var d = gm?.m_GameData ?? GameData.Current;
                if (d != null) d.LoginChk = true;
                SecurityPlayerPrefs.SetBool(GameData.Keys.LoginChk, true);
                if (m_Achivementloginchk || m_LeadBoardloginchk) Game_Center.RefreshOpen();
                if (m_Achivementloginchk) ShowAchievementsUI();
                else if (m_LeadBoardloginchk) ShowLeaderboardUI();
                if (m_SaveGameChk != SaveGameType.None) OpenSavedGame(SavedGameName, m_SaveGameChk, true, LoadingType.Circle);
            }
            else
            {
                Log.Info("GPGS Login fail: " + error);
                // The player asked for this; a silent refusal would look like a button doing nothing.
                ServiceNotice.Show(ServiceNotice.Text(SignInFailedText));
                Pending.Clear();
            }
            m_SaveGameChk = SaveGameType.None;
            m_Achivementloginchk = m_LeadBoardloginchk = false;
        });
    }

    public static void LogoutGPGS()
    {
        if (!GameServices.Games.IsSignedIn) return;
        GameServices.Games.SignOut();
        Log.Info("GPGS Logout");
    }

    public static void ReportProgress(string id, float value) =>
        GameServices.Games.ReportProgress(id, value, ok => Log.Info(ok ? "AchieveProgress Success" : "AchieveProgress Fail"));

    public static void ReportScore(string id, long value) =>
        GameServices.Games.ReportScore(id, value, ok => Log.Info((ok ? "ReportScore Success : " : "ReportScore Fail : ") + id));

    /// <summary>Saves or loads the cloud copy; not signed in, it signs in first and runs afterwards.</summary>
    public static void OpenSavedGame(string filename, SaveGameType type, bool asked, LoadingType loading)
    {
        if (!GameServices.Games.IsSignedIn)
        {
            Log.Info(asked ? "Saving_login" : "Saving_fail: " + asked + " " + GameServices.Games.IsSignedIn);
            m_SaveGameChk = type;
            LoginGPGS();
            return;
        }
        Pending.Enqueue((type, loading));
        RunNext();
    }

    private static void RunNext()
    {
        if (_busy || Pending.Count == 0) return;
        _busy = true;
        var (type, loading) = Pending.Dequeue();
        Loading.Instance?.SetShow(true, loading);
        if (type == SaveGameType.Save) Save(); else Load();
    }

    private static void Finish()
    {
        Loading.Instance?.SetShow(false, LoadingType.Circle);
        _busy = false;
        RunNext();
    }

    private static void Save()
    {
        var d = new GameData();
        d.LoadData_PlayerPrefs(true);
        var json = DataManager.Serialize(d);
        var description = "Saved game at " + DeviceClocks.Device.LocalNow.ToString(CultureInfo.InvariantCulture);
        GameServices.Games.Commit(SavedGameName, Encoding.UTF8.GetBytes(json), description, ok =>
        {
            Finish();
            var last = Popup_Manager.INSTANCE.popup_index;
            if (last is PopupIndex.ShopPop or PopupIndex.AD_Free or PopupIndex.SpecialItemPop) return;
            ServiceNotice.Show(ServiceNotice.Text(ok ? 192 : 193) + (ok ? "" : "1011"));
        });
    }

    private static void Load()
    {
        GameServices.Games.Read(SavedGameName, bytes =>
        {
            Finish();
            if (bytes == null) { ServiceNotice.Show(ServiceNotice.Text(196)); return; }
            if (bytes.Length == 0) { ServiceNotice.Show(ServiceNotice.Text(196) + "1022"); return; }
            var applied = ApplyCloudCopy(Encoding.UTF8.GetString(bytes).TrimEnd('\0'));
            ServiceNotice.Show(applied ? ServiceNotice.Text(195) : ServiceNotice.Text(196) + "1022");
        });
    }

    /// <summary>
    /// Lays a cloud copy over the device's record. Refused (false, nothing changed) when it does not parse or has
    /// less progress than the device (an earlier current stage, or the same stage with fewer stars).
    /// </summary>
    public static bool ApplyCloudCopy(string json)
    {
        var gm = GameServices.Hub;
        var mine = gm?.m_GameData ?? GameData.Current ?? GameData.LoadAtBoot();
        GameData.Current = mine;
        var copy = DataManager.Deserialize<GameData>(json);
        if (copy == null) return false;
        if (copy.CurrentStage < mine.CurrentStage || (copy.CurrentStage == mine.CurrentStage && copy.MyStar < mine.MyStar))
        {
            Log.Info("cloud copy has less progress than this device: not loaded");
            return false;
        }
        var merged = GameData.ApplyRestore(json);
        if (merged == null) return false;
        if (merged.AdsFreeChk) AdManager.DestroyBanner();
        if (gm != null)
        {
            gm.m_GameData = merged;
            gm.GameSetting();
        }
        if (StageItemManager.HasInstance) StageItemManager.Instance.Init();
        UI_WorldMap.Instance?.MyDataSetting();
        return true;
    }
}

/// <summary>Where a share request goes; it answers on a later frame whether the share went out.</summary>
public interface IShareTarget
{
    void Share(ShareImageIntent intent, Action<bool> done);
}

/// <summary>The share request built for a screenshot.</summary>
public sealed record ShareImageIntent(string Action, string Type, string Title, string Text, string Subject, string? Stream);

/// <summary>Records share requests (tests, headless runs); <see cref="Refuse"/> makes every share fail.</summary>
public sealed class LocalShareTarget : IShareTarget
{
    public List<ShareImageIntent> Requests { get; } = new();
    public bool Refuse { get; set; }

    public void Share(ShareImageIntent intent, Action<bool> done)
    {
        Requests.Add(intent);
        var ok = !Refuse;
        MainThread.Post(() => done(ok));
    }
}

/// <summary>The desktop share: logs the request (the picture stays in the data folder for the player to send); it went out when the picture was written.</summary>
public sealed class DesktopShareTarget : IShareTarget
{
    public void Share(ShareImageIntent intent, Action<bool> done)
    {
        Log.Info("Share request: " + intent.Type + " " + intent.Stream);
        var ok = intent.Stream != null;
        MainThread.Post(() => done(ok));
    }
}

/// <summary>Screenshot share: writes the frame as "ShareImg.png" in the data folder at the end of the frame, then builds the share request.</summary>
public sealed class ShareScreenShot : Singleton<ShareScreenShot>
{
    public const string FileName = "ShareImg.png";
    public string shareSubject = "", shareMessage = "", shareTitle = "";

    /// <summary>
    /// Captures the frame at its end into <see cref="FileName"/> and then shares it; <paramref name="done"/> hears,
    /// on a later frame, whether the share went out.
    /// </summary>
    public void ShareImg(Action<bool>? done = null)
    {
        shareSubject = "Orbel Tidewake";
        shareMessage = "Easy and fun orbel puzzle game";
        shareTitle = "Orbel Tidewake Best Score!";
        var path = Path.Combine(App.DataFolder, FileName);
        Run(CO_CaptureScreenshot(path, 0, () =>
        {
            var stream = File.Exists(path) ? "content://" + App.PackageId + ".share.fileprovider/" + FileName : null;
            var intent = new ShareImageIntent("ACTION_SEND", "image/png", shareTitle, shareMessage, shareSubject, stream);
            try { GameServices.Share.Share(intent, ok => done?.Invoke(ok)); }
            catch (Exception e)
            {
                Log.Error("Share failed: " + e.Message);
                done?.Invoke(false);
            }
        }));
    }

    /// <summary>Shares the screen and, only once the share went out, marks the record "shared" (saved at once) and runs <paramref name="shared"/>.</summary>
    public void ShareAndMarkShared(Action? shared = null) => ShareImg(ok =>
    {
        if (!ok)
        {
            Log.Info("Share did not go out: not marked shared");
            return;
        }
        var d = GameServices.Hub?.m_GameData ?? GameData.Current;
        if (d != null) d.sharechk = true;
        SecurityPlayerPrefs.SetBool(GameData.Keys.sharechk, true);
        SecurityPlayerPrefs.Save();
        shared?.Invoke();
    });

    public System.Collections.IEnumerator CO_CaptureScreenshot(string _path, int _time, Action _Callback)
    {
        yield return Wait.EndOfFrame;
        if (Png.Save(_path, Display.Capture())) Log.Info("Save img Path: " + _path);
        else Log.Error("Save img failed: " + _path);
        _Callback();
    }
}
