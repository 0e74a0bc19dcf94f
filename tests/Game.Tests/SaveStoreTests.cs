/*
 * Checks the enciphered preference store from single values up to whole game boots.
 * SecurityPlayerPrefs turns typed values into cipher texts under hashed names, PrefStore holds
 * those texts, and a save writes them to prefs.json and to a copy of the last good file. The usual
 * path is to start a headless host, set values, save, perhaps damage an entry or file, then start
 * another host on the same folder, call Open and read back. Store and settings are static, so the
 * constructor pins the built-in settings and Dispose clears them. Flip, Damage and ReadBackForm
 * produce the damage, while AesBase64 recomputes cipher texts straight from .NET's own primitives.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so the constructor and
/// Dispose bracket every case. Tests of one class run one after another, which the static store and
/// settings depend on.
/// </summary>
public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// The Guid keeps one case from finding files another has left. Only the path is made here; a
    /// test that writes below it before any host has started must create the folder itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tm-save-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The literal digests and cipher texts below hold only under these settings, so they are
    /// pinned before each case rather than left to whatever an earlier test set.
    /// </summary>
    public SaveStoreTests() => SecurityPlayerPrefs.UseSettings(SaveStoreSettings.BuiltIn);

    /// <summary>
    /// Hosts held in using variables are already disposed when this runs. The settings are cleared
    /// first so that nothing pinned here reaches the next test class. Deleting the folder throws
    /// DirectoryNotFoundException, an IOException, for cases that never created it, and that must
    /// not fail them.
    /// </summary>
    public void Dispose()
    {
        SecurityPlayerPrefs.UseSettings(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Every host gets the same data folder, so a second call within a test acts as a restart over
    /// the files the first host left. Tests then call SecurityPlayerPrefs.Open before they read
    /// values back.
    /// </summary>
    private EngineHost Host() => EngineHost.Headless(1, new HeadlessOptions { DataFolder = _dir });

    private string StoreFile => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// Pins the stored format with literals, so a change to a password, the salt or the derivation
    /// fails here before it makes existing saves unreadable. The plain text is the value followed
    /// by its MD5 digest: "100" plus 32 hex characters is 35 bytes, padded to 48 for AES, which
    /// gives the 64 Base64 characters expected.
    /// </summary>
    [Fact]
    public void MyGold100IsStoredUnderItsDigestWithTheExpectedCipherText()
    {
        using var host = Host();
        SecurityPlayerPrefs.SetInt("MyGold", 100);

        Assert.Equal("72825369758cad58c5a53ce2ed7d8bff", SecurityPlayerPrefs.PlatformKey("MyGold"));
        Assert.Equal("0e6/4FEODZzZQ3XPqAJrz3M+HG3AhmiqlkAXYSK96jf/WXDLFhKD0vlOVoxry6yx", PrefStore.Get("72825369758cad58c5a53ce2ed7d8bff"));
        Assert.Equal("10c32e6f4d004429e954640c2f246d0f0ee", SecurityPlayerPrefs.Decrypt(PrefStore.Get("72825369758cad58c5a53ce2ed7d8bff")));
        Assert.Equal(100, SecurityPlayerPrefs.GetInt("MyGold", 0));

        SecurityPlayerPrefs.Save();
        var file = File.ReadAllText(StoreFile);
        // Neither the name nor the number may show in the file. The search for "100" is meaningful
        // because the expected key and cipher text above happen not to contain that sequence.
        Assert.DoesNotContain("MyGold", file);
        Assert.DoesNotContain("100", file);
    }

    /// <summary>
    /// The digest is always 32 characters, whatever the length of the text, so it can be told apart
    /// from the value it follows. The "100" row is the digest that ends the plain text of the
    /// MyGold entry above.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("100", "f899139df5e1059396431415e770c6dd")]
    public void MakeHashIsLowerCaseMd5Hex(string text, string digest) => Assert.Equal(digest, SecurityPlayerPrefs.MakeHash(text));

    /// <summary>
    /// Both sources must agree because the built-in values stand in when the packed file can't be
    /// used; if they differed, a save written under one would not open under the other.
    /// </summary>
    [Fact]
    public void PackedSettingsEqualTheBuiltInValues()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { DataFolder = _dir, AssetsFolder = StageFileTests.GameAssets() });
        // Proves that the packed file is really found. Without this check, Load could fall back to
        // the built-in values and the comparisons below would compare them with themselves.
        Assert.NotNull(Assets.LoadText(SaveStoreSettings.ResourcePath));
        var packed = SaveStoreSettings.Load();
        var builtIn = SaveStoreSettings.BuiltIn;
        Assert.Equal(builtIn.KeyNamePassword, packed.KeyNamePassword);
        Assert.Equal(builtIn.ValuePassword, packed.ValuePassword);
        Assert.Equal(builtIn.Salt, packed.Salt);
        Assert.Equal(builtIn.StagePassword, packed.StagePassword);
        // The lengths catch a character lost or added in both sources alike, which the equality
        // checks above would let through.
        Assert.Equal(30, builtIn.KeyNamePassword.Length);
        Assert.Equal(38, builtIn.ValuePassword.Length);
        Assert.Equal(8, builtIn.SaltBytes.Length);
        Assert.Equal(20, builtIn.StagePassword.Length);
    }

    /// <summary>
    /// Keys are requested straight after PrepareKeys, so the answer must be the same whether or not
    /// the preparation has finished. With replaced set, settings given after the preparation began
    /// must win over its result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeysPreparedOnAWorkerAreTheKeysOfThePackedSettingsAndGiveWayToSettingsSetMeanwhile(bool replaced)
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { DataFolder = _dir, AssetsFolder = StageFileTests.GameAssets() });
        // Drops the built-in settings pinned by the constructor, so that the preparation works
        // from the packed file in the assets folder.
        SecurityPlayerPrefs.UseSettings(null);
        SecurityPlayerPrefs.PrepareKeys();
        if (replaced) SecurityPlayerPrefs.UseSettings(new SaveStoreSettings { KeyNamePassword = "another name password" });

        var key = SecurityPlayerPrefs.PlatformKey("MyGold");

        if (replaced) Assert.NotEqual("72825369758cad58c5a53ce2ed7d8bff", key);
        else Assert.Equal("72825369758cad58c5a53ce2ed7d8bff", key);
        Assert.Equal(replaced ? "another name password" : SaveStoreSettings.BuiltIn.KeyNamePassword, SecurityPlayerPrefs.Settings.KeyNamePassword);
        // A round trip shows that names and values are usable under whichever settings won, not
        // just that the key name came out right.
        SecurityPlayerPrefs.SetInt("MyGold", 100);
        Assert.Equal(100, SecurityPlayerPrefs.GetInt("MyGold", 0));
    }

    /// <summary>
    /// A null error marks a file that must be accepted: the salt may be left out and unknown keys
    /// are ignored. An empty password or piece list, or a bare JSON null, parses but counts as
    /// incomplete; a number in place of a text, or JSON cut short, counts as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{\"keyNamePassword\":\"name\",\"valuePassword\":\"value\",\"salt\":\"AAAAAAAAAAA=\",\"stagePasswordPieces\":[\"a\",\"b\"]}", null)]
    [InlineData("{\"keyNamePassword\":\"name\",\"valuePassword\":\"value\",\"stagePasswordPieces\":[\"a\"],\"other\":1}", null)]
    [InlineData("{\"keyNamePassword\":\"name\",\"valuePassword\":\"value\",\"stagePasswordPieces\":[]}", "SaveStore settings incomplete, built-in values used")]
    [InlineData("{\"keyNamePassword\":\"\",\"valuePassword\":\"value\",\"stagePasswordPieces\":[\"a\"]}", "SaveStore settings incomplete, built-in values used")]
    [InlineData("{\"keyNamePassword\":5}", "SaveStore settings unreadable, built-in values used")]
    [InlineData("{\"keyNamePassword\":\"name\"", "SaveStore settings unreadable, built-in values used")]
    [InlineData("null", "SaveStore settings incomplete, built-in values used")]
    public void PackedSettingsAreReadWhenCompleteAndOtherwiseTheBuiltInValuesWithOneLineWithoutValues(string file, string? error)
    {
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Data"));
        File.WriteAllText(Path.Combine(assets, "Data", "SaveStore.json"), file);
        using var host = EngineHost.Headless(1, new HeadlessOptions { DataFolder = _dir, AssetsFolder = assets });
        // Capture starts after the host is up, so that the exact checks on logged errors below see
        // what Load reports and not lines from the host's start.
        using var log = new LogCapture();

        var s = SaveStoreSettings.Load();

        if (error == null)
        {
            Assert.Empty(log.Errors);
            Assert.Equal("name", s.KeyNamePassword);
            Assert.Equal("value", s.ValuePassword);
            // a key left out keeps its built-in value
            Assert.Equal(file.Contains("salt") ? "AAAAAAAAAAA=" : SaveStoreSettings.BuiltIn.Salt, s.Salt);
            // The stage password is the pieces joined in order with nothing between them: "a" and
            // "b" give "ab".
            Assert.Equal(file.Contains("\"b\"") ? "ab" : "a", s.StagePassword);
            return;
        }
        // Exactly one line, whose fixed text holds no value from the file. The fallback takes the
        // passwords as a set: the file that gives "name" but no pieces still ends with the
        // built-in key name password, never a mix of the two.
        Assert.Equal(new[] { error }, log.Errors);
        var builtIn = SaveStoreSettings.BuiltIn;
        Assert.Equal(builtIn.KeyNamePassword, s.KeyNamePassword);
        Assert.Equal(builtIn.ValuePassword, s.ValuePassword);
        Assert.Equal(builtIn.StagePassword, s.StagePassword);
    }

    /// <summary>
    /// Nothing is saved in this test, so there is no last good copy to fall back to and a failed
    /// check shows as the caller's default. Each case uses a different default, so a result can't
    /// be mistaken for that of another case.
    /// </summary>
    [Fact]
    public void CopiedValueReadsAsTheFirstEntrysValueAndTamperedOrJunkReadsAsDefault()
    {
        using var host = Host();
        SecurityPlayerPrefs.SetInt("MyGold", 250);
        SecurityPlayerPrefs.SetInt("MyStar", 9);
        // The digest covers the value alone and not the entry's name, so MyGold's cipher text
        // passes the check under MyStar and reads as 250.
        PrefStore.Set(SecurityPlayerPrefs.PlatformKey("MyStar"), PrefStore.Get(SecurityPlayerPrefs.PlatformKey("MyGold")));
        Assert.Equal(250, SecurityPlayerPrefs.GetInt("MyStar", -1));

        // a value enciphered without the digest fails the check
        PrefStore.Set(SecurityPlayerPrefs.PlatformKey("MyStar"), SecurityPlayerPrefs.Encrypt("9" + new string('0', 32)));
        Assert.Equal(-1, SecurityPlayerPrefs.GetInt("MyStar", -1));

        PrefStore.Set(SecurityPlayerPrefs.PlatformKey("MyItem0"), "not base64 at all!");
        Assert.Equal(-2, SecurityPlayerPrefs.GetInt("MyItem0", -2));
        // A failed read returns the default but leaves the bad text in the store as it was.
        Assert.Equal("not base64 at all!", PrefStore.Get(SecurityPlayerPrefs.PlatformKey("MyItem0")));

        // Valid Base64 that decodes to one full AES block, so it gets past the decoding that stops
        // the previous case and has to be turned down at a later step.
        PrefStore.Set(SecurityPlayerPrefs.PlatformKey("MyItem1"), Convert.ToBase64String(new byte[16]));
        Assert.Equal(-3, SecurityPlayerPrefs.GetInt("MyItem1", -3));

        // Deciphers without trouble, but five characters are too few to hold a 32-character
        // digest, so the length has to be handled before value and digest are split.
        PrefStore.Set(SecurityPlayerPrefs.PlatformKey("MyItem2"), SecurityPlayerPrefs.Encrypt("short"));
        Assert.Equal(-4, SecurityPlayerPrefs.GetInt("MyItem2", -4));
    }

    /// <summary>
    /// Encipherment is repeatable: key and initialisation vector both come from the password and
    /// salt, so equal values give equal texts. That is what lets this test compare cipher texts and
    /// whole files.
    /// </summary>
    [Fact]
    public void AnEntryKeepsItsCipherTextWhileItsValueStaysAndGetsTheSameOneBackWhenTheValueReturns()
    {
        using var host = Host();
        var key = SecurityPlayerPrefs.PlatformKey("MyGold");
        SecurityPlayerPrefs.SetInt("MyGold", 5);
        var five = PrefStore.Get(key);
        Assert.Equal(SecurityPlayerPrefs.Encrypt("5" + SecurityPlayerPrefs.MakeHash("5")), five);
        SecurityPlayerPrefs.Save();
        var file = File.ReadAllText(StoreFile);

        // unchanged over saves: nothing to write, the same text stays in the store and the file
        SecurityPlayerPrefs.SetInt("MyGold", 5);
        // Numbers are stored as their text, so the string "5" is the same content as the integer 5
        // and must not mark the store dirty either.
        SecurityPlayerPrefs.SetString("MyGold", "5");
        Assert.False(PrefStore.IsDirty);
        // Compares references, not characters: the entry must be left untouched, not replaced by
        // an equal text.
        Assert.Same(five, PrefStore.Get(key));
        SecurityPlayerPrefs.Save();
        Assert.Equal(file, File.ReadAllText(StoreFile));

        // changed, then changed back: each value gets the cipher text a fresh encipherment gives it
        SecurityPlayerPrefs.SetInt("MyGold", 7);
        Assert.Equal(SecurityPlayerPrefs.Encrypt("7" + SecurityPlayerPrefs.MakeHash("7")), PrefStore.Get(key));
        Assert.Equal(7, SecurityPlayerPrefs.GetInt("MyGold"));
        SecurityPlayerPrefs.Save();
        Assert.NotEqual(file, File.ReadAllText(StoreFile));
        SecurityPlayerPrefs.SetInt("MyGold", 5);
        Assert.Equal(five, PrefStore.Get(key));
        Assert.Equal(5, SecurityPlayerPrefs.GetInt("MyGold"));
        SecurityPlayerPrefs.Save();
        // The whole file matches the first save again, which needs a fixed key order as well as
        // repeatable cipher texts.
        Assert.Equal(file, File.ReadAllText(StoreFile));
    }

    [Fact]
    public void ASavedFileHasItsFixedFormAndReadsBackWhole()
    {
        using (var host = Host())
        {
            SecurityPlayerPrefs.SetInt("MyGold", 100);
            SecurityPlayerPrefs.SetString("Name", "안녕 \"x\" <b>");
            // Plain strings are stored under their own name and in clear, which is why MissionDay
            // appears literally among the expected entries.
            SecurityPlayerPrefs.SetPlainString("MissionDay", "2026/12/30 10:00:00");
            SecurityPlayerPrefs.SetLong("Big", 5_000_000_000L);
            SecurityPlayerPrefs.SetFloat("Rate", 0.25f);
            SecurityPlayerPrefs.Save();
            var name = SecurityPlayerPrefs.PlatformKey("Name");
            var big = SecurityPlayerPrefs.PlatformKey("Big");
            var rate = SecurityPlayerPrefs.PlatformKey("Rate");
            // Ordinal order compares character codes: digits come before capitals and capitals
            // before small letters. MissionDay therefore falls after digest keys that begin with a
            // digit and before those that begin with a to f.
            var entries = new SortedDictionary<string, string>(StringComparer.Ordinal)
            {
                ["72825369758cad58c5a53ce2ed7d8bff"] = "0e6/4FEODZzZQ3XPqAJrz3M+HG3AhmiqlkAXYSK96jf/WXDLFhKD0vlOVoxry6yx",
                [name] = PrefStore.Get(name), [big] = PrefStore.Get(big), [rate] = PrefStore.Get(rate),
                ["MissionDay"] = "2026/12/30 10:00:00",
            };
            // indented, keys in ordinal order, non-ASCII text as it stands
            var expected = "{\n" + string.Join(",\n", entries.Select(kv => $"  \"{kv.Key}\": \"{kv.Value}\"")) + "\n}";
            // The comparison is exact, so line ends, the two-space indent and the missing final
            // newline are all part of the form. The '+' in the cipher text must also stand as it
            // is, where System.Text.Json's default encoder would write an escape.
            Assert.Equal(expected, File.ReadAllText(StoreFile));
            Assert.Equal(expected, File.ReadAllText(StoreFile + SecurityPlayerPrefs.PreviousCopySuffix));
        }
        using var restarted = Host();
        using var log = new LogCapture();
        SecurityPlayerPrefs.Open();
        Assert.Equal(100, SecurityPlayerPrefs.GetInt("MyGold"));
        Assert.Equal("안녕 \"x\" <b>", SecurityPlayerPrefs.GetString("Name"));
        Assert.Equal(5_000_000_000L, SecurityPlayerPrefs.GetLong("Big"));
        Assert.Equal(0.25f, SecurityPlayerPrefs.GetFloat("Rate"));
        Assert.Equal("2026/12/30 10:00:00", SecurityPlayerPrefs.GetPlainString("MissionDay"));
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Setting and then deleting an entry leaves a store that was changed but holds nothing. It
    /// must still be written, and as "{}" on one line instead of the indented form.
    /// </summary>
    [Fact]
    public void AnEmptyStoreIsSavedAsAnEmptyObject()
    {
        using var host = Host();
        SecurityPlayerPrefs.SetInt("MyGold", 1);
        SecurityPlayerPrefs.DeleteKey("MyGold");
        SecurityPlayerPrefs.Save();
        Assert.Equal("{}", File.ReadAllText(StoreFile));
    }

    /// <summary>
    /// Reads must go by the text now in the store and not by a value remembered from an earlier
    /// read or write. MyStar is therefore set and read successfully before it is tampered with.
    /// </summary>
    [Fact]
    public void AnEntryTamperedAfterItWasReadOrWrittenIsStillCaught()
    {
        using var host = Host();
        var key = SecurityPlayerPrefs.PlatformKey("MyStar");
        SecurityPlayerPrefs.SetInt("MyStar", 9);
        Assert.Equal(9, SecurityPlayerPrefs.GetInt("MyStar", -1));

        // the value's own text enciphered without its digest, then a flipped character: neither is read as 9
        PrefStore.Set(key, SecurityPlayerPrefs.Encrypt("9" + new string('0', 32)));
        Assert.Equal(-1, SecurityPlayerPrefs.GetInt("MyStar", -1));
        var good = SecurityPlayerPrefs.Encrypt("9" + SecurityPlayerPrefs.MakeHash("9"));
        // Changes the fourth character while keeping length and alphabet valid. It belongs to the
        // first cipher block, and one altered byte there scrambles that block when deciphered, so
        // value and digest no longer match.
        PrefStore.Set(key, good[..3] + (good[3] == 'A' ? 'B' : 'A') + good[4..]);
        Assert.Equal(-1, SecurityPlayerPrefs.GetInt("MyStar", -1));

        // setting the value it held before is a real write again, not skipped as unchanged
        SecurityPlayerPrefs.SetInt("MyStar", 9);
        Assert.Equal(good, PrefStore.Get(key));
        Assert.Equal(9, SecurityPlayerPrefs.GetInt("MyStar", -1));
    }

    /// <summary>
    /// The name password decides where an entry is stored and the value password decides its text,
    /// so entries of two settings sit side by side in one store without touching each other.
    /// </summary>
    [Fact]
    public void OtherKeyMaterialNamesAndReadsEntriesByItsOwnDerivation()
    {
        using var host = Host();
        SecurityPlayerPrefs.SetInt("MyGold", 100);
        var builtInKey = SecurityPlayerPrefs.PlatformKey("MyGold");
        var builtInText = PrefStore.Get(builtInKey);
        try
        {
            SecurityPlayerPrefs.UseSettings(new SaveStoreSettings { KeyNamePassword = "another name password", ValuePassword = "another value password" });
            Assert.NotEqual(builtInKey, SecurityPlayerPrefs.PlatformKey("MyGold"));
            // Under the other name password the lookup goes to a key that holds nothing, so the
            // result is the default of 0 and not a failed check.
            Assert.Equal(0, SecurityPlayerPrefs.GetInt("MyGold"));
            // the built-in entry's text does not decipher under the other key
            PrefStore.Set(SecurityPlayerPrefs.PlatformKey("MyGold"), builtInText);
            Assert.Equal(-1, SecurityPlayerPrefs.GetInt("MyGold", -1));
            SecurityPlayerPrefs.SetInt("MyGold", 100);
            Assert.NotEqual(builtInText, PrefStore.Get(SecurityPlayerPrefs.PlatformKey("MyGold")));
        }
        finally { SecurityPlayerPrefs.UseSettings(SaveStoreSettings.BuiltIn); }
        // The built-in settings are back by now, and the first entry still reads as 100 although
        // the same name was written under the other settings.
        Assert.Equal(builtInKey, SecurityPlayerPrefs.PlatformKey("MyGold"));
        Assert.Equal(100, SecurityPlayerPrefs.GetInt("MyGold"));
    }

    [Fact]
    public void AValueIsReadAsItsUtf8FormGivesIt()
    {
        using var host = Host();
        // a lone surrogate becomes U+FFFD; a pair stays (a table here: theory data would mangle lone surrogates)
        foreach (var (written, read) in new[] { ("a\uD800", "a\uFFFD"), ("\uDC00z", "\uFFFDz"), ("\uD83D\uDE00", "\uD83D\uDE00") })
        {
            SecurityPlayerPrefs.SetString("s", written);
            Assert.Equal(read, SecurityPlayerPrefs.GetString("s"));
            // Sets the same text a second time. For a lone surrogate the text passed in differs
            // from the text that reads back, so a shortcut for unchanged values must still give
            // the U+FFFD form.
            SecurityPlayerPrefs.SetString("s", written);
            Assert.Equal(read, SecurityPlayerPrefs.GetString("s"));
        }
    }

    /// <summary>
    /// Each worker writes only its own slot of results, so no lock is needed. A failure is recorded
    /// as text and judged after the loop, and a slot left null fails the final check too.
    /// </summary>
    [Fact]
    public void ValuesDecipherTheSameOnOtherThreads()
    {
        using var host = Host();
        SecurityPlayerPrefs.SetInt("MyGold", 100);
        var text = PrefStore.Get(SecurityPlayerPrefs.PlatformKey("MyGold"));
        var results = new string?[8];
        Parallel.For(0, results.Length, i =>
        {
            for (var n = 0; n < 50; n++)
            {
                // Lengths grow by 7 from 8 characters, so they run through every remainder of the
                // 16-byte AES block. At n = 8 the text is 64 bytes, exactly four blocks, where the
                // padding adds a whole block.
                var mine = SecurityPlayerPrefs.Encrypt("thread " + i + new string('x', n * 7));
                if (SecurityPlayerPrefs.TryDecrypt(mine) != "thread " + i + new string('x', n * 7)) { results[i] = "round trip failed"; return; }
            }
            results[i] = SecurityPlayerPrefs.TryDecrypt(text);
        });
        // TryDecrypt returns the full plain text with its digest still attached; it neither strips
        // nor checks it, which is also why the texts without a digest above survive their round
        // trip.
        Assert.All(results, r => Assert.Equal("10c32e6f4d004429e954640c2f246d0f0ee", r));
    }

    /// <summary>
    /// An expected null means the stored text is not a boolean. Each row is read with both
    /// defaults, so such a text has to return whichever one was passed, while a parsed value has to
    /// override both.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData(" False ", false)]
    [InlineData("TRUE", true)]
    [InlineData("1", null)]
    [InlineData("", null)]
    public void GetBoolParsesEitherCaseAndBlanks(string stored, bool? expected)
    {
        using var host = Host();
        SecurityPlayerPrefs.SetString("flag", stored);
        Assert.Equal(expected ?? true, SecurityPlayerPrefs.GetBool("flag", true));
        Assert.Equal(expected ?? false, SecurityPlayerPrefs.GetBool("flag", false));
    }

    [Fact]
    public void TypedValuesRoundTripAndMismatchesGiveTheDefault()
    {
        using var host = Host();
        SecurityPlayerPrefs.SetInt("i", -17);
        SecurityPlayerPrefs.SetLong("l", 5_000_000_000L);
        SecurityPlayerPrefs.SetFloat("f", 0.07f);
        SecurityPlayerPrefs.SetBool("b", true);
        SecurityPlayerPrefs.SetString("s", "안녕 | text");
        SecurityPlayerPrefs.SetString("empty", "");

        Assert.Equal(-17, SecurityPlayerPrefs.GetInt("i"));
        Assert.Equal(5_000_000_000L, SecurityPlayerPrefs.GetLong("l"));
        // Entries carry no type, so a long can be asked for as an int. 5,000,000,000 is above the
        // int maximum of 2,147,483,647 and gives the default instead of a wrapped number.
        Assert.Equal(7, SecurityPlayerPrefs.GetInt("l", 7));
        Assert.Equal(0.07f, SecurityPlayerPrefs.GetFloat("f"));
        Assert.True(SecurityPlayerPrefs.GetBool("b"));
        Assert.Equal("True", SecurityPlayerPrefs.GetString("b"));
        Assert.Equal("안녕 | text", SecurityPlayerPrefs.GetString("s"));
        // A stored empty string reads like an entry that was never set: GetString returns the
        // default for both.
        Assert.Equal("dflt", SecurityPlayerPrefs.GetString("empty", "dflt"));
        Assert.Equal("dflt", SecurityPlayerPrefs.GetString("never", "dflt"));
        Assert.Equal(3, SecurityPlayerPrefs.GetInt("s", 3));
    }

    /// <summary>
    /// German and French both write a decimal comma, so formatting by the thread's culture would
    /// store "1,5", and parsing by it would not take "1.5". Writing under one culture and reading
    /// under another covers both directions.
    /// </summary>
    [Fact]
    public void NumbersAreWrittenTheSameUnderAnyThreadCulture()
    {
        using var host = Host();
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            SecurityPlayerPrefs.SetFloat("f", 1.5f);
            Assert.Equal("1.5", SecurityPlayerPrefs.GetString("f"));
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(1.5f, SecurityPlayerPrefs.GetFloat("f"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void DeleteAllClearsEntriesAndPlainDates()
    {
        using var host = Host();
        SecurityPlayerPrefs.SetInt("MyGold", 5);
        SecurityPlayerPrefs.SetPlainString("dailyRewardDate", "2026/01/01 00:00:00");
        SecurityPlayerPrefs.Save();
        SecurityPlayerPrefs.DeleteAll();
        // The deletion is itself a change that must be saved; otherwise the file would still hold
        // the entries when the second host opens it.
        SecurityPlayerPrefs.Save();
        Assert.Equal(0, SecurityPlayerPrefs.GetInt("MyGold"));
        Assert.Null(SecurityPlayerPrefs.GetPlainString("dailyRewardDate"));
        Assert.Empty(PrefStore.Keys);

        using var again = Host();
        SecurityPlayerPrefs.Open();
        Assert.Empty(PrefStore.Keys);
    }

    [Fact]
    public void AChangeIsOnDiskAfterTheNextFrameWithoutAnExplicitSave()
    {
        using (var host = Host())
        {
            host.Step();
            SecurityPlayerPrefs.SetInt("MyGold", 42);
            // This frame comes after the change and no Save or Quit is called, so it is the frame
            // itself that has to get the value to disk.
            host.Step();
            // simulate a kill: no quit, no save
        }
        using var restarted = Host();
        SecurityPlayerPrefs.Open();
        Assert.Equal(42, SecurityPlayerPrefs.GetInt("MyGold"));
    }

    /// <summary>
    /// A save writes its text to the .tmp file and then renames it over the store file, so a save
    /// cut short leaves the store file whole. Opening must read that file and pay no attention to
    /// the leftover.
    /// </summary>
    [Fact]
    public void ATornTemporaryFileKeepsThePreviousRecord()
    {
        using (var host = Host())
        {
            SecurityPlayerPrefs.SetInt("MyGold", 300);
            SecurityPlayerPrefs.Save();
        }
        // a later save cut short before its rename: the half-written temporary file is all that changed
        var good = File.ReadAllText(StoreFile);
        File.WriteAllText(StoreFile + ".tmp", good[..(good.Length / 2)]);

        using var restarted = Host();
        SecurityPlayerPrefs.Open();
        Assert.Equal(300, SecurityPlayerPrefs.GetInt("MyGold"));
    }

    [Fact]
    public void AStoreFileCutShortIsRecoveredFromTheCopyOfTheLastGoodFile()
    {
        using (var host = Host())
        {
            SecurityPlayerPrefs.SetInt("MyGold", 300);
            SecurityPlayerPrefs.SetPlainString("MissionDay", "2026/12/30 10:00:00");
            SecurityPlayerPrefs.Save();
        }
        var good = File.ReadAllText(StoreFile);
        // Half of a JSON object does not parse, so no entry can be rescued from this file. The
        // enciphered and the plain value must both come from the copy.
        File.WriteAllText(StoreFile, good[..(good.Length / 2)]);

        using var restarted = Host();
        using var log = new LogCapture();
        SecurityPlayerPrefs.Open();
        Assert.Equal(300, SecurityPlayerPrefs.GetInt("MyGold"));
        Assert.Equal("2026/12/30 10:00:00", SecurityPlayerPrefs.GetPlainString("MissionDay"));
        Assert.True(log.Contains("previous copy"));
    }

    /// <summary>
    /// Replaces one character so that the result always differs: "xyz" at 1 becomes "xAz", and
    /// "CAB" at 1 becomes "CBB". Length and Base64 alphabet stay valid, so damage to a cipher text
    /// is found by deciphering or the digest. In a stored key, the capital letter can't occur in
    /// lower-case hex, so the new name matches no real entry.
    /// </summary>
    private static string Flip(string text, int at) => text[..at] + (text[at] == 'A' ? 'B' : 'A') + text[(at + 1)..];

    /// <summary>Ways a store file gets damaged on the device, each given the file's entries and the stored key of "CurrentStage".</summary>
    public static TheoryData<string> Damages() => new() { "one value", "every value", "not a text", "key changed" };

    /// <summary>
    /// Returns the file with one kind of damage, still as valid JSON, so the fault lies in entries
    /// and not in the file as a whole. The names must match those in Damages: an unknown one falls
    /// through the switch and leaves the entries undamaged.
    /// </summary>
    private static string Damage(string how, string file, string stageKey)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(file)!.AsObject();
        switch (how)
        {
            case "one value":
                node[stageKey] = Flip(node[stageKey]!.GetValue<string>(), 5);
                break;
            case "every value":
                // Names of 32 characters are the digest keys; the plain MissionDay entry is left
                // alone. ToList takes the names first because the object is changed inside the
                // loop.
                foreach (var k in node.Select(kv => kv.Key).Where(k => k.Length == 32).ToList()) node[k] = Flip(node[k]!.GetValue<string>(), 5);
                break;
            case "not a text":
                node[stageKey] = 12;
                break;
            case "key changed":
                // The value stays sound but moves to a name that no lookup asks for, so to a
                // reader the entry is simply missing.
                var v = node[stageKey]!.GetValue<string>();
                node.Remove(stageKey);
                node[Flip(stageKey, 0)] = v;
                break;
        }
        return node.ToJsonString();
    }

    /// <summary>
    /// A stored entry that fails its check, or is gone, must be read from the copy of the last good
    /// file. The copy was written by the Save in the first host, and only the store file is damaged
    /// between the two hosts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedEntryIsReadFromTheLastGoodCopyWithOneWarningAndTheCopyStaysGood(string how)
    {
        string goodStage;
        using (var host = Host())
        {
            SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentStage, 12);
            SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, 300);
            SecurityPlayerPrefs.SetPlainString("MissionDay", "2026/12/30 10:00:00");
            SecurityPlayerPrefs.Save();
            goodStage = PrefStore.Get(SecurityPlayerPrefs.PlatformKey(GameData.Keys.CurrentStage));
        }
        var stageKey = SecurityPlayerPrefs.PlatformKey(GameData.Keys.CurrentStage);
        File.WriteAllText(StoreFile, Damage(how, File.ReadAllText(StoreFile), stageKey));

        using var restarted = Host();
        using var log = new LogCapture();
        SecurityPlayerPrefs.Open();
        // The default of 1 differs from the saved 12, so falling back to the default instead of
        // the copy would show here.
        Assert.Equal(12, SecurityPlayerPrefs.GetInt(GameData.Keys.CurrentStage, 1));
        Assert.Equal(300, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, 0));
        Assert.Equal("2026/12/30 10:00:00", SecurityPlayerPrefs.GetPlainString("MissionDay"));
        // Counts only warnings that name the stage entry, because "every value" damages the gold
        // entry as well and may give a warning of its own.
        Assert.Single(log.Warnings, w => w.Contains(stageKey) && w.Contains("last good copy"));
        Assert.DoesNotContain(log.Texts, t => t.Contains(goodStage));

        // Later saves carry on from the restored values; neither file ever holds the damage.
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyStar, 4);
        SecurityPlayerPrefs.Save();
        foreach (var file in new[] { StoreFile, StoreFile + SecurityPlayerPrefs.PreviousCopySuffix })
        {
            var entries = PrefStore.ParseWhole(File.ReadAllText(file))!;
            Assert.Equal("12" + SecurityPlayerPrefs.MakeHash("12"), SecurityPlayerPrefs.Decrypt(entries[stageKey]));
        }
    }

    /// <summary>Forms a store file may have when it is read back for the copy of the last good file.</summary>
    public static TheoryData<string> ReadBackForms() => new()
    {
        "as written", "with a byte-order mark", "escaped", "damaged twice over", "duplicate, damaged last",
        "duplicate, good last", "text after the object", "invalid UTF-8 in a plain text", "not an object",
    };

    /// <summary>
    /// Builds the bytes of a store file in the named form. It works on bytes because the byte-order
    /// mark and the invalid UTF-8 can't be expressed as ordinary text. A name without a case of its
    /// own, such as "as written", returns the file unchanged.
    /// </summary>
    private static byte[] ReadBackForm(string how, byte[] file, string stageKey)
    {
        var text = Encoding.UTF8.GetString(file);
        var stageEntry = $"\"{stageKey}\": ";
        // Points at the opening quote of the stage value, so the value runs from at + 1 up to the
        // next quote. Base64 contains no quotes, so that one is the closing quote.
        var at = text.IndexOf(stageEntry, StringComparison.Ordinal) + stageEntry.Length;
        var value = text[(at + 1)..text.IndexOf('"', at + 1)];
        var damaged = Flip(value, 5);
        // The duplicate forms add a second stage entry before the closing brace, where the last
        // one counts when read. For the invalid UTF-8 form, U+00FF is encoded as C3 BF; C3 is
        // turned into FF and BF dropped, leaving one byte that decodes to U+FFFD. This works
        // because the rest of the file is ASCII. The escaped form spells the same name and date
        // with JSON escapes, so its content is unchanged.
        return how switch
        {
            "with a byte-order mark" => [0xEF, 0xBB, 0xBF, .. file],
            "escaped" => Encoding.UTF8.GetBytes(text.Replace("2026/", "\\u0032026\\/").Replace(stageEntry, $"\"\\u00{(int)stageKey[0]:x2}{stageKey[1..]}\": ")),
            "damaged twice over" => Encoding.UTF8.GetBytes(text.Replace(value, damaged)),
            "duplicate, damaged last" => Encoding.UTF8.GetBytes(text.Replace("\n}", $",\n  \"{stageKey}\": \"{damaged}\"\n}}")),
            "duplicate, good last" => Encoding.UTF8.GetBytes(text.Replace(value, damaged).Replace("\n}", $",\n  \"{stageKey}\": \"{value}\"\n}}")),
            "text after the object" => Encoding.UTF8.GetBytes(text + " x"),
            "invalid UTF-8 in a plain text" => Encoding.UTF8.GetBytes(text.Replace("10:00", "1\u00FF:00")).Select(b => b == 0xC3 ? (byte)0xFF : b).Where(b => b != 0xBF).ToArray(),
            "not an object" => "[]"u8.ToArray(),
            _ => file,
        };
    }

    /// <summary>
    /// Before Save replaces the copy, it reads the store file back. A file that isn't whole leaves
    /// the old copy in place; a whole file with a damaged entry updates the copy but keeps the
    /// copy's own text for that entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadBackForms))]
    public void TheCopyOfTheLastGoodFileTakesOnlyAStoreFileThatReadsBackWholeAndNeverADamagedValue(string how)
    {
        using var host = Host();
        var stageKey = SecurityPlayerPrefs.PlatformKey(GameData.Keys.CurrentStage);
        var goldKey = SecurityPlayerPrefs.PlatformKey(GameData.Keys.MyGold);
        SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentStage, 12);
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, 300);
        SecurityPlayerPrefs.SetPlainString("MissionDay", "2026/12/30 10:00:00");
        SecurityPlayerPrefs.Save();
        var goodStage = PrefStore.Get(stageKey);

        // a change reaches the store file, which is then found in this form when the copy is refreshed from it
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, 301);
        // Flush writes the store file without refreshing the copy, so the copy still holds 300
        // while the file holds 301. With nothing left to write, the Save below finds the file in
        // the altered form.
        PrefStore.Flush();
        var form = ReadBackForm(how, File.ReadAllBytes(StoreFile), stageKey);
        File.WriteAllBytes(StoreFile, form);
        using var log = new LogCapture();
        SecurityPlayerPrefs.Save();

        var copyFile = File.ReadAllBytes(StoreFile + SecurityPlayerPrefs.PreviousCopySuffix);
        var copy = PrefStore.ParseWhole(Encoding.UTF8.GetString(copyFile))!;
        Assert.Equal(goodStage, copy[stageKey]);
        var whole = how is not ("text after the object" or "not an object");
        // Shows which file the copy came from: 301 if the store file was taken, 300 if it was
        // refused. The first three characters are the value and the digest follows them.
        Assert.Equal(whole ? "301" : "300", SecurityPlayerPrefs.Decrypt(copy[goldKey])[..3]);
        Assert.Equal(!whole, log.Contains("did not read back whole"));
        var damaged = how is "damaged twice over" or "duplicate, damaged last";
        // Only the entry that counts is judged. In "duplicate, good last" the earlier entry is
        // damaged, but the later one replaces it, so nothing is logged.
        Assert.Equal(damaged, log.Contains($"save store entry {stageKey} failed its check; the last good copy keeps its own"));
        // Plain texts carry no digest, so the replaced character can't be detected and passes into
        // the copy.
        Assert.Equal(how == "invalid UTF-8 in a plain text" ? "2026/12/30 1\uFFFD:00:00" : "2026/12/30 10:00:00", copy["MissionDay"]);
        // a whole, undamaged file is copied as it stands (a byte-order mark aside)
        if (whole && !damaged && how != "invalid UTF-8 in a plain text")
            Assert.Equal(how == "with a byte-order mark" ? form[3..] : form, copyFile);

        // the copy is what a boot falls back to: a store file lost now still opens with the copy's values
        File.Delete(StoreFile);
        // Opens the path again within the same host, which drops the values in memory, so the
        // reads below can only come from the copy.
        PrefStore.Open(StoreFile);
        SecurityPlayerPrefs.Open();
        Assert.Equal(12, SecurityPlayerPrefs.GetInt(GameData.Keys.CurrentStage));
        Assert.Equal(whole ? 301 : 300, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold));
    }

    /// <summary>
    /// Runs the same recovery through a full game boot, in a data folder made by the fixture
    /// instead of _dir. Quit writes the progress the first time, and the second time it must leave
    /// the restored stage in both files.
    /// </summary>
    [Fact]
    public void TheGameBootsWithItsProgressAfterTheStoredStageWasTampered()
    {
        var data = FlowFixture.NewDataDir();
        using (var first = FlowFixture.Boot(data, currentStage: 9)) first.Host.Quit();
        var file = Path.Combine(data, "prefs.json");
        File.WriteAllText(file, Damage("one value", File.ReadAllText(file), SecurityPlayerPrefs.PlatformKey(GameData.Keys.CurrentStage)));

        using var f = FlowFixture.Boot(data, record: false);
        Assert.Equal(9, f.Game.m_GameData.CurrentStage);
        Assert.Contains(f.Logs.Warnings, w => w.Contains("read from the last good copy"));
        f.Host.Quit();
        foreach (var path in new[] { file, file + SecurityPlayerPrefs.PreviousCopySuffix })
        {
            var entries = PrefStore.ParseWhole(File.ReadAllText(path))!;
            Assert.Equal("9" + SecurityPlayerPrefs.MakeHash("9"), SecurityPlayerPrefs.Decrypt(entries[SecurityPlayerPrefs.PlatformKey(GameData.Keys.CurrentStage)]));
        }
    }

    [Fact]
    public void ABootOverADataFolderThatTakesNoWriteSaysSoOnceWithANotice()
    {
        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "data");
        // An ordinary file at the folder's path makes every attempt to create or write below it
        // fail, without relying on access rights that differ between systems.
        File.WriteAllText(blocked, "a file where the data folder should be");
        using var f = FlowFixture.Boot(blocked, currentStage: 3);
        f.WaitShown(PopupIndex.NoticePop);
        Assert.Equal(FlowText.Get(MatchFlow.DataFolderNotWritableText), f.Popups.Get<NoticePop>(PopupIndex.NoticePop)!.notice_txt!.Text);
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, 5);
        SecurityPlayerPrefs.Save();
        f.Host.Step(5);
        // The boot, the explicit Save and five more frames all meet the same failure, yet it may
        // be logged only once.
        Assert.Single(f.Logs.Errors, e => e.Contains("failed, previous file kept"));
    }

    [Fact]
    public void AnEntryDamagedWhilePlayingIsReadFromTheCopyAndNeverReplacesItsGoodValue()
    {
        using var host = Host();
        SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentStage, 7);
        SecurityPlayerPrefs.Save();
        var key = SecurityPlayerPrefs.PlatformKey(GameData.Keys.CurrentStage);
        var good = PrefStore.Get(key);

        using var log = new LogCapture();
        PrefStore.Set(key, "garbage==");
        Assert.Equal(7, SecurityPlayerPrefs.GetInt(GameData.Keys.CurrentStage, 0));
        // The second read must give 7 again without another warning; the first one has already
        // reported the damage.
        Assert.Equal(7, SecurityPlayerPrefs.GetInt(GameData.Keys.CurrentStage, 0));
        Assert.Single(log.Warnings);

        // Damage the store file itself beneath a save: the copy keeps the good value and the file is not promoted as is.
        PrefStore.Set(key, "garbage==");
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, 50);
        SecurityPlayerPrefs.Save();
        var copy = PrefStore.ParseWhole(File.ReadAllText(StoreFile + SecurityPlayerPrefs.PreviousCopySuffix))!;
        Assert.Equal(good, copy[key]);
        Assert.Equal("50" + SecurityPlayerPrefs.MakeHash("50"), SecurityPlayerPrefs.Decrypt(copy[SecurityPlayerPrefs.PlatformKey(GameData.Keys.MyGold)]));
    }

    [Fact]
    public void ATemporaryCopyLeftByAKillIsRemovedAtStart()
    {
        using (var host = Host())
        {
            SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, 300);
            SecurityPlayerPrefs.Save();
        }
        File.WriteAllText(StoreFile + SecurityPlayerPrefs.PreviousCopySuffix + ".tmp", "{\"half");
        using var restarted = Host();
        // Checked before SecurityPlayerPrefs.Open is called, so the leftover has to be removed
        // while the host starts.
        Assert.False(File.Exists(StoreFile + SecurityPlayerPrefs.PreviousCopySuffix + ".tmp"));
        SecurityPlayerPrefs.Open();
        Assert.Equal(300, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold));
    }

    [Fact]
    public void KeyMaterialIsNeverLogged()
    {
        using var host = Host();
        using var log = new LogCapture();
        // Cleared after the capture has begun, so that loading the settings and deriving the keys
        // also happen while the log is watched.
        SecurityPlayerPrefs.UseSettings(null);
        SecurityPlayerPrefs.SetInt("MyGold", 1);
        SecurityPlayerPrefs.GetInt("MyGold");
        SecurityPlayerPrefs.Save();
        var s = SaveStoreSettings.BuiltIn;
        foreach (var e in log.Entries)
        {
            Assert.DoesNotContain(s.KeyNamePassword, e.Text);
            Assert.DoesNotContain(s.ValuePassword, e.Text);
            Assert.DoesNotContain(s.Salt, e.Text);
            Assert.DoesNotContain(s.StagePassword, e.Text);
        }
    }

    /// <summary>
    /// Recomputes a cipher text without the store's own code. PBKDF2 with SHA-1 and 1000 rounds
    /// yields 48 bytes: the first 32 are the AES-256 key and the other 16 the CBC initialisation
    /// vector. Nothing is random, so equal input gives equal text.
    /// </summary>
    private static string AesBase64(string password, byte[] salt, string text)
    {
        var stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 1000, HashAlgorithmName.SHA1, 48);
        using var aes = Aes.Create();
        aes.Key = stream[..32];
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), stream[32..], PaddingMode.PKCS7));
    }

    /// <summary>
    /// Shows that the expected texts follow from the settings, where the literals of the first test
    /// only show that they haven't changed.
    /// </summary>
    [Fact]
    public void EntriesAndStageChecksFollowTheirDerivationFromTheSettings()
    {
        using var host = Host();
        var s = SaveStoreSettings.BuiltIn;
        var saltText = Convert.ToBase64String(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(s.KeyNamePassword), s.SaltBytes, 1000, HashAlgorithmName.SHA1, 16));
        // The 16 derived bytes become 24 Base64 characters. It is this text, not the raw bytes,
        // that is appended to the entry's name before hashing.
        Assert.Equal(24, saltText.Length);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("MyGold" + saltText))), SecurityPlayerPrefs.PlatformKey("MyGold"));

        SecurityPlayerPrefs.SetInt("MyGold", 100);
        Assert.Equal(AesBase64(s.ValuePassword, s.SaltBytes, "10c32e6f4d004429e954640c2f246d0f0ee"), PrefStore.Get(SecurityPlayerPrefs.PlatformKey("MyGold")));

        // the stage check: number, stage, version and identifier, under the stage password and the same salt
        SecurityStageData.AppVersion = () => "1.0.4";
        SecurityStageData.AppIdentifier = () => "com.example.threematch";
        try
        {
            // The second argument comes first in the result: "12" and "7" give "7,12", followed by
            // version and identifier. The check depends on that order, so swapping the arguments
            // gives a different text.
            Assert.Equal("7,12,1.0.4,com.example.threematch", SecurityStageData.CreateSEKey("12", "7"));
            var check = new SecurityStageData("12", "7").Encrypt();
            Assert.Equal(AesBase64(s.StagePassword, s.SaltBytes, "7,12,1.0.4,com.example.threematch"), check);
            Assert.True(SecurityStageData.CheckKey("12", "7", check));
        }
        finally
        {
            // These hooks are static and would otherwise keep the test's values for later tests.
            // They are restored as functions, so App is asked at each call and not just once here.
            SecurityStageData.AppVersion = () => App.Version;
            SecurityStageData.AppIdentifier = () => App.PackageId;
        }
    }
}
