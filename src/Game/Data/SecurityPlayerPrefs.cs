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
/// undecipherable, tampered or unparsable entry reads as the caller's default and is left as it is.
/// <para>
/// Durability: setters write into the store at once; <see cref="Save"/> flushes it atomically. On top
/// of that, a change is flushed at the start of the next frame (write-behind), so a kill loses at most
/// the changes of the frame in flight, and every flush keeps a copy of the last good file that
/// <see cref="Open"/> falls back to when the store file itself is unreadable.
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
    private static bool _dirty;
    private static long _postedFrame = -1;
    private static string? _postedPath;
    private static string? _openedPath;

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
    /// Checks the store just opened by the engine: when it came up empty although a copy of the last
    /// good file exists (the file was cut short or damaged), the copy's entries are put back. Runs at
    /// boot and by itself when the store file changes.
    /// </summary>
    public static void Open()
    {
        _openedPath = PrefStore.FilePath;
        _postedFrame = -1;
        _postedPath = null;
        _dirty = false;
        var path = PrefStore.FilePath;
        if (path == null || PrefStore.Keys.Count > 0) return;
        var copy = path + PreviousCopySuffix;
        if (!File.Exists(copy)) return;
        try
        {
            var dict = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(copy));
            if (dict == null || dict.Count == 0) return;
            foreach (var kv in dict) PrefStore.Set(kv.Key, kv.Value);
            PrefStore.Flush();
            Log.Warn($"save store restored from its previous copy ({dict.Count} entries)");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"save store copy unreadable: {e.Message}");
        }
    }

    private static void EnsureOpen()
    {
        if (_openedPath != PrefStore.FilePath) Open();
    }

    /// <summary>Flushes the store to the device (atomically) and refreshes the copy of the last good file.</summary>
    public static void Save()
    {
        EnsureOpen();
        PrefStore.Flush();
        if (!_dirty) return;
        _dirty = false;
        var path = PrefStore.FilePath;
        if (path == null || !File.Exists(path)) return;
        try
        {
            Files.WriteAtomic(path + PreviousCopySuffix, File.ReadAllText(path));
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
        MainThread.Post(() =>
        {
            if (PrefStore.FilePath == path) Save();
        });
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
        PrefStore.Set(PlatformKey(key), Encrypt(value + MakeHash(value)));
        MarkDirty();
    }

    private static string GetSecurityValue(string key)
    {
        EnsureOpen();
        var stored = PrefStore.Get(PlatformKey(key));
        if (string.IsNullOrEmpty(stored)) return "";
        var plain = TryDecrypt(stored);
        if (plain == null || plain.Length < _hashLen) return "";
        var value = plain[..^_hashLen];
        var digest = plain[^_hashLen..];
        return MakeHash(value) == digest ? value : "";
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
        PrefStore.Clear();
        var path = PrefStore.FilePath;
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
