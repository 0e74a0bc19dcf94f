using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The options page's settings, read from "Data/Options": the support mail address, the privacy-policy, terms and
/// data-privacy pages, and the coupon. The coupon's code itself is nowhere in the game: only its SHA-256 digest is
/// kept here, and a typed code is checked by its digest.
/// </summary>
public sealed class OptionSettings
{
    public const string ResourcePath = "Data/Options";

    [JsonPropertyName("supportMail")] public string SupportMail { get; set; } = "support@threematch.example";
    [JsonPropertyName("privacyPolicyUrl")] public string PrivacyPolicyUrl { get; set; } = "https://threematch.example/privacy";
    [JsonPropertyName("termsOfServiceUrl")] public string TermsOfServiceUrl { get; set; } = "https://threematch.example/terms";
    [JsonPropertyName("dataPrivacyUrl")] public string DataPrivacyUrl { get; set; } = "https://threematch.example/data-privacy";
    /// <summary>Lower-case hex SHA-256 of the coupon code (see <see cref="Coupon.Digest"/>).</summary>
    [JsonPropertyName("couponDigest")] public string CouponDigest { get; set; } = "bfb8def215e81083735dcc6550165cb41cd746e9f360cd1ed16cfdbece08bd8e";

    private static OptionSettings? _current;

    /// <summary>The settings in use: loaded on first use; tests may put their own.</summary>
    public static OptionSettings Current { get => _current ??= Load(); set => _current = value; }

    public static OptionSettings Load() => PackedSettings.Load<OptionSettings>(ResourcePath, "Options",
        s => !string.IsNullOrEmpty(s.SupportMail) && s.CouponDigest is { Length: 64 });
}

/// <summary>The coupon check: a typed code matches when its digest is the one in the settings.</summary>
public static class Coupon
{
    /// <summary>What the options page pays for the coupon, once per player record.</summary>
    public const int Gold = 1000;

    /// <summary>Lower-case hex SHA-256 of the code's UTF-8 bytes, spaces round it dropped.</summary>
    public static string Digest(string code) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes((code ?? "").Trim())));

    /// <summary>True when <paramref name="typed"/> is the code whose digest is <paramref name="digestHex"/> (an empty text never is).</summary>
    public static bool Matches(string? typed, string digestHex)
    {
        if (string.IsNullOrWhiteSpace(typed) || string.IsNullOrEmpty(digestHex)) return false;
        var a = Encoding.ASCII.GetBytes(Digest(typed));
        var b = Encoding.ASCII.GetBytes(digestHex.Trim().ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}

/// <summary>The options page's link texts.</summary>
public static class OptionLinks
{
    /// <summary>URL-escapes a text (a space as "+"), then writes every "+" as "%20", so a mail program shows spaces.</summary>
    public static string MyEscapeURL(string url) => WebUtility.UrlEncode(url ?? "").Replace("+", "%20");

    /// <summary>The support mail: "mailto:" the address, with the escaped subject and the escaped device details as body.</summary>
    public static string SupportMail(string address, string deviceId) =>
        "mailto:" + address + "?subject=" + MyEscapeURL("★" + App.ProductName + "★ Support Mail") + "&body=" + MyEscapeURL(
            "-------------------------------------\nUserID:" + deviceId + "\nDevice Model:" + App.DeviceModel +
            "\nDevice OS:" + App.OperatingSystem + "\nVersion:" + App.Version + "\n-------------------------------------\n");
}

/// <summary>
/// The sound switches of the options and pause pages: each flips its setting in the player record, the sound manager
/// and the save store at once (flushed), and names the icon it now shows.
/// </summary>
public static class SoundSwitches
{
    public const string EffectOn = "icon_sound", EffectOff = "icon_sound_off", MusicOn = "icon_BGM", MusicOff = "icon_bgm_off";

    public static string EffectIcon(bool on) => on ? EffectOn : EffectOff;
    public static string MusicIcon(bool on) => on ? MusicOn : MusicOff;

    /// <summary>Effects on → off, off → on; gives the new state.</summary>
    public static bool ToggleEffects()
    {
        var d = GameData.Current;
        var on = !(d?.Effect_Snd ?? SoundManager.Instance.isEffect);
        SoundManager.Instance.isEffect = on;
        SecurityPlayerPrefs.SetBool(GameData.Keys.Effect_Snd, on);
        SecurityPlayerPrefs.Save();
        if (d != null) d.Effect_Snd = on;
        return on;
    }

    /// <summary>
    /// Music on → off at once (no fade); off → on, starting <paramref name="clip"/> looped with a fade at full volume.
    /// Nothing while the music fades (null); else the new state.
    /// </summary>
    public static bool? ToggleMusic(Func<string> clip)
    {
        var sm = SoundManager.Instance;
        if (sm.isFading) return null;
        var d = GameData.Current;
        var on = !(d?.Bg_Snd ?? sm.isBGM);
        if (on)
        {
            sm.isBGM = true;
            sm.PlayBGM(clip(), true, true, 1f);
        }
        else
        {
            sm.isBGM = false;
            sm.StopBGM(false);
        }
        SecurityPlayerPrefs.SetBool(GameData.Keys.Bg_Snd, on);
        SecurityPlayerPrefs.Save();
        if (d != null) d.Bg_Snd = on;
        return on;
    }
}

/// <summary>Texts of the table the options pages name beside the indices of their own labels.</summary>
public static class OptionTexts
{
    public const int CloudSave = 640, CloudLoad = 641, DataPrivacy = 642;

    /// <summary>The first of the ten language names (each in its own words), in the order of <see cref="LanguagePop.Codes"/>.</summary>
    public const int FirstLanguageName = 650;
}
