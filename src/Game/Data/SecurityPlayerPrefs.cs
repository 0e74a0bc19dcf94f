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

    /// <summary>How many times <see cref="Save"/> ran in this process (tests count flushes by it).</summary>
    public static int SaveCount { get; private set; }

    /// <summary>Flush changes at the next frame start (on by default).</summary>
    public static bool WriteBehind { get; set; } = true;

    /// <summary>The key material in use (read once per run).</summary>
    internal static SaveStoreSettings Settings
    {
        get
        {
            if (_settings == null) AdoptPrepared();
            return _settings ??= SaveStoreSettings.Load();
        }
    }

    private static KeyMaterial Material
    {
        get
        {
            if (_material == null) AdoptPrepared();
            return _material ??= Derive(Settings);
        }
    }

    // The settings read and the keys derived on a worker by PrepareKeys, until the main thread takes them.
    private static Task<(SaveStoreSettings Settings, KeyMaterial Material)>? _preparing;

    /// <summary>
    /// Starts reading the packed settings and deriving the key material on a worker (the boot calls it first), so
    /// the first use of the store, early in the main scene's build, takes them ready instead of paying the settings
    /// reader's first use and the key derivation on the main thread. Does nothing when the keys are known already.
    /// </summary>
    public static void PrepareKeys()
    {
        if (_material != null || _preparing != null) return;
        var given = _settings;
        _preparing = Task.Run(() =>
        {
            var s = given ?? SaveStoreSettings.Load();
            return (s, Derive(s));
        });
    }

    // Takes what PrepareKeys made, when it was made from the settings in use; otherwise they are made here as before.
    private static void AdoptPrepared()
    {
        var p = Interlocked.Exchange(ref _preparing, null);
        if (p == null) return;
        (SaveStoreSettings Settings, KeyMaterial Material) r;
        try { r = p.GetAwaiter().GetResult(); }
        catch (CryptographicException) { return; }
        _settings ??= r.Settings;
        if (ReferenceEquals(_settings, r.Settings)) _material ??= r.Material;
    }

    // Main thread: key name -> platform key, and platform key -> the cipher text last read or written there with the
    // value it holds. Both hold only for the key material they were made with.
    private static readonly Dictionary<string, string> PlatformKeys = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (string Cipher, string Value)> Known = new(StringComparer.Ordinal);
    private static KeyMaterial? _knownFor;
    // Far above the game's own key names; a caller making endless names costs memory no longer than this.
    private const int MaxRemembered = 8192;

    /// <summary>Uses other key material (tests and tools); null goes back to the packed settings.</summary>
    internal static void UseSettings(SaveStoreSettings? settings)
    {
        _settings = settings;
        _material = null;
        _preparing = null;
    }

    // The main thread's memos, emptied when the key material changed since they were filled.
    private static KeyMaterial KnownMaterial()
    {
        var m = Material;
        if (_knownFor == m) return m;
        PlatformKeys.Clear();
        Known.Clear();
        _knownFor = m;
        return m;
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
        if (lastGood == null || lastGood.Count == 0) return;
        if (PrefStore.Count == 0)
        {
            foreach (var kv in lastGood) PrefStore.Set(kv.Key, kv.Value);
            PrefStore.Flush();
            Log.Warn($"save store restored from its previous copy ({lastGood.Count} entries)");
            return;
        }
        var restored = 0;
        foreach (var key in PrefStore.Keys.Where(IsEntryKey).ToList())
        {
            if (Unseal(PrefStore.Get(key)) != null) continue;
            if (RestoreEntry(key, "failed its check")) restored++;
        }
        foreach (var key in lastGood.Keys.Where(k => IsEntryKey(k) && !PrefStore.Has(k)).ToList())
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
    private static bool IsEntryKey(string key) => key.Length == 32 && IsLowerHex(key);

    private static bool IsLowerHex(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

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
        SaveCount++;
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
    public static void SaveSoon() => SaveSoon(null);

    /// <summary>
    /// <see cref="SaveSoon()"/>, then <paramref name="saved"/> once the file holds the changes (or the write failed
    /// and was logged, as <see cref="Save"/> would go on): on the writer thread after a write, at once when there was
    /// nothing to write.
    /// </summary>
    public static void SaveSoon(Action? saved)
    {
        EnsureOpen();
        if (!_dirty && !PrefStore.IsDirty)
        {
            saved?.Invoke();
            return;
        }
        _ = Material;   // derived here, not raced for by the writer thread
        _dirty = false;
        if (PrefStore.IsDirty)
        {
            // A store with no file (none opened) writes nothing and calls nothing back: the caller is told at once.
            if (PrefStore.FilePath != null)
            {
                PrefStore.FlushInBackground(saved == null ? AfterBackgroundWrite : (path, written) =>
                {
                    AfterBackgroundWrite(path, written);
                    saved();
                });
                return;
            }
        }
        else if (PrefStore.FilePath is { } file) RefreshCopy(file);
        saved?.Invoke();
    }

    // Reads the store file back and, when it reads whole, makes it the copy of the last good file. Runs on the main
    // thread (Save) or the writer thread (SaveSoon), never both at once; the read-back buffers are used under CopyGate.
    private static void RefreshCopy(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            lock (CopyGate)
            {
                var bytes = ReadBack(path);
                // The store writes plain UTF-8; anything else is read the way any text file is.
                string? text = null;
                Dictionary<string, string>? read;
                if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) || !System.Text.Unicode.Utf8.IsValid(bytes))
                {
                    text = Files.DecodeUtf8(bytes);
                    read = PrefStore.ParseWhole(text);
                }
                else read = ParseReadBack(bytes);
                if (read == null)
                {
                    Log.Warn("save store file did not read back whole; the last good copy is kept");
                    return;
                }
                var clean = true;
                _readKeys.Clear();
                foreach (var key in read.Keys)
                    if (IsEntryKey(key)) _readKeys.Add(key);
                foreach (var key in _readKeys)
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
                _readKeys.Clear();
                var written = clean
                    ? text == null ? Files.WriteAtomic(path + PreviousCopySuffix, bytes) : Files.WriteAtomic(path + PreviousCopySuffix, text)
                    : Files.WriteAtomic(path + PreviousCopySuffix, PrefStore.ToText(read));
                if (written)
                {
                    // The copy's old entries are read by nothing else now (every reader takes CopyGate).
                    _spareEntries = _lastGood;
                    _lastGood = read;
                }
                else _spareEntries = read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"save store copy not written: {e.Message}");
        }
    }

    // The read-back work space, under CopyGate: the file's bytes, a key's characters, the entry keys walked, and a
    // dictionary of entries free for the next read.
    private static byte[] _readBytes = new byte[16 * 1024];
    private static char[] _readChars = new char[64];
    private static readonly List<string> _readKeys = new();
    private static Dictionary<string, string>? _spareEntries;

    private static ReadOnlySpan<byte> ReadBack(string path)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = RandomAccess.GetLength(file);
        if (length > Array.MaxLength) throw new IOException($"{path} is too long to read back");
        var buffer = Room(ref _readBytes, (int)length);
        var n = 0;
        while (n < length)
        {
            var got = RandomAccess.Read(file, buffer.AsSpan(n, (int)length - n), n);
            if (got == 0) break;
            n += got;
        }
        return buffer.AsSpan(0, n);
    }

    // The entries of a store file in UTF-8, as PrefStore.ParseWhole reads its text: null unless it is one JSON object
    // of texts. An entry the copy holds with the same text takes the copy's strings, so a read makes strings only for
    // what changed.
    private static Dictionary<string, string>? ParseReadBack(ReadOnlySpan<byte> utf8)
    {
        var read = _spareEntries ?? new Dictionary<string, string>(StringComparer.Ordinal);
        _spareEntries = null;
        read.Clear();
        var known = _lastGood?.GetAlternateLookup<ReadOnlySpan<char>>();
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Refuse(read);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var chars = Room(ref _readChars, reader.ValueSpan.Length);
                var keyLength = reader.CopyString(chars);
                var keySpan = chars.AsSpan(0, keyLength);
                string? key = null, had = null;
                if (known is { } k && k.TryGetValue(keySpan, out var knownKey, out var knownValue)) (key, had) = (knownKey, knownValue);
                key ??= new string(keySpan);
                if (!reader.Read() || reader.TokenType != JsonTokenType.String) return Refuse(read);
                read[key] = had != null && reader.ValueTextEquals(had) ? had : reader.GetString()!;
            }
            // the object closed, and nothing but white space follows it
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return Refuse(read);
            return read;
        }
        catch (JsonException) { return Refuse(read); }
    }

    private static Dictionary<string, string>? Refuse(Dictionary<string, string> read)
    {
        read.Clear();
        _spareEntries = read;
        return null;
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

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    // One per thread (the stage loader deciphers on a worker, the copy refresh on the store's writer): the AES object
    // of the key material in use and buffers that grow to the longest value seen, so enciphering makes only its text.
    private sealed class CipherScratch
    {
        public KeyMaterial? For;
        public Aes? Aes;
        public byte[] Plain = new byte[256];
        public byte[] Cipher = new byte[256];
        public char[] Chars = new char[256];
    }

    [ThreadStatic] private static CipherScratch? _scratch;

    private static CipherScratch Scratch(out KeyMaterial material)
    {
        var s = _scratch ??= new CipherScratch();
        material = Material;
        if (s.For == material) return s;
        s.Aes?.Dispose();
        s.Aes = MakeAes(material);
        s.For = material;
        return s;
    }

    private static T[] Room<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new T[Math.Max(length, buffer.Length * 2)];
        return buffer;
    }

    private static Aes MakeAes(KeyMaterial material)
    {
        var aes = Aes.Create();
        aes.KeySize = keySize;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = material.Keys;
        return aes;
    }

    /// <summary>Base64 of the value cipher applied to the UTF-8 text.</summary>
    public static string Encrypt(string text) => Encipher(text ?? "", withDigest: false);

    // Base64 of the cipher of the UTF-8 text, with the hex MD5 of those bytes appended first when asked (a stored
    // entry). Key and IV are fixed, so the same text always gives the same cipher text.
    private static string Encipher(string text, bool withDigest)
    {
        var s = Scratch(out var material);
        var n = Encoding.UTF8.GetByteCount(text);
        var plain = Room(ref s.Plain, n + _hashLen);
        Encoding.UTF8.GetBytes(text, plain);
        if (withDigest)
        {
            Span<byte> digest = stackalloc byte[16];
            MD5.HashData(plain.AsSpan(0, n), digest);
            Convert.TryToHexStringLower(digest, plain.AsSpan(n, _hashLen), out _);
            n += _hashLen;
        }
        var cipher = Room(ref s.Cipher, (n / 16 + 1) * 16);
        var written = s.Aes!.EncryptCbc(plain.AsSpan(0, n), material.Iv, cipher, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher.AsSpan(0, written));
    }

    /// <summary>The inverse of <see cref="Encrypt"/>; null when the text is not Base64 or does not decipher.</summary>
    public static string? TryDecrypt(string text)
    {
        var s = Decipher(text, out var bytes, out var chars);
        return s == null ? null : new string(s.Chars, 0, chars);
    }

    // Deciphers into the thread's buffers: the plain bytes and their strict UTF-8 decoding. Null when the text is
    // empty, not Base64, does not decipher or is not UTF-8.
    private static CipherScratch? Decipher(string text, out int bytes, out int chars)
    {
        bytes = chars = 0;
        if (string.IsNullOrEmpty(text)) return null;
        var s = Scratch(out var material);
        var raw = Room(ref s.Cipher, text.Length / 4 * 3 + 3);
        if (!Convert.TryFromBase64String(text, raw, out var rawLength)) return null;
        try
        {
            var plain = Room(ref s.Plain, rawLength);
            bytes = s.Aes!.DecryptCbc(raw.AsSpan(0, rawLength), material.Iv, plain, PaddingMode.PKCS7);
            chars = StrictUtf8.GetCharCount(plain, 0, bytes);
            StrictUtf8.GetChars(plain, 0, bytes, Room(ref s.Chars, chars), 0);
            return s;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The inverse of <see cref="Encrypt"/>; the empty text when it cannot be deciphered.</summary>
    public static string Decrypt(string text) => TryDecrypt(text) ?? "";

    /// <summary>The platform key under which the entry of a key name is stored.</summary>
    public static string PlatformKey(string key)
    {
        key ??= "";
        var material = KnownMaterial();
        if (PlatformKeys.TryGetValue(key, out var platformKey)) return platformKey;
        platformKey = MakeHash(key + material.SaltForKey);
        if (PlatformKeys.Count >= MaxRemembered) PlatformKeys.Clear();
        PlatformKeys[key] = platformKey;
        return platformKey;
    }

    // ---------------------------------------------------------------- entries

    private static void SetSecurityValue(string key, string value)
    {
        EnsureOpen();
        var platformKey = PlatformKey(key);
        // The entry already holds this value (the cipher is deterministic, so enciphering it again would give the
        // very text stored): nothing changes, so nothing is saved and the copy of the last good file needs no
        // refresh, which would read and check the whole file in the next frame.
        if (HoldsValue(platformKey, value)) return;
        var sealedText = Encipher(value, withDigest: true);
        var changed = !string.Equals(PrefStore.Get(platformKey), sealedText, StringComparison.Ordinal);
        if (changed) PrefStore.Set(platformKey, sealedText);
        // A lone surrogate reads back as U+FFFD, so such a value is not what the entry reads as.
        if (!value.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF')) Remember(platformKey, sealedText, value);
        if (changed) MarkDirty();
    }

    // The number's invariant text is compared with the entry's value before a text is made for it.
    private static void SetFormatted<T>(string key, T value) where T : ISpanFormattable
    {
        Span<char> text = stackalloc char[48];
        if (value.TryFormat(text, out var n, default, Inv))
        {
            EnsureOpen();
            // Already held: nothing to save (as for a text value set again).
            if (HoldsValue(PlatformKey(key), text[..n])) return;
        }
        SetSecurityValue(key, value.ToString(null, Inv));
    }

    // True when the store's entry is the cipher text last read or written there and that held this value.
    private static bool HoldsValue(string platformKey, ReadOnlySpan<char> value) =>
        Known.TryGetValue(platformKey, out var known) && value.SequenceEqual(known.Value)
        && string.Equals(PrefStore.Get(platformKey), known.Cipher, StringComparison.Ordinal);

    private static void Remember(string platformKey, string cipherText, string value)
    {
        KnownMaterial();
        if (Known.Count >= MaxRemembered && !Known.ContainsKey(platformKey)) Known.Clear();
        Known[platformKey] = (cipherText, value);
    }

    private static string GetSecurityValue(string key)
    {
        EnsureOpen();
        var platformKey = PlatformKey(key);
        var stored = PrefStore.Get(platformKey);
        if (string.IsNullOrEmpty(stored)) return "";
        // The same cipher text as last time holds the same value (key and IV are fixed): its check held then.
        if (Known.TryGetValue(platformKey, out var known) && string.Equals(stored, known.Cipher, StringComparison.Ordinal)) return known.Value;
        var value = Unseal(stored);
        if (value == null)
        {
            // Damaged since the store was opened: the last good copy answers where it has the entry.
            if (!RestoreEntry(platformKey, "failed its check")) return "";
            stored = PrefStore.Get(platformKey);
            value = Unseal(stored);
            if (value == null) return "";
        }
        Remember(platformKey, stored, value);
        return value;
    }

    /// <summary>The value of a stored entry, or null when it cannot be deciphered or fails its digest check.</summary>
    private static string? Unseal(string stored)
    {
        var s = Decipher(stored, out var bytes, out var chars);
        if (s == null || chars < _hashLen) return null;
        // The digest is 32 lower-case hex digits, one byte each, so the value is the bytes before them.
        var digits = s.Chars.AsSpan(chars - _hashLen, _hashLen);
        if (!IsLowerHex(digits)) return null;
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(s.Plain.AsSpan(0, bytes - _hashLen), digest);
        Span<byte> expected = stackalloc byte[_hashLen];
        Convert.TryToHexStringLower(digest, expected, out _);
        for (var i = 0; i < _hashLen; i++)
            if (expected[i] != digits[i]) return null;
        return new string(s.Chars, 0, chars - _hashLen);
    }

    private static CultureInfo Inv => CultureInfo.InvariantCulture;

    public static void SetInt(string key, int value) => SetFormatted(key, value);
    public static void SetLong(string key, long value) => SetFormatted(key, value);
    public static void SetFloat(string key, float value) => SetFormatted(key, value);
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
