using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace Threematch.Game;

/// <summary>
/// The JSON text of a <see cref="Stage"/>: public fields in declaration order, tab-indented, enumerations by
/// name, null references and empty texts left out. Text values are written so the packer cannot mistake any
/// part of them for its own markers (see <see cref="GuardStrings"/>).
/// </summary>
public static partial class StageJson
{
    public const string CrLf = "\r\n";

    private static readonly Dictionary<string, JsonSerializerOptions> WriteOptions = new();

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
        Converters = { new JsonStringEnumConverter() },
    };

    private static JsonSerializerOptions OptionsFor(string newLine)
    {
        lock (WriteOptions)
        {
            if (WriteOptions.TryGetValue(newLine, out var o)) return o;
            o = new JsonSerializerOptions
            {
                IncludeFields = true,
                WriteIndented = true,
                IndentCharacter = '\t',
                IndentSize = 1,
                NewLine = newLine,
                // A stage needs five levels; anything deeper than this is a fault in the record.
                MaxDepth = 25,
                // Quotes as \" (the belt and road names inside addData are found in that form).
                Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
                Converters = { new JsonStringEnumConverter() },
                TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { SkipEmptyTexts } },
            };
            WriteOptions[newLine] = o;
            return o;
        }
    }

    private static void SkipEmptyTexts(JsonTypeInfo info)
    {
        foreach (var p in info.Properties)
            if (p.PropertyType == typeof(string))
                p.ShouldSerialize = (_, v) => !string.IsNullOrEmpty(v as string);
    }

    /// <summary>The pretty JSON text of a record (stage or any record nested in one), line breaks <paramref name="newLine"/>.</summary>
    public static string Write<T>(T record, string newLine = CrLf) =>
        GuardStrings(JsonSerializer.Serialize(record, OptionsFor(newLine)));

    /// <summary>Parses a JSON text into a fresh record; members missing from the text keep the record's defaults. Throws on bad JSON.</summary>
    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, ReadOptions);

    [GeneratedRegex("^[0-9]+[A-Z]$")]
    private static partial Regex CodePattern();

    private static readonly HashSet<string> ReservedTexts = new(StageCodec.ShortKeys.Append("@").Append("!"), StringComparer.Ordinal);

    /// <summary>
    /// Rewrites the raw contents of every JSON string so that the packer's plain substring passes cannot touch
    /// them: the marker characters * ^ &lt; &gt; and the words true and false are written as \u escapes, and a
    /// text that is exactly a short key, a code or a layer shortcut gets its first character escaped. The JSON
    /// value is unchanged; only its spelling differs.
    /// </summary>
    public static string GuardStrings(string json)
    {
        var sb = new StringBuilder(json.Length + 64);
        var i = 0;
        while (i < json.Length)
        {
            var c = json[i];
            if (c != '"')
            {
                sb.Append(c);
                i++;
                continue;
            }
            var start = ++i;
            while (i < json.Length && json[i] != '"') i += json[i] == '\\' ? 2 : 1;
            var end = Math.Min(i, json.Length);
            sb.Append('"');
            GuardContent(json.AsSpan(start, end - start), sb);
            if (i < json.Length) sb.Append('"');
            i++;
        }
        return sb.ToString();
    }

    private static void GuardContent(ReadOnlySpan<char> raw, StringBuilder sb)
    {
        var text = raw.ToString();
        if (ReservedTexts.Contains(text) || CodePattern().IsMatch(text))
        {
            AppendEscape(sb, text[0]);
            sb.Append(text, 1, text.Length - 1);
            return;
        }
        var i = 0;
        while (i < raw.Length)
        {
            var c = raw[i];
            if (c == '\\')
            {
                // Keep an escape sequence whole; \uXXXX is six characters.
                var len = i + 1 < raw.Length && raw[i + 1] == 'u' ? 6 : 2;
                len = Math.Min(len, raw.Length - i);
                sb.Append(raw.Slice(i, len));
                i += len;
                continue;
            }
            if (c is '*' or '^' or '<' or '>' ||
                raw[i..].StartsWith("true", StringComparison.Ordinal) ||
                raw[i..].StartsWith("false", StringComparison.Ordinal))
                AppendEscape(sb, c);
            else
                sb.Append(c);
            i++;
        }
    }

    private static void AppendEscape(StringBuilder sb, char c) => sb.Append("\\u").Append(((int)c).ToString("X4"));
}
