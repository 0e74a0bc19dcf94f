using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Threematch.Engine;

namespace Threematch.Game;

#pragma warning disable IDE1006 // the records travel with these exact field names
public sealed class MailList { public string userId = ""; public int listCount; public int page; }
public sealed class Rev_Mail { public string mailId = ""; public string message = ""; public string sender = ""; public string confirmation = ""; public string item = ""; }
public sealed class Rev_mailList { public List<Rev_Mail> result = new(); }
public sealed class Item_info { public int type; public int grade; public int value; }
public sealed class Send_MailList { public string senderName = ""; public string reciverId = ""; public string message = ""; public string? confirmation; public string item = ""; }
public sealed class Rev_sendMail { public bool success; }
public sealed class Del_Mail { public string mailId = ""; }
public sealed class Rev_delMail { public bool success; }
public sealed class Req_Coupon { public string coupon = ""; public string userId = ""; }
public sealed class Ack_Coupon { public bool success; public int detail; public string item = ""; }
public sealed class Req_DataBackup { public string uid = ""; public string? data; }
public sealed class Ack_DataBackup { public bool success; public int info; public string? detail; }
public sealed class Req_DataRestore { public string uid = ""; }
public sealed class Ack_DataRestore { public bool success; public int info; public string? detail; }
#pragma warning restore IDE1006

/// <summary>The backup blob: Base64 of AES-128-CBC (PKCS7) of UTF-8 text, key and IV the 16 characters of the setting.</summary>
public static class Encrypt
{
    public static byte[] EncryptByteArray(byte[] bytes, string keyAndIv)
    {
        if (bytes == null || bytes.Length == 0) throw new ArgumentException("Encrypt Target Array");
        using var aes = Make(keyAndIv);
        return aes.EncryptCbc(bytes, aes.IV, PaddingMode.PKCS7);
    }

    /// <summary>The plain bytes (padding removed; a corrupted blob throws <see cref="CryptographicException"/>).</summary>
    public static byte[] DecryptByteArray(byte[] bytes, string keyAndIv)
    {
        if (bytes == null || bytes.Length == 0) throw new ArgumentException("Decrypt Target Array");
        using var aes = Make(keyAndIv);
        return aes.DecryptCbc(bytes, aes.IV, PaddingMode.PKCS7);
    }

    /// <summary>The cipher with the packed backup key.</summary>
    public static byte[] EncryptByteArray(byte[] bytes) => EncryptByteArray(bytes, PlatformSettings.Load().EncryptKey);

    /// <summary>The reverse with the packed backup key.</summary>
    public static byte[] DecryptByteArray(byte[] bytes) => DecryptByteArray(bytes, PlatformSettings.Load().EncryptKey);

    public static string Blob(string text, string keyAndIv) => Convert.ToBase64String(EncryptByteArray(Encoding.UTF8.GetBytes(text), keyAndIv));

    /// <summary>The text of a blob with any trailing NULs trimmed; throws when the blob is not Base64 or does not decipher.</summary>
    public static string OpenBlob(string blob, string keyAndIv) =>
        Encoding.UTF8.GetString(DecryptByteArray(Convert.FromBase64String(blob), keyAndIv)).TrimEnd('\0');

    private static Aes Make(string keyAndIv)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(keyAndIv);
        aes.IV = Encoding.UTF8.GetBytes(keyAndIv);
        return aes;
    }
}

/// <summary>
/// The game's requests to the server platform: mail, coupons, and backup and restore of the player record under the
/// device id. Each request gets exactly one answer callback. Gold of a mail is credited only once the server
/// confirmed its deletion; a restore deciphers and checks the blob before adopting the other device id. A failed
/// request the player asked for (coupon, backup, restore) shows the notice.
/// </summary>
public sealed class NetWorkManager
{
    public const int GetMailListId = 0, SendMailId = 1, DeleteMailId = 2, CouponId = 3, BackupId = 4, RestoreId = 5;

    /// <summary>Text of a request the player asked for that reached no server.</summary>
    public const int ServerFailedText = 2104;

    /// <summary>Text of a request the player asked for that the server answered, but not usably.</summary>
    public const int ServerAnsweredBadlyText = 2132;

    /// <summary>Deletions of one mail list that are in flight at once; the rest wait for an answer.</summary>
    public const int MailDeletesInFlight = 8;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly IPlatformTransport _transport;
    private readonly PlatformSettings _settings;

    public NetWorkManager(IPlatformTransport transport, PlatformSettings settings)
    {
        _transport = transport;
        _settings = settings;
    }

    /// <summary>The manager of the launch's server, or none when no server was named.</summary>
    public static NetWorkManager? FromLaunch() =>
        GameServices.Server is { } t ? new NetWorkManager(t, t is HttpsPlatformTransport h ? h.Settings : PlatformSettings.Load()) : null;

    /// <summary>Quits the game through the device bridge.</summary>
    public static void GameQuit() => Native_Brige.Application_Quit();

    /// <summary>The device id asked for in the last restore.</summary>
    public string _uuid = "";

    /// <summary>Shows a coupon answer's text on the options popup's input label.</summary>
    public Action<string>? CouponLabel;

    /// <summary>The last coupon answer's detail (0 granted, 1 used, 2 expired, 3 unknown), -1 before any.</summary>
    public int LastCouponDetail { get; private set; } = -1;

    /// <summary>Whether the last deletion was confirmed by the server.</summary>
    public bool LastDeleteSucceeded { get; private set; }

    /// <summary>Whether the last backup was stored by the server.</summary>
    public bool LastBackupSucceeded { get; private set; }

    /// <summary>Raised once per handled answer with its id and whether it was read (tests and tools).</summary>
    public event Action<int, bool>? Answered;

    private void Send<T>(int id, string function, T record, Action<Rev_delMail?>? deleted = null) =>
        _transport.Post(id, function, JsonSerializer.Serialize(record, Json), a => Handle(id, a, deleted));

    /// <summary>The answer read as <typeparamref name="T"/>; none with the failure (and its reason) when it cannot be.</summary>
    private static T? Read<T>(PlatformAnswer a, out PlatformAnswer failure) where T : class
    {
        failure = a;
        if (!a.Ok) return null;
        // Zero padding can leave NULs after the JSON; they are not part of the answer.
        var text = a.Text.TrimEnd('\0');
        if (text.Length == 0)
        {
            failure = PlatformAnswer.Bad("the answer holds no text");
            return null;
        }
        try
        {
            var record = JsonSerializer.Deserialize<T>(text, Json);
            if (record == null) failure = PlatformAnswer.Bad("the answer is null, not " + typeof(T).Name);
            return record;
        }
        catch (JsonException e)
        {
            failure = PlatformAnswer.Bad("the answer is not " + typeof(T).Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The notice text of a failure: the server could not be reached, or it answered badly.</summary>
    public static string FailureText(PlatformAnswer failure) =>
        Text(failure.Failure == PlatformFailure.BadAnswer ? ServerAnsweredBadlyText : ServerFailedText);

    private void Failed(int id, PlatformAnswer a, bool playerAsked, string? notice)
    {
        Loading.Instance?.SetShow(false, LoadingType.Circle);
        var kind = a.Failure == PlatformFailure.BadAnswer ? "answered badly" : "could not reach the server";
        Log.Warn(HttpsPlatformTransport.FailureLog + " (request " + id + ", " + kind + ": " + (a.Error ?? "no reason given") + ")");
        if (playerAsked && notice != null) ServiceNotice.Show(notice);
        Answered?.Invoke(id, false);
    }

    public void requestGetMailList() =>
        Send(GetMailListId, "getMailList", new MailList { userId = Native_Brige.GetUUID(), listCount = 10, page = 1 });

    /// <summary>Credits one mail's gold through the wallet (saturating, refusing a negative amount).</summary>
    private static void CreditGold(int gold)
    {
        var d = GameServices.Hub?.m_GameData ?? GameData.Current;
        if (d == null) return;
        // Saved at once; the mail list flushes the store once when its work is done.
        d.Wallet.Grant(gold, "mail", flush: false);
    }

    /// <summary>The work of one mail list answer: its mails still to delete, the deletions in flight and the gold paid.</summary>
    private sealed class MailRun(IEnumerable<(string Id, int Gold)> mails)
    {
        public readonly Queue<(string Id, int Gold)> Pending = new(mails);
        public int InFlight, Credited;
        public long Gold;
        public bool Finished;
    }

    // Sends deletions while fewer than MailDeletesInFlight are out; each answer (on its own frame) sends the next.
    // Sealing each request is the transport's work off the main thread, so a long list costs a frame little.
    private void PumpMail(MailRun run)
    {
        while (run.InFlight < MailDeletesInFlight && run.Pending.TryDequeue(out var mail))
        {
            run.InFlight++;
            DeleteMail(mail.Id, answer =>
            {
                run.InFlight--;
                if (answer == null && run.Pending.Count > 0)
                {
                    // The server is gone or answering badly: the rest stay in the mailbox for the next list.
                    Log.Warn($"mail list : deletions stopped after a failed request, {run.Pending.Count} mails left for the next list");
                    run.Pending.Clear();
                }
                // Credited only when the server confirms the mail is gone, so a mail is never paid twice.
                if (answer?.success == true && mail.Gold > 0)
                {
                    CreditGold(mail.Gold);
                    run.Credited++;
                    run.Gold += mail.Gold;
                }
                PumpMail(run);
            });
        }
        if (run.InFlight > 0 || run.Pending.Count > 0 || run.Finished) return;
        run.Finished = true;
        // One flush for the whole answer, not one per mail.
        if (run.Credited > 0) SecurityPlayerPrefs.Save();
        Log.Info($"mail list : {run.Credited} mails paid {run.Gold} gold");
    }

    /// <summary>Answer texts up to this length are read on the frame they arrive; longer ones on a worker thread.</summary>
    public const int ReadOnFrameBelow = 64 * 1024;

    // The mails of a list answer, each with its gold (0 when its item is no number); none when the answer does not read.
    private static List<(string Id, int Gold)>? ReadMails(PlatformAnswer a, out PlatformAnswer failure)
    {
        var list = Read<Rev_mailList>(a, out failure);
        return list == null ? null : (list.result ?? new()).Where(m => m != null).Select(m =>
            (m.mailId ?? "", int.TryParse(m.item, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var gold) ? gold : 0)).ToList();
    }

    private void MailListRead(List<(string Id, int Gold)>? mails, PlatformAnswer failure)
    {
        if (mails == null)
        {
            Failed(GetMailListId, failure, true, FailureText(failure));
            return;
        }
        PumpMail(new MailRun(mails));
        Answered?.Invoke(GetMailListId, true);
    }

    /// <summary>The fixed test mail; sent only on the development host and after the person confirmed it.</summary>
    public bool requestSendMail(bool confirmed)
    {
        if (!App.IsDevHost || !confirmed) return false;
        var item = JsonSerializer.Serialize(new Item_info { type = 3, grade = 0, value = 100000 }, Json);
        Send(SendMailId, "sendMail", new Send_MailList { senderName = "user2", reciverId = "user1", message = "send mail test!!!!", item = item });
        return true;
    }

    /// <summary>Deletes one mail; <paramref name="deleted"/> hears whether the server confirmed it.</summary>
    public void requestDeleteMail(string delmailid, Action<bool>? deleted = null) =>
        DeleteMail(delmailid, deleted == null ? null : r => deleted(r?.success == true));

    // The deletion with its answer record; none when the request failed or the answer did not read.
    private void DeleteMail(string mailId, Action<Rev_delMail?>? answered) =>
        Send(DeleteMailId, "deleteMail", new Del_Mail { mailId = mailId }, answered);

    public void Req_confirmCoupon(string coupon) =>
        Send(CouponId, "confirmCoupon", new Req_Coupon { coupon = coupon ?? "", userId = Native_Brige.GetUUID() });

    /// <summary>Backs up <paramref name="data"/> (the record's JSON) as a blob under this device's id.</summary>
    public void Req_userDataBackup(string data) =>
        Send(BackupId, "userDataBackup", new Req_DataBackup { uid = Native_Brige.GetUUID(), data = Encrypt.Blob(data, _settings.EncryptKey) });

    /// <summary>Restores the record backed up under <paramref name="uuid"/>; only after the player confirmed, since it replaces this device's record.</summary>
    public bool Req_userDataRestore(string uuid, bool confirmed)
    {
        if (!confirmed || string.IsNullOrEmpty(uuid)) return false;
        _uuid = uuid;
        Send(RestoreId, "userDataRestore", new Req_DataRestore { uid = uuid });
        return true;
    }

    /// <summary>The answer handler: applies the answer text of request <paramref name="id"/> (NULs at its end are ignored).</summary>
    public void Ack_Result(int id, string resJson) => Handle(id, new PlatformAnswer(true, resJson ?? "", null), null);

    /// <summary>Runs once per request, with its answer or its failure.</summary>
    private void Handle(int id, PlatformAnswer a, Action<Rev_delMail?>? deleted)
    {
        PlatformAnswer bad;
        switch (id)
        {
            case GetMailListId:
            {
                if (a.Ok && a.Text.Length > ReadOnFrameBelow)
                {
                    // A long list is read on a worker thread and worked off from a later frame.
                    Task.Run(() =>
                    {
                        var mails = ReadMails(a, out var failure);
                        MainThread.Post(() => MailListRead(mails, failure));
                    });
                    return;
                }
                MailListRead(ReadMails(a, out bad), bad);
                return;
            }
            case SendMailId:
                if (Read<Rev_sendMail>(a, out bad) == null) { Failed(id, bad, false, null); return; }
                break;
            case DeleteMailId:
            {
                var r = Read<Rev_delMail>(a, out bad);
                LastDeleteSucceeded = r?.success == true;
                deleted?.Invoke(r);
                if (r == null) { Failed(id, bad, false, null); return; }
                break;
            }
            case CouponId:
            {
                var r = Read<Ack_Coupon>(a, out bad);
                if (r == null) { Failed(id, bad, true, FailureText(bad)); return; }
                LastCouponDetail = r.detail;
                switch (r.detail)
                {
                    case 0:
                        var gm = GameServices.Hub;
                        if (gm != null && int.TryParse(r.item, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var gold))
                        {
                            gm.m_coupongold = gold;
                            gm.m_coupongoldechk = true;
                        }
                        Popup_Manager.INSTANCE.LeaveDown(PopupIndex.OptionPop);
                        break;
                    case 1: CouponLabel?.Invoke(Text(183)); break;
                    case 2: CouponLabel?.Invoke(Text(189)); break;
                    case 3: CouponLabel?.Invoke(Text(182)); break;
                }
                break;
            }
            case BackupId:
            {
                var r = Read<Ack_DataBackup>(a, out bad);
                if (r == null) { Failed(id, bad, true, Text(193) + "1013\\n" + FailureText(bad)); return; }
                LastBackupSucceeded = r.success;
                Loading.Instance?.SetShow(false, LoadingType.Circle);
                if (!PurchasePopupAsked()) ServiceNotice.Show(r.success ? Text(192) : Text(193) + "1013");
                break;
            }
            case RestoreId:
            {
                var r = Read<Ack_DataRestore>(a, out bad);
                if (r == null) { Failed(id, bad, true, Text(196) + "1023\\n" + FailureText(bad)); return; }
                Loading.Instance?.SetShow(false, LoadingType.Circle);
                var applied = r.success && r.detail != null && ApplyRestoreBlob(r.detail);
                ServiceNotice.Show(applied ? Text(195) : Text(196) + "1023");
                break;
            }
            default:
                return;
        }
        Answered?.Invoke(id, true);
    }

    /// <summary>Deciphers and reads the blob first; only a good record is applied and only then is the other id adopted.</summary>
    private bool ApplyRestoreBlob(string blob)
    {
        string json;
        try { json = Encrypt.OpenBlob(blob, _settings.EncryptKey); }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            Log.Error("restore blob unreadable: " + e.Message);
            return false;
        }
        if (GameData.Current == null && GameServices.Hub is { } g) GameData.Current = g.m_GameData;
        var merged = GameData.ApplyRestore(json);
        if (merged == null) return false;
        if (merged.AdsFreeChk) AdManager.DestroyBanner();
        Native_Brige.SetUUID(_uuid);
        if (GameServices.Hub is { } gm) gm.m_GameData = merged;
        if (StageItemManager.HasInstance) StageItemManager.Instance.Init();
        UI_WorldMap.Instance?.MyDataSetting();
        return true;
    }

    private static bool PurchasePopupAsked()
    {
        var last = Popup_Manager.INSTANCE.popup_index;
        return last is PopupIndex.ShopPop or PopupIndex.AD_Free or PopupIndex.SpecialItemPop;
    }

    private static string Text(int index) => ServiceNotice.Text(index);
}

/// <summary>The shared notice popup for service answers.</summary>
public static class ServiceNotice
{
    /// <summary>Texts shown, in order (tests and headless runs read them).</summary>
    public static readonly List<string> Shown = new();

    /// <summary>A text of the text table; "" when the table is not loaded.</summary>
    public static string Text(int index)
    {
        var t = TableDataManager.Instance;
        return t.LocalizingRow(index) != null ? t.GetLocalizeText(index) : "";
    }

    /// <summary>Opens the notice popup with <paramref name="text"/> (recorded even when no popup stack is built).</summary>
    public static void Show(string text)
    {
        Shown.Add(text);
        Log.Info("[notice] " + text);
        if (!Popup_Manager.INSTANCE.HasScreen(PopupIndex.NoticePop)) return;
        NoticePop.Open(text);
    }
}
