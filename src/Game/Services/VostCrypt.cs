using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace VostUtil;

/// <summary>
/// The server envelope: Rijndael with a 256-bit block and key (CBC, zero padding) over the UTF-8 text, then the
/// IV, then HMAC-SHA256 of the ciphertext, all as Base64. Cipher and MAC key are both SHA-256 of the pass phrase.
/// The MAC covers the ciphertext only, so a changed IV is not detected: it changes the first deciphered block.
/// </summary>
public static class VostCrypt
{
    public const int BlockSize = 32;
    public const int MacSize = 32;

    /// <summary>The envelope of <paramref name="text"/> with a fresh random IV of <paramref name="ivSize"/> bytes.</summary>
    public static string AESEncrypt256(string text, string key, int ivSize)
    {
        var iv = new byte[ivSize];
        setRandIV(iv);
        return Seal(text, key, iv);
    }

    /// <summary>The envelope with a given IV (tests).</summary>
    public static string Seal(string text, string key, byte[] iv)
    {
        var plain = Encoding.UTF8.GetBytes(text ?? "");
        var padded = new byte[(plain.Length + BlockSize - 1) / BlockSize * BlockSize];
        plain.CopyTo(padded, 0);
        var cipher = Run(true, getSha256Hash(key), iv, padded);
        var mac = GenerateNewHMAC(key, cipher);
        var output = new byte[cipher.Length + iv.Length + MacSize];
        cipher.CopyTo(output, 0);
        iv.CopyTo(output, cipher.Length);
        mac.CopyTo(output, cipher.Length + iv.Length);
        return Convert.ToBase64String(output);
    }

    /// <summary>
    /// The text inside an envelope, or "" when its MAC does not match. Zero padding stays (trailing NULs). A text
    /// that is not Base64, too short or not whole blocks throws <see cref="CryptographicException"/>.
    /// </summary>
    public static string AESDecrypt256(string text, string key, int ivSize) => Open(text, key, ivSize) ?? "";

    /// <summary>
    /// The text inside an envelope, or none when its MAC does not match (so a forged or damaged envelope can be told
    /// from an empty text). Throws <see cref="CryptographicException"/> as <see cref="AESDecrypt256"/> does.
    /// </summary>
    public static string? Open(string text, string key, int ivSize)
    {
        byte[] all;
        try { all = Convert.FromBase64String(text ?? ""); }
        catch (FormatException) { throw new CryptographicException("envelope is not Base64"); }
        var n = all.Length;
        if (n < ivSize + MacSize) throw new CryptographicException("envelope too short");
        var mac = all.AsSpan(n - MacSize).ToArray();
        var iv = all.AsSpan(n - MacSize - ivSize, ivSize).ToArray();
        var cipher = all.AsSpan(0, n - ivSize - MacSize).ToArray();
        if (!checkHmac(mac, GenerateNewHMAC(key, cipher))) return null;
        if (cipher.Length % BlockSize != 0) throw new CryptographicException("ciphertext is not whole blocks");
        return Encoding.UTF8.GetString(Run(false, getSha256Hash(key), iv, cipher));
    }

    private static byte[] Run(bool encrypt, byte[] key, byte[] iv, byte[] data)
    {
        if (iv.Length != BlockSize) throw new CryptographicException("IV must be one 32-byte block");
        var cbc = new CbcBlockCipher(new RijndaelEngine(256));
        cbc.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        var output = new byte[data.Length];
        for (var off = 0; off < data.Length; off += BlockSize) cbc.ProcessBlock(data, off, output, off);
        return output;
    }

    /// <summary>SHA-256 of the UTF-8 text.</summary>
    public static byte[] getSha256Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>Fills the array with cryptographically random bytes.</summary>
    public static void setRandIV(byte[] iv) => RandomNumberGenerator.Fill(iv);

    /// <summary>HMAC-SHA256 of <paramref name="data"/> keyed with SHA-256 of the pass phrase.</summary>
    public static byte[] GenerateNewHMAC(string key, byte[] data) => HMACSHA256.HashData(getSha256Hash(key), data);

    /// <summary>True when both MACs have the same length and bytes; the comparison takes the same time whatever differs.</summary>
    public static bool checkHmac(byte[] a, byte[] b) => a.Length == b.Length && CryptographicOperations.FixedTimeEquals(a, b);
}
