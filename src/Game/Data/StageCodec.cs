using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The packed text form of a stage: enumeration names become position codes, member names become short keys,
/// indentation and line breaks become one- or two-character markers, and two common layers collapse to one
/// character. Every step is plain substring replacement over the whole text; <see cref="UnContraction"/> undoes
/// <see cref="Contraction"/> exactly for any text <see cref="StageJson"/> writes.
/// </summary>
public static class StageCodec
{
    private readonly record struct EnumPass(Type Type, char Letter, bool Escaped);

    // Writing runs all twelve passes; the two lizard-road passes never find anything (their names are the
    // conveyor-belt names, coded first), so reading has no F or G pass.
    private static readonly EnumPass[] WritePasses =
    {
        new(typeof(ItemType), 'I', false),
        new(typeof(PanelType), 'P', false),
        new(typeof(ColorType), 'C', false),
        new(typeof(MysterySettingType), 'M', false),
        new(typeof(MysteryItemType), 'T', false),
        new(typeof(ConveyerBeltDir), 'B', true),
        new(typeof(ConveyerBeltType), 'E', true),
        new(typeof(LizardLoadDir), 'F', true),
        new(typeof(LizardLoadType), 'G', true),
        new(typeof(MissionKind), 'A', false),
        new(typeof(MissionType), 'D', false),
        new(typeof(SQR_DIR), 'S', false),
    };

    private static readonly EnumPass[] ReadPasses = WritePasses.Where(p => p.Letter != 'F' && p.Letter != 'G').ToArray();

    private enum KeyForm { Quoted, Bare, Escaped }

    private readonly record struct KeyPair(string Long, string Short, KeyForm Form);

    private static KeyPair Q(string l, string s) => new(l, s, KeyForm.Quoted);

    /// <summary>The key table, in the order it is applied both ways.</summary>
    private static readonly KeyPair[] Keys =
    {
        Q("listinfo", "i"), Q("paneltype", "p"), Q("defence", "d"), Q("value", "v"),
        Q("scoreStar1", "ss1"), Q("scoreStar2", "ss2"), Q("scoreStar3", "ss3"), Q("limit_Move", "lm"),
        Q("missionType", "mt"), Q("isOrderNMission", "isonm"), Q("isOrderSMission", "isosm"), Q("isWaferMission", "iswm"),
        Q("isFoodMission", "isfm"), Q("isBearMission", "isbm"), Q("isIceCreamMission", "isic"), Q("isJamMission", "isjm"),
        Q("isPVPJamMission", "ispj"), Q("isPVPMission", "ispm"), Q("missionInfo", "mi"), Q("food_MaxExist", "fm"),
        Q("food_Interval", "fi"), Q("food_SpawnCnt", "fs"), Q("Spiral_MinExist", "smi"), Q("Spiral_MaxExist", "sma"),
        Q("Spiral_Interval", "si"), Q("Spiral_SpawnCnt", "ss"), Q("Donut_MinExist", "dmi"), Q("Donut_MaxExist", "dma"),
        Q("Donut_Interval", "di"), Q("Donut_SpawnCnt", "ds"), Q("TimeBomb_MinExist", "tmi"), Q("TimeBomb_MaxExist", "tma"),
        Q("TimeBomb_Interval", "ti"), Q("TimeBomb_SpawnCnt", "ts"), Q("TimeBomb_FirstCount", "tf"), Q("Bear_MaxExist", "bm"),
        Q("Bear_Interval", "bi"), Q("IceCream_Interval", "ici"), Q("IceCreamCreator_Interval", "icci"), Q("Mystery_SettingType", "ms"),
        Q("Mystery_MinExist", "mmi"), Q("Mystery_MaxExist", "mma"), Q("Mystery_Interval", "miv"), Q("Mystery_SpawnCnt", "msc"),
        Q("Chameleon_MinExist", "cmi"), Q("Chameleon_MaxExist", "cma"), Q("Chameleon_Interval", "ci"), Q("Chameleon_SpawnCnt", "cs"),
        Q("Key_MinExist", "kmi"), Q("Key_MaxExist", "kma"), Q("Key_Interval", "ki"), Q("Key_SpawnCnt", "ks"),
        Q("S_Tree_SettingType", "sts"), Q("OrbelTreeItem", "qt"), Q("OrbelTreeItemColor", "qtc"),
        new("true", "t", KeyForm.Bare), new("false", "f", KeyForm.Bare),
        Q("defaultSpawnLine", "dfs"), Q("foodSpawnLine", "fsl"), Q("SpiralSpawnLine", "ssl"), Q("DonutSpawnLine", "dsl"),
        Q("TimeBombSpawnLine", "tbs;"), Q("MysterySpawnLine", "msl"), Q("ChameleonSpawnLine", "csl"), Q("KeySpawnLine", "ksl"),
        Q("defaultSpawnLineY", "dfsY"), Q("foodSpawnLineY", "fslY"), Q("SpiralSpawnLineY", "sslY"), Q("DonutSpawnLineY", "dslY"),
        Q("TimeBombSpawnLineY", "tbsY"), Q("MysterySpawnLineY", "mslY"), Q("ChameleonSpawnLineY", "cslY"), Q("KeySpawnLineY", "kslY"),
        Q("appearColor", "ac"), Q("isUseGravity", "isug"), Q("panels", "ps"), Q("addData", "ad"),
        new("WaropIndex", "wi", KeyForm.Escaped), new("Type", "T", KeyForm.Escaped), new("Mid", "M", KeyForm.Escaped),
        new("Dir_In", "DI", KeyForm.Escaped), new("Dir_Out", "DO", KeyForm.Escaped), new("Bottom", "BO", KeyForm.Escaped),
        new("aropIndex", "AI", KeyForm.Escaped),
    };

    /// <summary>Number of key pairs (84).</summary>
    public static int KeyPairCount => Keys.Length;

    /// <summary>All short keys, each as it stands between quotes.</summary>
    public static IEnumerable<string> ShortKeys => Keys.Select(k => k.Short);

    /// <summary>Every pass letter a code may carry.</summary>
    public const string CodeLetters = "IPCMTBEFGADS";

    // A Flower or Default_Empty layer with defence -1 and value 0, as it stands six levels deep.
    public const string FlowerLayer = "*6{*7\"p\": \"40P\",*7\"d\": -1,*7\"v\": 0*6}";
    public const string EmptyLayer = "*6{*7\"p\": \"39P\",*7\"d\": -1,*7\"v\": 0*6}";

    /// <summary>Packs a stage's JSON text: enumeration codes, key shortening, whitespace codes, layer shortcuts.</summary>
    public static string Contraction(string data)
    {
        data = EnumToInt(data);
        data = StringToKey(data);
        data = WhitespaceToCode(data);
        return LayerToShortcut(data);
    }

    /// <summary>Unpacks a stage text; a plain JSON text (pretty or compact) passes through unchanged.</summary>
    public static string UnContraction(string data)
    {
        // The same replacements, in the same order, as ShortcutToLayer, IntToEnum, KeyToString and CodeToWhitespace,
        // run in two reused buffers: a stage start then makes one string instead of one per replacement.
        lock (Unpacker)
        {
            Unpacker.Load(data);
            Unpacker.Replace("\"!\"", EmptyLayer);
            Unpacker.Replace("\"@\"", FlowerLayer);
            // A code pass can only find codes that stand in the text now: a name put in never forms a code.
            Unpacker.FindCodes(CodesPresent);
            foreach (var p in ReadPasses)
            {
                var (names, codes, escapedNames) = PassTable(p.Type);
                var from = p.Escaped ? escapedNames : names;
                var letterCodes = codes[p.Letter];
                var present = CodesPresent[p.Letter - 'A'];
                for (var k = 0; k < names.Length; k++)
                    if (k >= present.Length || present[k]) Unpacker.Replace(letterCodes[k], from[k]);
            }
            foreach (var (l, s) in KeyForms) Unpacker.Replace(s, l);
            Unpacker.Replace("*", "^<>");
            for (var n = 7; n >= 2; n--) Unpacker.Replace(TabCodes[n], Tabs[n]);
            Unpacker.Replace(">", "\t");
            Unpacker.Replace("^", "\r");
            Unpacker.Replace("<", "\n");
            return Unpacker.Result(data);
        }
    }

    private static readonly ReplaceBuffer Unpacker = new();
    private static readonly bool[][] CodesPresent = Enumerable.Range(0, 26).Select(_ => new bool[256]).ToArray();
    private static readonly (string Long, string Short)[] KeyForms = Keys.Select(Forms).ToArray();
    private static readonly string[] TabCodes = Enumerable.Range(0, 8).Select(n => ">" + n).ToArray();
    private static readonly string[] Tabs = Enumerable.Range(0, 8).Select(n => new string('\t', n)).ToArray();
    private static readonly Dictionary<Type, (string[] Names, Dictionary<char, string[]> Codes, string[] Escaped)> PassTables = new();

    // The quoted and escaped names of an enumeration and its codes per letter, made once (stage texts are read on
    // more than one thread: the read-ahead, the boot's warm-up).
    private static (string[] Names, Dictionary<char, string[]> Codes, string[] Escaped) PassTable(Type enumType)
    {
        lock (PassTables)
        {
            if (PassTables.TryGetValue(enumType, out var t)) return t;
            var order = CodeOrder(enumType);
            var codes = new Dictionary<char, string[]>();
            foreach (var letter in CodeLetters)
                codes[letter] = Enumerable.Range(0, order.Length).Select(k => "\"" + k + letter + "\"").ToArray();
            t = (order.Select(n => "\"" + n + "\"").ToArray(), codes, order.Select(n => "\\\"" + n + "\\\"").ToArray());
            PassTables[enumType] = t;
            return t;
        }
    }

    /// <summary>
    /// Ordinal replace-all over a text held in one of two growing char buffers: each call is exactly
    /// <see cref="string.Replace(string, string, StringComparison)"/> with ordinal comparison, without making a string.
    /// </summary>
    private sealed class ReplaceBuffer
    {
        private char[] _a = new char[1 << 16], _b = new char[1 << 16];
        private int _len;
        private bool _changed;

        public void Load(string text)
        {
            Grow(ref _a, text.Length);
            text.CopyTo(0, _a, 0, text.Length);
            _len = text.Length;
            _changed = false;
        }

        /// <summary>
        /// Marks every code "kL" (k in plain decimal below 256, L a capital) that starts at any quote of the text,
        /// overlapping ones included, so a pass whose code is unmarked would replace nothing.
        /// </summary>
        public void FindCodes(bool[][] present)
        {
            foreach (var row in present) Array.Clear(row);
            var text = _a.AsSpan(0, _len);
            var i = text.IndexOf('"');
            while (i >= 0)
            {
                var j = i + 1;
                var k = 0;
                while (j < text.Length && j - i <= 3 && text[j] is >= '0' and <= '9') k = k * 10 + (text[j++] - '0');
                var digits = j - i - 1;
                if (digits > 0 && (digits == 1 || text[i + 1] != '0') && j + 1 < text.Length
                    && text[j] is >= 'A' and <= 'Z' && text[j + 1] == '"' && k < 256)
                    present[text[j] - 'A'][k] = true;
                var next = text[(i + 1)..].IndexOf('"');
                i = next < 0 ? -1 : i + 1 + next;
            }
        }

        public void Replace(string old, string value)
        {
            var src = _a.AsSpan(0, _len);
            var at = src.IndexOf(old.AsSpan(), StringComparison.Ordinal);
            if (at < 0) return;
            var w = 0;
            var r = 0;
            while (at >= 0)
            {
                Put(src.Slice(r, at), ref w);
                Put(value.AsSpan(), ref w);
                r += at + old.Length;
                src = _a.AsSpan(0, _len);
                at = src[r..].IndexOf(old.AsSpan(), StringComparison.Ordinal);
            }
            Put(_a.AsSpan(r, _len - r), ref w);
            (_a, _b) = (_b, _a);
            _len = w;
            _changed = true;
        }

        private void Put(ReadOnlySpan<char> part, ref int w)
        {
            if (w + part.Length > _b.Length)
            {
                var bigger = new char[Math.Max(_b.Length * 2, w + part.Length)];
                _b.AsSpan(0, w).CopyTo(bigger);
                _b = bigger;
            }
            part.CopyTo(_b.AsSpan(w));
            w += part.Length;
        }

        private static void Grow(ref char[] buffer, int length)
        {
            if (buffer.Length < length) buffer = new char[Math.Max(buffer.Length * 2, length)];
        }

        /// <summary>The text now held; the original string itself when nothing was replaced (as string.Replace does).</summary>
        public string Result(string original) => _changed ? new string(_a, 0, _len) : original;
    }

    /// <summary>Step 1: every quoted (or, for belt and road names, escaped) enumeration name becomes "kL".</summary>
    public static string EnumToInt(string data)
    {
        foreach (var p in WritePasses) data = RunPass(data, p.Type, p.Letter, p.Escaped, toCode: true);
        return data;
    }

    /// <summary>Reverse of step 1: every "kL" code becomes its quoted or escaped name again.</summary>
    public static string IntToEnum(string data)
    {
        foreach (var p in ReadPasses) data = RunPass(data, p.Type, p.Letter, p.Escaped, toCode: false);
        return data;
    }

    /// <summary>One coding pass for enumeration <typeparamref name="T"/> with letter <paramref name="key"/>.</summary>
    public static string EnumToInt<T>(string data, char key, bool isExpansion) => RunGeneric<T>(data, key, isExpansion, true);

    /// <summary>One decoding pass for enumeration <typeparamref name="T"/> with letter <paramref name="key"/>.</summary>
    public static string IntToEnum<T>(string data, char key, bool isExpansion) => RunGeneric<T>(data, key, isExpansion, false);

    private static string RunGeneric<T>(string data, char key, bool escaped, bool toCode)
    {
        if (!typeof(T).IsEnum)
        {
            Log.Error(string.Format("Argumnent {0} is not an Enum", typeof(T).FullName));
            return data;
        }
        return RunPass(data, typeof(T), key, escaped, toCode);
    }

    /// <summary>The names of an enumeration in ascending signed value order; position k is code k.</summary>
    public static string[] CodeOrder(Type enumType) =>
        Enum.GetValues(enumType).Cast<object>()
            .Select(v => (Value: Convert.ToInt64(v), Name: Enum.GetName(enumType, v)!))
            .OrderBy(e => e.Value)
            .Select(e => e.Name)
            .ToArray();

    private static readonly Dictionary<Type, string[]> OrderCache = new();

    private static string RunPass(string data, Type enumType, char letter, bool escaped, bool toCode)
    {
        string[] names;
        lock (OrderCache)
        {
            if (!OrderCache.TryGetValue(enumType, out names!)) OrderCache[enumType] = names = CodeOrder(enumType);
        }
        for (var k = 0; k < names.Length; k++)
        {
            var name = escaped ? "\\\"" + names[k] + "\\\"" : "\"" + names[k] + "\"";
            var code = "\"" + k + letter + "\"";
            data = toCode ? data.Replace(name, code, StringComparison.Ordinal) : data.Replace(code, name, StringComparison.Ordinal);
        }
        return data;
    }

    private static (string Long, string Short) Forms(KeyPair k) => k.Form switch
    {
        KeyForm.Bare => (k.Long, "\"" + k.Short + "\""),
        KeyForm.Escaped => ("\\\"" + k.Long + "\\\"", "\"" + k.Short + "\""),
        _ => ("\"" + k.Long + "\"", "\"" + k.Short + "\""),
    };

    /// <summary>Step 2: long member names (and bare true/false) become their short keys, in table order.</summary>
    public static string StringToKey(string data)
    {
        foreach (var k in Keys)
        {
            var (l, s) = Forms(k);
            data = data.Replace(l, s, StringComparison.Ordinal);
        }
        return data;
    }

    /// <summary>Reverse of step 2, in the same table order.</summary>
    public static string KeyToString(string data)
    {
        foreach (var k in Keys)
        {
            var (l, s) = Forms(k);
            data = data.Replace(s, l, StringComparison.Ordinal);
        }
        return data;
    }

    /// <summary>Step 3: tab runs become >7 … >2 and >, CR becomes ^, LF becomes &lt;, and ^&lt;&gt; becomes *.</summary>
    public static string WhitespaceToCode(string data)
    {
        for (var n = 7; n >= 2; n--) data = data.Replace(new string('\t', n), ">" + n, StringComparison.Ordinal);
        data = data.Replace("\t", ">", StringComparison.Ordinal);
        data = data.Replace("\r", "^", StringComparison.Ordinal).Replace("\n", "<", StringComparison.Ordinal);
        return data.Replace("^<>", "*", StringComparison.Ordinal);
    }

    /// <summary>Reverse of step 3.</summary>
    public static string CodeToWhitespace(string data)
    {
        data = data.Replace("*", "^<>", StringComparison.Ordinal);
        for (var n = 7; n >= 2; n--) data = data.Replace(">" + n, new string('\t', n), StringComparison.Ordinal);
        data = data.Replace(">", "\t", StringComparison.Ordinal);
        return data.Replace("^", "\r", StringComparison.Ordinal).Replace("<", "\n", StringComparison.Ordinal);
    }

    /// <summary>Step 4: the two common layers at depth six become "@" and "!".</summary>
    public static string LayerToShortcut(string data) =>
        data.Replace(FlowerLayer, "\"@\"", StringComparison.Ordinal).Replace(EmptyLayer, "\"!\"", StringComparison.Ordinal);

    /// <summary>Reverse of step 4.</summary>
    public static string ShortcutToLayer(string data) =>
        data.Replace("\"!\"", EmptyLayer, StringComparison.Ordinal).Replace("\"@\"", FlowerLayer, StringComparison.Ordinal);
}
