/*
 * Pins the text codec that packs stage JSON into its short form and unpacks it again. The codec
 * works by replacement in several passes: enumeration names become numbered codes, long keys
 * become short ones, line breaks and tabs become marker characters, and two common panel layers
 * become one-character shortcuts. The tests take each pass alone in both directions, then the
 * whole chain through Contraction and UnContraction, and last the shipped files. The second class
 * shows which texts bare packing damages and that StageJson.Write protects them.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public class StageCodecTests
{
    /// <summary>
    /// The letter names the enumeration and the number is the position in its code order. A name
    /// that several enumerations share gets one code: "Bomb" is both an item and a mission kind,
    /// yet becomes 6I. That still reads back, since decoding restores only the name. The B and E
    /// rows have escaped quotes because those names occur inside the addData string; the code drops
    /// the backslashes and decoding puts them back.
    /// </summary>
    [Theory]
    [InlineData("\"Normal\"", "\"1I\"")]
    [InlineData("\"None\"", "\"0I\"")]
    [InlineData("\"Fish\"", "\"30I\"")]
    [InlineData("\"Misson_Food1\"", "\"20I\"")]
    [InlineData("\"JellyBearStart\"", "\"0P\"")]
    [InlineData("\"Creator_Key_TimeBomb\"", "\"4P\"")]
    [InlineData("\"Default_Full\"", "\"38P\"")]
    [InlineData("\"FishCage\"", "\"46P\"")]
    [InlineData("\"RED\"", "\"1C\"")]
    [InlineData("\"Rnd\"", "\"7C\"")]
    [InlineData("\"Mystery_Bear\"", "\"8M\"")]
    [InlineData("\"XLine_Ice\"", "\"8T\"")]
    [InlineData("\"Score\"", "\"41A\"")]
    [InlineData("\"Bomb\"", "\"6I\"")]
    [InlineData("\"Stele\"", "\"36P\"")]
    [InlineData("\"OrderS\"", "\"1D\"")]
    [InlineData("\"BOTTOMRIGHT\"", "\"8S\"")]
    [InlineData("\\\"Bottom\\\"", "\"3B\"")]
    [InlineData("\\\"End\\\"", "\"2E\"")]
    public void Enumeration_codes_follow_sorted_positions_and_read_back(string name, string code)
    {
        Assert.Equal(code, StageCodec.EnumToInt(name));
        Assert.Equal(name, StageCodec.IntToEnum(code));
    }

    [Fact]
    public void PanelType_and_ItemType_codes_are_the_sorted_positions()
    {
        // The index in this array is the number in the code, so JellyBearStart at 0 is "0P". A
        // member inserted early would shift the later codes and change what existing packed files
        // mean.
        var panels = StageCodec.CodeOrder(typeof(PanelType));
        Assert.Equal(47, panels.Length);
        Assert.Equal("JellyBearStart", panels[0]);
        Assert.Equal("Wafer_floor", panels[34]);
        Assert.Equal("Creator_Empty", panels[37]);
        Assert.Equal("Flower", panels[40]);
        var items = StageCodec.CodeOrder(typeof(ItemType));
        Assert.Equal(31, items.Length);
        Assert.Equal("CondItem_Last", items[8]);
        Assert.Equal("Key", items[17]);
        Assert.Equal("Pearl", items[26]);
    }

    /// <summary>
    /// Some keys begin with another whole key, such as KeySpawnLine and KeySpawnLineY, and each
    /// must still reach its own short form.
    /// </summary>
    [Theory]
    [InlineData("\"listinfo\"", "\"i\"")]
    [InlineData("\"TimeBombSpawnLine\"", "\"tbs;\"")]
    [InlineData("\"TimeBombSpawnLineY\"", "\"tbsY\"")]
    [InlineData("\"KeySpawnLine\"", "\"ksl\"")]
    [InlineData("\"KeySpawnLineY\"", "\"kslY\"")]
    [InlineData("\"isUseGravity\": false,", "\"isug\": \"f\",")]
    [InlineData("[true, false]", "[\"t\", \"f\"]")]
    [InlineData("{\\\"WaropIndex\\\":0}", "{\"wi\":0}")]
    [InlineData("\"isPVPJamMission\"", "\"ispj\"")]
    public void Key_shortening_round_trips(string text, string shortened)
    {
        Assert.Equal(shortened, StageCodec.StringToKey(text));
        Assert.Equal(text, StageCodec.KeyToString(shortened));
    }

    /// <summary>
    /// Unpacking finds the long key from the short one, so two keys with the same short form could
    /// not be told apart.
    /// </summary>
    [Fact]
    public void Short_keys_are_distinct() =>
        Assert.Equal(StageCodec.KeyPairCount, StageCodec.ShortKeys.Distinct().Count());

    /// <summary>
    /// "&gt;" is a tab, "&lt;" a line feed and "^" a carriage return, while "*" stands for CR, LF
    /// and the first tab together. A digit gives the number of tabs and stops at 7, so nine tabs
    /// become "&gt;7&gt;2". Only one digit is read as the count: "*212," is two tabs followed by
    /// the value 12.
    /// </summary>
    [Theory]
    [InlineData("\t", ">")]
    [InlineData("\t\t\t\t\t\t\t", ">7")]
    [InlineData("\t\t\t\t\t\t\t\t\t", ">7>2")]
    [InlineData("\r\n\t\t[", "*2[")]
    [InlineData("\r\n\t\"a\"", "*\"a\"")]
    [InlineData("\r\n}", "^<}")]
    [InlineData("\n\t\t[", "<>2[")]
    [InlineData("\n}", "<}")]
    [InlineData("\r\n\t\t12,\r\n\t\t5", "*212,*25")]
    public void Whitespace_codes_round_trip(string text, string coded)
    {
        Assert.Equal(coded, StageCodec.WhitespaceToCode(text));
        Assert.Equal(text, StageCodec.CodeToWhitespace(coded));
    }

    [Fact]
    public void The_addData_example_packs_to_the_short_form_and_back()
    {
        const string plain = "\"addData\": \"{\\\"Type\\\":\\\"Start\\\",\\\"Dir_In\\\":\\\"Left\\\",\\\"Dir_Out\\\":\\\"Right\\\",\\\"WaropIndex\\\":0}\"";
        // The packed form is not valid JSON, because the inner quotes lose their backslashes. It
        // has to be unpacked before a parser sees it.
        const string packed = "\"ad\": \"{\"T\":\"0E\",\"DI\":\"0B\",\"DO\":\"2B\",\"wi\":0}\"";
        Assert.Equal(packed, StageCodec.Contraction(plain));
        Assert.Equal(plain, StageCodec.UnContraction(packed));
    }

    [Fact]
    public void The_default_full_cell_example_unpacks_to_its_json()
    {
        const string packed = "*2{*3\"i\": [*4{*5\"p\": \"38P\",*5\"d\": -1,*5\"v\": 0*4}*3]*2}";
        const string plain = "\r\n\t\t{\r\n\t\t\t\"listinfo\": [\r\n\t\t\t\t{\r\n\t\t\t\t\t\"paneltype\": \"Default_Full\",\r\n\t\t\t\t\t\"defence\": -1,\r\n\t\t\t\t\t\"value\": 0\r\n\t\t\t\t}\r\n\t\t\t]\r\n\t\t}";
        Assert.Equal(plain, StageCodec.UnContraction(packed));
        Assert.Equal(packed, StageCodec.Contraction(plain));
    }

    [Theory]
    [InlineData("40P", "\"@\"")]
    [InlineData("39P", "\"!\"")]
    public void Layer_shortcuts_apply_six_levels_deep_only(string code, string marker)
    {
        // The shortcut replaces the whole object together with the "*6" before it, and only for
        // this depth, defence -1 and value 0.
        var layer = $"*6{{*7\"p\": \"{code}\",*7\"d\": -1,*7\"v\": 0*6}}";
        Assert.Equal("[" + marker + "*5]", StageCodec.LayerToShortcut("[" + layer + "*5]"));
        Assert.Equal("[" + layer + "*5]", StageCodec.ShortcutToLayer("[" + marker + "*5]"));
        // The same layer two levels higher stays as it is, since the shortcut has no room to
        // record a depth.
        var shallow = $"*4{{*5\"p\": \"{code}\",*5\"d\": -1,*5\"v\": 0*4}}";
        Assert.Equal(shallow, StageCodec.LayerToShortcut(shallow));
    }

    [Fact]
    public void Generic_pass_refuses_a_type_that_is_not_an_enumeration()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        // A wrong type argument does not throw: the text comes back unchanged and the error goes
        // to the log.
        Assert.Equal("\"0\"", StageCodec.EnumToInt<int>("\"0\"", 'X', false));
        Assert.Contains("Argumnent System.Int32 is not an Enum", log.Errors);
    }

    [Fact]
    public void Generic_pass_codes_one_enumeration()
    {
        // Only names of the given enumeration are coded, so "Normal", an item name, is left alone.
        Assert.Equal("[\"2C\", \"Normal\"]", StageCodec.EnumToInt<ColorType>("[\"YELLOW\", \"Normal\"]", 'C', false));
        Assert.Equal("\"Left\"", StageCodec.IntToEnum<ConveyerBeltDir>("\"0B\"", 'B', false));
        // The last argument selects escaped quotes, as needed for names inside addData.
        Assert.Equal("\\\"Top\\\"", StageCodec.IntToEnum<ConveyerBeltDir>("\"1B\"", 'B', true));
    }

    /// <summary>The four unpacking steps one after another, as the packer's description reads.</summary>
    private static string StepByStep(string text) =>
        StageCodec.CodeToWhitespace(StageCodec.KeyToString(StageCodec.IntToEnum(StageCodec.ShortcutToLayer(text))));

    /// <summary>
    /// The order of the four steps matters. A shortcut expands to text that itself holds codes,
    /// short keys and whitespace marks, so it must go first for the later steps to finish the job.
    /// UnContraction has to give the same text as this chain.
    /// </summary>
    [Fact]
    public void Unpacking_every_shipped_stage_gives_the_text_of_the_four_steps()
    {
        var files = Directory.GetFiles(Path.Combine(StageFileTests.GameAssets(), "Data", "Stage"), "*.txt");
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var text = File.ReadAllText(f).TrimStart('\uFEFF');
            // Comparing inside Assert.True lets a failure report the file name instead of two very
            // long texts.
            Assert.True(StepByStep(text) == StageCodec.UnContraction(text), Path.GetFileName(f));
        }
    }

    /// <summary>
    /// These rows cover empty input, text with nothing to decode, markers standing side by side,
    /// and codes inside an addData string.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"listinfo\": [1, 2]}")]
    [InlineData("\"!\"*\"@\"*2\"i\">3\"7P\"^<\"t\"")]
    [InlineData("{\"ad\": \"{\"T\":\"1E\",\"DI\":\"3B\"}\"}")]
    public void Unpacking_small_texts_gives_the_text_of_the_four_steps(string text) =>
        Assert.Equal(StepByStep(text), StageCodec.UnContraction(text));
}

public class StageTextGuardTests
{
    [Theory]
    [InlineData("v")]
    [InlineData("1I")]
    [InlineData("@")]
    [InlineData("a>2b")]
    [InlineData("xtruei")]
    [InlineData("<*^>")]
    public void Texts_that_bare_packing_damages_survive_once_guarded(string text)
    {
        var record = new PanelData(PanelType.Wax, -1, 0, text);
        var bare = System.Text.Json.JsonSerializer.Serialize(record, new System.Text.Json.JsonSerializerOptions
        {
            IncludeFields = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        // This shows that the guard is needed. For "v", the bare value looks like the short key of
        // "value" and unpacks to that word.
        Assert.NotEqual(bare, StageCodec.UnContraction(StageCodec.Contraction(bare)));

        var guarded = StageJson.Write(record);
        Assert.Equal(guarded, StageCodec.UnContraction(StageCodec.Contraction(guarded)));
        // Reading the guarded JSON gives the first text again, so the guard changes only how it is
        // spelled in the file, not its value.
        Assert.Equal(text, StageJson.Read<PanelData>(guarded)!.addData);
    }
}
