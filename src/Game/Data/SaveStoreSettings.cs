using System.Text.Json;
using System.Text.Json.Serialization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Key material of the save store and of protected stage files, read from the packed settings
/// "Data/SaveStore". The built-in values are the same as the shipped file, so a missing or broken
/// file still opens every existing save. Changing any of these makes existing saves unreadable.
/// None of these values is ever written to the log.
/// </summary>
public sealed class SaveStoreSettings
{
    public const string ResourcePath = "Data/SaveStore";

    [JsonPropertyName("keyNamePassword")] public string KeyNamePassword { get; set; } = "Tm3xQ8vLr2Kw7Zp4Nc9Hs1Jd6Fb5Gy";
    [JsonPropertyName("valuePassword")] public string ValuePassword { get; set; } = "Vq7Lm2Xc9Rt4Wz8Kp3Hn6Bs1Dj5Fg0Ya2Ue7Oi";

    /// <summary>Eight bytes, Base64.</summary>
    [JsonPropertyName("salt")] public string Salt { get; set; } = "Sx2SPqcFbPA=";

    /// <summary>Joined at run time into the stage-file password.</summary>
    [JsonPropertyName("stagePasswordPieces")] public string[] StagePasswordPieces { get; set; } = { "Brv5", "Stg8Kq", "3Pz1Wm", "Xn7e" };

    public static SaveStoreSettings BuiltIn => new();

    public byte[] SaltBytes
    {
        get
        {
            try
            {
                var b = Convert.FromBase64String(Salt);
                if (b.Length == 8) return b;
            }
            catch (FormatException) { }
            return Convert.FromBase64String(BuiltIn.Salt);
        }
    }

    public string StagePassword => string.Concat(StagePasswordPieces ?? Array.Empty<string>());

    /// <summary>The packed settings, or the built-in values when the file is missing or unreadable (logged without values).</summary>
    public static SaveStoreSettings Load() => PackedSettings.Load<SaveStoreSettings>(ResourcePath, "SaveStore",
        static s => !string.IsNullOrEmpty(s.KeyNamePassword) && !string.IsNullOrEmpty(s.ValuePassword)
            && s.StagePasswordPieces is { Length: > 0 }, SettingsJson.Default.SaveStoreSettings);
}

/// <summary>
/// Readers compiled at build time for the settings read during the boot (the save store's key material is read
/// before the first screen): the first read of a type through reflection builds its whole picture and compiles
/// accessors for it, tens of milliseconds on the main thread.
/// </summary>
[JsonSerializable(typeof(SaveStoreSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
