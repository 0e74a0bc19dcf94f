using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The check text of a protected stage file: the per-stage number, the stage number and the application's
/// version and identifier, enciphered with the stage cipher (AES-256-CBC; key and vector from one PBKDF2
/// stream over the stage password). Key and vector are shared by all instances and derived anew by each.
/// </summary>
public sealed class SecurityStageData
{
    private static byte[] _key = new byte[32];
    private static byte[] _iv = new byte[16];

    /// <summary>The version text bound into check texts; the application's own unless a test or tool overrides it.</summary>
    public static Func<string> AppVersion = () => App.Version;

    /// <summary>The package identifier bound into check texts.</summary>
    public static Func<string> AppIdentifier = () => App.PackageId;

    public string Param_1;
    public string Param_2;

    public SecurityStageData(string param_1, string param_2)
    {
        Param_1 = param_1 ?? "";
        Param_2 = param_2 ?? "";
        Derive();
    }

    private static void Derive()
    {
        try
        {
            var settings = SecurityPlayerPrefs.Settings;
            var stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(settings.StagePassword), settings.SaltBytes, 1000, HashAlgorithmName.SHA1, 48);
            _key = stream[..32];
            _iv = stream[32..];
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Log.Error("SecurityStageData Initialized Fail!");
        }
    }

    /// <summary>A fresh per-stage number, 4..15.</summary>
    public static int CreateSRKey() => Rng.Int(3, 15) + 1;

    /// <summary>The check text: number, stage, version and identifier joined by commas.</summary>
    public static string CreateSEKey(string param_1, string param_2) =>
        string.Join(",", param_2, param_1, AppVersion(), AppIdentifier());

    public string Encrypt() => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(CreateSEKey(Param_1, Param_2))));

    /// <summary>The deciphered text; null when it is not Base64 or does not decipher.</summary>
    public string? Decrypt(string decryptKey)
    {
        if (string.IsNullOrEmpty(decryptKey)) return null;
        try
        {
            var plain = Decrypt(Convert.FromBase64String(decryptKey));
            return plain == null ? null : new UTF8Encoding(false, true).GetString(plain);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return null;
        }
    }

    public byte[] Encrypt(byte[] bytes)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return aes.EncryptCbc(bytes ?? Array.Empty<byte>(), _iv, PaddingMode.PKCS7);
    }

    /// <summary>The deciphered bytes; null when they do not decipher.</summary>
    public byte[]? Decrypt(byte[] bytes)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = _key;
            return aes.DecryptCbc(bytes ?? Array.Empty<byte>(), _iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>True only when the check text names this stage and number and was written by this version under this identifier.</summary>
    public static bool CheckKey(string param_1, string param_2, string? param_3)
    {
        var data = new SecurityStageData(param_1, param_2);
        var text = data.Decrypt(param_3 ?? "");
        if (text == null) return false;
        var parts = text.Split(',');
        if (parts.Length < 4) return false;
        return parts[1] == param_1 && parts[3] == AppIdentifier() && parts[0] == param_2 && parts[2] == AppVersion();
    }
}

/// <summary>The board permutation of a protected stage file.</summary>
public static class ObfuscationBoardData
{
    /// <summary>The text of the last permutation made: its entries, each followed by one space.</summary>
    public static string str_array = "";

    /// <summary>A random permutation of 0..aMI−1 made with c + 1 shuffle passes; its text is left in <see cref="str_array"/>.</summary>
    public static int[] Obfuscate(int aMI, int c)
    {
        var list = Enumerable.Range(0, Math.Max(0, aMI)).ToArray();
        for (var pass = 0; pass < c + 1; pass++)
            for (var index = 0; index < list.Length; index++)
            {
                var j = Rng.Int(0, list.Length);
                (list[index], list[j]) = (list[j], list[index]);
            }
        var sb = new StringBuilder();
        foreach (var v in list) sb.Append(v.ToString(CultureInfo.InvariantCulture)).Append(' ');
        str_array = sb.ToString();
        return list;
    }

    /// <summary>Every space-separated part that parses as an integer, in order.</summary>
    public static int[] Revert(string? oaKey)
    {
        var result = new List<int>();
        foreach (var part in (oaKey ?? "").Split(' '))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) result.Add(v);
        return result.ToArray();
    }

    /// <summary>True when the permutation holds each of 0..n−1 exactly once.</summary>
    public static bool IsPermutation(int[] perm, int n)
    {
        if (perm.Length != n) return false;
        var seen = new bool[n];
        foreach (var v in perm)
        {
            if (v < 0 || v >= n || seen[v]) return false;
            seen[v] = true;
        }
        return true;
    }
}

/// <summary>Protecting a stage record before a protected save, and checking and restoring one after reading.</summary>
public static class StageProtection
{
    private static string Str(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Fills the protection members and shuffles the three cell arrays of the record in place.</summary>
    public static void Protect(Stage csd, int stage)
    {
        csd._SRKey = SecurityStageData.CreateSRKey();
        csd._SecurityKey = new SecurityStageData(Str(stage), Str(csd._SRKey)).Encrypt();

        csd.items = Shuffle(csd.items, out csd._ORIKey);
        csd.colors = Shuffle(csd.colors, out csd._ORCKey);
        csd.panels = Shuffle(csd.panels, out csd._ORPKey);
    }

    private static T[] Shuffle<T>(T[]? old, out string key)
    {
        old ??= Array.Empty<T>();
        var perm = ObfuscationBoardData.Obfuscate(old.Length, 3);
        key = SecurityPlayerPrefs.Encrypt(ObfuscationBoardData.str_array);
        var shuffled = new T[old.Length];
        for (var i = 0; i < old.Length; i++) shuffled[i] = old[perm[i]];
        return shuffled;
    }

    /// <summary>
    /// Checks the record's protection and, when accepted, puts the three cell arrays back in board order.
    /// A rejected check (plain file, other version) leaves the record as read. A permutation that is not
    /// exactly one of each cell leaves all three arrays as read and is logged, so no cell is ever lost.
    /// Returns true when the arrays were restored.
    /// </summary>
    public static bool CheckAndRestore(Stage csd, int stage)
    {
        if (csd == null) return false;
        if (!SecurityStageData.CheckKey(Str(stage), Str(csd._SRKey), csd._SecurityKey)) return false;

        var n = Stage.CellCount;
        if (csd.items == null || csd.colors == null || csd.panels == null
            || csd.items.Length != n || csd.colors.Length != n || csd.panels.Length != n)
        {
            Log.Error($"Stage protection: cell arrays of stage {stage} are not {n} long, board left as read");
            return false;
        }
        var pi = ObfuscationBoardData.Revert(SecurityPlayerPrefs.Decrypt(csd._ORIKey ?? ""));
        var pc = ObfuscationBoardData.Revert(SecurityPlayerPrefs.Decrypt(csd._ORCKey ?? ""));
        var pp = ObfuscationBoardData.Revert(SecurityPlayerPrefs.Decrypt(csd._ORPKey ?? ""));
        var bad = new List<string>();
        if (!ObfuscationBoardData.IsPermutation(pi, n)) bad.Add("_ORIKey");
        if (!ObfuscationBoardData.IsPermutation(pc, n)) bad.Add("_ORCKey");
        if (!ObfuscationBoardData.IsPermutation(pp, n)) bad.Add("_ORPKey");
        if (bad.Count > 0)
        {
            Log.Error($"Stage protection: permutation of stage {stage} is not {n} distinct cells ({string.Join(", ", bad)}), board left as read");
            return false;
        }

        csd.items = Unshuffle(csd.items, pi);
        csd.colors = Unshuffle(csd.colors, pc);
        csd.panels = Unshuffle(csd.panels, pp);
        return true;
    }

    private static T[] Unshuffle<T>(T[] copy, int[] perm)
    {
        var board = new T[copy.Length];
        for (var i = 0; i < copy.Length; i++) board[perm[i]] = copy[i];
        return board;
    }
}
