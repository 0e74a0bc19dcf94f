using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The only store of the player's saved values, over the engine's preference store. An entry lives
/// under the MD5 digest of its key name joined with a derived salt text; its value is enciphered
/// (AES-256-CBC) together with the MD5 digest of the value, which is checked on reading. A missing,
/// undecipherable or tampered entry is read from the copy of the last good file where that copy has it (logged
/// once); otherwise it, like an unparsable one, reads as the caller's default.
/// <para>
/// Durability: setters write into the store at once; <see cref="Save"/> flushes it atomically before it returns. On
/// top of that, a change is handed to the store's writer thread at the start of the next frame (write-behind,
/// <see cref="SaveSoon"/>), so the frame does not wait for the disk; the writer always writes the newest copy, and
/// <see cref="Save"/>, the flush at quit and every reopening wait for it first. Every flush keeps a copy of the last
/// good file that <see cref="Open"/> falls back to when the store file, or an entry of it, is damaged.
/// </para>
/// </summary>
public static class SecurityPlayerPrefs
{
    public const int keySize = 256;
    public const int blockSize = 128;
    public const int _hashLen = 32;
    private const int Iterations = 1000;

    /// <summary>Suffix of the copy of the last good store file.</summary>
    public const string PreviousCopySuffix = ".prev";

    private sealed class KeyMaterial
    {
        public required string SaltForKey;
        public required byte[] Keys;
        public required byte[] Iv;
    }

    private static KeyMaterial? _material;
    private static SaveStoreSettings? _settings;
    // A change the copy of the last good file has not been refreshed from; set again by a background write that failed.
    private static volatile bool _dirty;
    private static long _postedFrame = -1;
    private static string? _postedPath;
    private static string? _openedPath;
    // Platform key → value of the copy of the last good file (only entries whose check holds); null when there is none.
    // It and _reported are also used by the writer thread when it refreshes the copy: both under CopyGate.
    private static Dictionary<string, string>? _lastGood;
    // Stored keys already logged as damaged this run: each is said once.
    private static readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private static readonly object CopyGate = new();
    private static readonly Action WriteBehindNow = () =>
    {
        if (PrefStore.FilePath == _postedPath) SaveSoon();
    };
    private static readonly Action<string, bool> AfterBackgroundWrite = (path, written) =>
    {
        if (written) RefreshCopy(path);
        else _dirty = true;
    };

    /// <summary>Flush changes at the next frame start (on by default).</summary>
    public static bool WriteBehind { get; set; } = true;

    /// <summary>The key material in use (read once per run).</summary>
    internal static SaveStoreSettings Settings => _settings ??= SaveStoreSettings.Load();

    private static KeyMaterial Material => _material ??= Derive(Settings);

    /// <summary>Uses other key material (tests and tools); null goes back to the packed settings.</summary>
    internal static void UseSettings(SaveStoreSettings? settings)
    {
        _settings = settings;
        _material = null;
    }

    private static KeyMaterial Derive(SaveStoreSettings s)
    {
        var salt = s.SaltBytes;
        var forKey = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(s.KeyNamePassword), salt, Iterations, HashAlgorithmName.SHA1, blockSize / 8);
        var stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(s.ValuePassword), salt, Iterations, HashAlgorithmName.SHA1, keySize / 8 + blockSize / 8);
        return new KeyMaterial
        {
            SaltForKey = Convert.ToBase64String(forKey),
            Keys = stream[..(keySize / 8)],
            Iv = stream[(keySize / 8)..],
        };
    }

    // ---------------------------------------------------------------- opening and flushing

    /// <summary>
    /// Checks the store just opened by the engine against the copy of the last good file. A store that came up
    /// empty (the file was cut short or damaged) takes every entry of the copy back. Otherwise each entry that fails
    /// its check, or is missing although the copy has it, is read from the copy; each is logged once by its stored
    /// key (never its value). A temporary file left by a kill while writing the copy is removed. Runs at boot and by
    /// itself when the store file changes.
    /// </summary>
    public static void Open()
    {
        PrefStore.WaitForWrites();
        _openedPath = PrefStore.FilePath;
        _postedFrame = -1;
        _postedPath = null;
        _dirty = false;
        lock (CopyGate)
        {
            _lastGood = null;
            _reported.Clear();
        }
        var path = PrefStore.FilePath;
        if (path == null) return;
        var copy = path + PreviousCopySuffix;
        Files.Delete(copy + ".tmp");
        var lastGood = ReadLastGood(copy);
        lock (CopyGate) _lastGood = lastGood;
        if (_lastGood == null || _lastGood.Count == 0) return;
        if (PrefStore.Count == 0)
        {
            foreach (var kv in _lastGood) PrefStore.Set(kv.Key, kv.Value);
            PrefStore.Flush();
            Log.Warn($"save store restored from its previous copy ({_lastGood.Count} entries)");
            return;
        }
        var restored = 0;
        foreach (var key in PrefStore.Keys.Where(IsEntryKey).ToList())
        {
            if (Unseal(PrefStore.Get(key)) != null) continue;
            if (RestoreEntry(key, "failed its check")) restored++;
        }
        foreach (var key in _lastGood.Keys.Where(k => IsEntryKey(k) && !PrefStore.Has(k)).ToList())
            if (RestoreEntry(key, "is missing")) restored++;
        if (restored > 0) PrefStore.Flush();
    }

    /// <summary>The entries of the last good copy (only those whose check holds), or null when there is none or it is damaged.</summary>
    private static Dictionary<string, string>? ReadLastGood(string copy)
    {
        if (!File.Exists(copy)) return null;
        string text;
        try { text = Files.DecodeUtf8(File.ReadAllBytes(copy)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save store copy unreadable: {e.Message}");
            return null;
        }
        var dict = PrefStore.ParseWhole(text);
        if (dict == null)
        {
            Log.Error("save store copy unreadable: not a whole store file");
            return null;
        }
        foreach (var key in dict.Keys.Where(k => IsEntryKey(k) && Unseal(dict[k]) == null).ToList()) dict.Remove(key);
        return dict;
    }

    /// <summary>Puts the copy's value of a damaged or missing entry back into the store; logs the entry once either way.</summary>
    private static bool RestoreEntry(string storedKey, string fault)
    {
        string? good;
        bool first;
        lock (CopyGate)
        {
            good = _lastGood != null && _lastGood.TryGetValue(storedKey, out var v) ? v : null;
            first = _reported.Add(storedKey);
        }
        if (good != null) PrefStore.Set(storedKey, good);
        if (first)
            Log.Warn(good != null
                ? $"save store entry {storedKey} {fault}; read from the last good copy"
                : $"save store entry {storedKey} {fault} and the last good copy has none; it reads as the default");
        return good != null;
    }

    /// <summary>Entries are stored under a 32-digit lower-case hex digest; the plain date texts under their own names.</summary>
    private static bool IsEntryKey(string key) => key.Length == 32 && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static void EnsureOpen()
    {
        if (_openedPath != PrefStore.FilePath) Open();
    }

    /// <summary>
    /// Flushes the store to the device (atomically) and refreshes the copy of the last good file, before it returns
    /// (a write still in flight on the writer thread is waited for first). The copy is only replaced from a store file
    /// that reads back whole; an entry in it that fails its check never replaces the copy's good value (the copy keeps
    /// its own, or leaves the entry out).
    /// </summary>
    public static void Save()
    {
        EnsureOpen();
        PrefStore.Flush();
        if (!_dirty || PrefStore.IsDirty) return;
        _dirty = false;
        var path = PrefStore.FilePath;
        if (path != null) RefreshCopy(path);
    }

    /// <summary>
    /// The same flush and copy refresh as <see cref="Save"/>, done by the store's writer thread: the entries are copied
    /// now and the frame goes on. The next <see cref="Save"/>, the flush at quit and a reopening of the store wait
    /// for it; a failed write keeps the changes for the next flush.
    /// </summary>
    public static void SaveSoon()
    {
        EnsureOpen();
        if (!_dirty && !PrefStore.IsDirty) return;
        _ = Material;   // derived here, not raced for by the writer thread
        _dirty = false;
        if (PrefStore.IsDirty) PrefStore.FlushInBackground(AfterBackgroundWrite);
        else if (PrefStore.FilePath is { } path) RefreshCopy(path);
    }

    // Reads the store file back and, when it reads whole, makes it the copy of the last good file. Runs on the main
    // thread (Save) or the writer thread (SaveSoon).
    private static void RefreshCopy(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var text = Files.DecodeUtf8(File.ReadAllBytes(path));
            var read = PrefStore.ParseWhole(text);
            if (read == null)
            {
                Log.Warn("save store file did not read back whole; the last good copy is kept");
                return;
            }
            lock (CopyGate)
            {
                var clean = true;
                foreach (var key in read.Keys.Where(IsEntryKey).ToList())
                {
                    var value = read[key];
                    // An entry the copy already holds with this very value was checked when it got there.
                    if (_lastGood != null && _lastGood.TryGetValue(key, out var had) && had == value) continue;
                    if (Unseal(value) != null) continue;
                    clean = false;
                    if (_lastGood != null && _lastGood.TryGetValue(key, out var good)) read[key] = good;
                    else read.Remove(key);
                    if (_reported.Add(key)) Log.Warn($"save store entry {key} failed its check; the last good copy keeps its own");
                }
                if (Files.WriteAtomic(path + PreviousCopySuffix, clean ? text : PrefStore.ToText(read))) _lastGood = read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"save store copy not written: {e.Message}");
        }
    }

    private static void MarkDirty()
    {
        _dirty = true;
        if (!WriteBehind) return;
        var path = PrefStore.FilePath;
        if (path == null || (_postedFrame == Clock.Frame && _postedPath == path)) return;
        _postedFrame = Clock.Frame;
        _postedPath = path;
        MainThread.Post(WriteBehindNow);
    }

    // ---------------------------------------------------------------- digests and cipher

    /// <summary>MD5 of the UTF-8 text as 32 lower-case hex digits.</summary>
    public static string MakeHash(string text)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(text ?? ""));
        return Convert.ToHexStringLower(digest);
    }

    private static Aes MakeAes()
    {
        var aes = Aes.Create();
        aes.KeySize = keySize;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = Material.Keys;
        aes.IV = Material.Iv;
        return aes;
    }

    /// <summary>Base64 of the value cipher applied to the UTF-8 text.</summary>
    public static string Encrypt(string text)
    {
        using var aes = MakeAes();
        var plain = Encoding.UTF8.GetBytes(text ?? "");
        return Convert.ToBase64String(aes.EncryptCbc(plain, aes.IV, PaddingMode.PKCS7));
    }

    /// <summary>The inverse of <see cref="Encrypt"/>; null when the text is not Base64 or does not decipher.</summary>
    public static string? TryDecrypt(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var bytes = Convert.FromBase64String(text);
            using var aes = MakeAes();
            var plain = aes.DecryptCbc(bytes, aes.IV, PaddingMode.PKCS7);
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The inverse of <see cref="Encrypt"/>; the empty text when it cannot be deciphered.</summary>
    public static string Decrypt(string text) => TryDecrypt(text) ?? "";

    /// <summary>The platform key under which the entry of a key name is stored.</summary>
    public static string PlatformKey(string key) => MakeHash((key ?? "") + Material.SaltForKey);

    // ---------------------------------------------------------------- entries

    private static void SetSecurityValue(string key, string value)
    {
        EnsureOpen();
        var platformKey = PlatformKey(key);
        var stored = Encrypt(value + MakeHash(value));
        // The very entry already stored (the cipher is deterministic): nothing changes, so nothing is saved and the
        // copy of the last good file needs no refresh, which would read and check the whole file in the next frame.
        if (PrefStore.Has(platformKey) && string.Equals(PrefStore.Get(platformKey), stored, StringComparison.Ordinal)) return;
        PrefStore.Set(platformKey, stored);
        MarkDirty();
    }

    private static string GetSecurityValue(string key)
    {
        EnsureOpen();
        var platformKey = PlatformKey(key);
        var stored = PrefStore.Get(platformKey);
        if (string.IsNullOrEmpty(stored)) return "";
        var value = Unseal(stored);
        if (value != null) return value;
        // Damaged since the store was opened: the last good copy answers where it has the entry.
        return RestoreEntry(platformKey, "failed its check") ? Unseal(PrefStore.Get(platformKey)) ?? "" : "";
    }

    /// <summary>The value of a stored entry, or null when it cannot be deciphered or fails its digest check.</summary>
    private static string? Unseal(string stored)
    {
        var plain = TryDecrypt(stored);
        if (plain == null || plain.Length < _hashLen) return null;
        var value = plain[..^_hashLen];
        return MakeHash(value) == plain[^_hashLen..] ? value : null;
    }

    private static CultureInfo Inv => CultureInfo.InvariantCulture;

    public static void SetInt(string key, int value) => SetSecurityValue(key, value.ToString(Inv));
    public static void SetLong(string key, long value) => SetSecurityValue(key, value.ToString(Inv));
    public static void SetFloat(string key, float value) => SetSecurityValue(key, value.ToString(Inv));
    public static void SetBool(string key, bool value) => SetSecurityValue(key, value ? "True" : "False");
    public static void SetString(string key, string value) => SetSecurityValue(key, value ?? "");

    public static int GetInt(string key, int defaultValue = 0)
        => int.TryParse(GetSecurityValue(key), NumberStyles.Integer, Inv, out var v) ? v : defaultValue;

    public static long GetLong(string key, long defaultValue = 0)
        => long.TryParse(GetSecurityValue(key), NumberStyles.Integer, Inv, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => float.TryParse(GetSecurityValue(key), NumberStyles.Float | NumberStyles.AllowThousands, Inv, out var v) ? v : defaultValue;

    public static bool GetBool(string key, bool defaultValue = false)
        => bool.TryParse(GetSecurityValue(key), out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "")
    {
        var v = GetSecurityValue(key);
        return v.Length == 0 ? defaultValue : v;
    }

    /// <summary>True when an entry is stored under the key name (valid or not).</summary>
    public static bool HasKey(string key)
    {
        EnsureOpen();
        return PrefStore.Has(PlatformKey(key));
    }

    public static void DeleteKey(string key)
    {
        EnsureOpen();
        PrefStore.Remove(PlatformKey(key));
        MarkDirty();
    }

    /// <summary>Erases the whole store: enciphered entries, the plain date texts and the copy of the last good file.</summary>
    public static void DeleteAll()
    {
        EnsureOpen();
        PrefStore.WaitForWrites();   // the writer may be refreshing the copy deleted here
        PrefStore.Clear();
        var path = PrefStore.FilePath;
        lock (CopyGate) _lastGood = null;
        if (path != null)
        {
            try { File.Delete(path + PreviousCopySuffix); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"save store copy not deleted: {e.Message}"); }
        }
        MarkDirty();
    }

    // ---------------------------------------------------------------- plain texts beside the entries

    /// <summary>Stores a plain text under its own key name (the device-clock date markers).</summary>
    public static void SetPlainString(string key, string value)
    {
        EnsureOpen();
        PrefStore.Set(key, value ?? "");
        MarkDirty();
    }

    /// <summary>A plain text, or null when none is stored.</summary>
    public static string? GetPlainString(string key)
    {
        EnsureOpen();
        return PrefStore.Has(key) ? PrefStore.Get(key) : null;
    }
}
