using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Reads a packed settings file of key material; nothing read from it is ever logged.</summary>
public static class PackedSettings
{
    /// <summary>
    /// The settings at <paramref name="path"/>, or the built-in values (a new <typeparamref name="T"/>) when the file
    /// is missing, unreadable or fails <paramref name="complete"/>; the last two log one line naming only <paramref name="what"/>.
    /// </summary>
    public static T Load<T>(string path, string what, Func<T, bool> complete) where T : class, new() =>
        Load(path, what, complete, null);

    /// <summary>
    /// The same, read through the compiled reader <paramref name="info"/> (see <see cref="SettingsJson"/>) when given:
    /// a settings file read at start-up then costs no reflection over the type.
    /// </summary>
    public static T Load<T>(string path, string what, Func<T, bool> complete, JsonTypeInfo<T>? info) where T : class, new()
    {
        var text = Assets.LoadText(path);
        if (text == null) return new T();
        try
        {
            var s = info == null ? JsonSerializer.Deserialize<T>(text) : JsonSerializer.Deserialize(text, info);
            if (s != null && complete(s)) return s;
            Log.Error(what + " settings incomplete, built-in values used");
        }
        catch (JsonException)
        {
            Log.Error(what + " settings unreadable, built-in values used");
        }
        return new T();
    }
}
