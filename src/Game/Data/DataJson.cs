using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Threematch.Game;

/// <summary>
/// The JSON form of the game's records: public fields in declaration order, absent references and
/// empty texts left out, enumerations by name (numbers accepted on reading).
/// </summary>
public static class DataJson
{
    public static readonly JsonSerializerOptions Pretty = Make(true);
    public static readonly JsonSerializerOptions Compact = Make(false);

    private static JsonSerializerOptions Make(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            IndentCharacter = '\t',
            IndentSize = 1,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { SkipEmptyTexts, OwnedProductKeys } },
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>
    /// The player record's bought products appear as one true-or-false member per owning catalogue row, under the row's
    /// save key and where the record's own flags always stood (after "Notification"), so saved copies read both ways.
    /// </summary>
    private static void OwnedProductKeys(JsonTypeInfo info)
    {
        if (info.Type != typeof(GameData) || info.Kind != JsonTypeInfoKind.Object) return;
        var at = 0;
        for (var i = 0; i < info.Properties.Count; i++)
            if (info.Properties[i].Name == nameof(GameData.Notification)) at = i + 1;
        foreach (var product in Catalogue.Ownable)
        {
            var id = product.Id;
            var p = info.CreateJsonPropertyInfo(typeof(bool), product.OwnedKey!);
            p.Get = o => ((GameData)o).Owns(id);
            p.Set = (o, v) => ((GameData)o).LoadOwned(id, (bool)v!);
            info.Properties.Insert(at++, p);
        }
    }

    private static void SkipEmptyTexts(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var p in info.Properties)
            if (p.PropertyType == typeof(string))
                p.ShouldSerialize = static (_, value) => !string.IsNullOrEmpty((string?)value);
    }
}
