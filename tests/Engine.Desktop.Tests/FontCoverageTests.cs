/*
 * Checks which installed font face draws each script of the game's texts, and that the sample
 * texts get glyphs. LanguageSamples feeds both the attribute that decides on skipping and the
 * display test, which draws its rows in a scene. The other tests ask a FontLibrary directly which
 * font it picks for a character. The display test then compares three results of one run: the
 * logged messages, the fonts the backend's library found, and the pixels captured from the screen.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Engine.Desktop;
using Xunit.Abstractions;

namespace Threematch.Engine.Desktop.Tests;

/// <summary>One sample line per language column of the game's texts, and the scripts each needs.</summary>
internal static class LanguageSamples
{
    /// <summary>
    /// The script names must be spelt as in FontLibrary.ScriptList: PackageOf throws on a name it
    /// can't find there, and the display test matches them by equality. A row's position here also
    /// sets its place on screen through RowY.
    /// </summary>
    public static readonly (string Column, string Text, string[] Scripts)[] Lines =
    [
        ("ko", "골드 확인 취소 한국어", ["Hangul"]),
        ("en", "Gold OK Cancel English", ["Latin"]),
        ("ja", "ゴールド キャンセル 確定 日本語", ["kana"]),
        ("zh_TW", "金幣 取消 確定 繁體中文", ["Han (traditional)"]),
        ("zh_CN", "金币 取消 确定 简体中文", ["Han (simplified)"]),
        ("de", "Abbrechen Größe Übung", ["Latin"]),
        ("fr", "Annuler Été Français", ["Latin"]),
        ("ru", "Золото Отмена Русский", ["Cyrillic"]),
        ("sp", "Cancelar Año Español", ["Latin"]),
        ("ar", "موافق إلغاء ذهب 12 العربية", ["Arabic"]),
    ];

    /// <summary>Which Debian package covers a script of the fallback chain.</summary>
    public static string PackageOf(string script) => FontLibrary.ScriptList.First(s => s.Script == script).Package;
}

/// <summary>A fact that skips, naming the package to install, when the machine has no font for some scripts.</summary>
public sealed class ScriptFontFactAttribute : FactAttribute
{
    /// <summary>
    /// Looks the scripts up in a library of its own when the attribute is constructed. With no
    /// script missing, Skip stays null and the test runs. Distinct names a package once when it
    /// covers several of the missing scripts.
    /// </summary>
    public ScriptFontFactAttribute(params string[] scripts)
    {
        var lib = new FontLibrary(FontLibrary.DefaultDirs());
        var missing = scripts.Where(s => lib.FontForScript(s) == null).ToArray();
        if (missing.Length > 0)
            Skip = $"no font for {string.Join(", ", missing)} on this machine: install the Debian package " +
                   string.Join(" and ", missing.Select(LanguageSamples.PackageOf).Distinct()) + " (those texts draw as hollow boxes)";
    }
}

public class FontCoverageTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each name here needs an entry in the test's region table, or the lookup throws.
    /// </summary>
    private static readonly string[] CjkScripts = ["Hangul", "kana", "Han (simplified)", "Han (traditional)"];

    [ScriptFontFact("Hangul", "kana", "Han (simplified)", "Han (traditional)")]
    public void CjkScriptsPickTheirRegionalFaceOfACollection()
    {
        var lib = new FontLibrary(FontLibrary.DefaultDirs());
        var regions = new Dictionary<string, string>
        {
            ["Hangul"] = "KR", ["kana"] = "JP", ["Han (simplified)"] = "SC", ["Han (traditional)"] = "TC",
        };
        foreach (var script in CjkScripts)
        {
            // Not null here, because the attribute skips the test when one of these four scripts
            // has no font.
            var f = lib.FontForScript(script)!;
            output.WriteLine($"{script}: {f.FileName} face {f.FaceIndex}");
            if (!f.FromCollection) continue; // a plain font (fonts-nanum, …) has one face
            var family = FontFile.FaceFamilies(f.Path)[f.FaceIndex];
            // The leading space makes the region a whole last word, so a family ending in "CJK KR"
            // passes for Hangul while one ending in "XKR" would not.
            Assert.True(family.EndsWith(" " + regions[script], StringComparison.Ordinal), $"{script} drawn by '{family}'");
        }
        // shared Han goes to the face of the text's own script: kana → Japanese, Hangul → Korean, else by language
        var han = '確';
        // Same compares references, so the library has to hand out one object per face however it
        // is asked. The character is identical in all four calls; just the third argument, taken
        // from neighbouring text or from a language code, changes the face.
        Assert.Same(lib.FontForScript("kana"), lib.Pick(han, null, FontLibrary.HanScriptFor("キャンセル 確定")));
        Assert.Same(lib.FontForScript("Hangul"), lib.Pick(han, null, FontLibrary.HanScriptFor("확인 確")));
        Assert.Same(lib.FontForScript("Han (traditional)"), lib.Pick(han, null, FontLibrary.HanScriptForLanguage("zh_TW")));
        Assert.Same(lib.FontForScript("Han (simplified)"), lib.Pick(han, null, FontLibrary.HanScriptForLanguage("zh_CN")));
    }

    [Theory]
    [InlineData("zh_TW", "Han (traditional)")]
    [InlineData("zh-Hant-HK", "Han (traditional)")]
    [InlineData("zh_CN", "Han (simplified)")]
    [InlineData("ja", "kana")]
    [InlineData("ko-KR", "Hangul")]
    [InlineData("en", "Han (simplified)")]
    [InlineData("", "Han (simplified)")]
    public void LanguageChoosesTheHanForms(string lang, string script)
    {
        // The library names a Han form by its position in ScriptList, so the expected name is
        // turned into that index first. Both "_" and "-" separators occur in the cases, and "en",
        // which has no Han form of its own, gets the simplified one.
        var index = FontLibrary.ScriptList.Select(s => s.Script).ToList().IndexOf(script);
        Assert.Equal(index, FontLibrary.HanScriptForLanguage(lang));
    }

    [Fact]
    public void AScriptWithoutAFontIsLoggedOnceAndOthersStayQuiet()
    {
        using var host = EngineHost.Headless(1);
        using var log = new LogCapture();
        // only the Latin font folder (when the machine has one): Hangul has no font there
        var dejavu = "/usr/share/fonts/truetype/dejavu";
        // Without the folder the library gets no directories at all. The Hangul checks hold either
        // way, but the Latin ones need a real font and are left out.
        var dirs = Directory.Exists(dejavu) ? new[] { dejavu } : Array.Empty<string>();
        var lib = new FontLibrary(dirs);
        // Each Hangul syllable is one char, so the loop passes whole code points. Seven failed
        // picks and the script lookup after them must add up to a single message.
        foreach (var cp in "한국한국어확인") Assert.Null(lib.Pick(cp, null, FontLibrary.HanScriptFor("한국")));
        Assert.Null(lib.FontForScript("Hangul"));
        Assert.Equal(1, log.Texts.Count(t => t == FontLibrary.NoFontMessage("Hangul")));
        if (dirs.Length > 0)
        {
            Assert.NotNull(lib.Pick('A', null));
            Assert.DoesNotContain(FontLibrary.NoFontMessage("Latin"), log.Texts);
        }
    }

    [ScriptFontFact("Arabic")]
    public void ArabicShapedFormsAllHaveGlyphs()
    {
        var lib = new FontLibrary(FontLibrary.DefaultDirs());
        var shaped = ArabicShaping.PrepareForDisplay("موافق إلغاء ذهب العربية لا");
        foreach (var r in shaped.EnumerateRunes())
        {
            if (r.Value == ' ') continue;
            Assert.InRange(r.Value, 0xFB50, 0xFEFF); // presentation forms only: nothing left for an unshaped draw
            Assert.True(lib.Pick(r.Value, null) != null, $"no glyph for U+{r.Value:X4}");
        }
    }

    [DisplayFact]
    public void EveryLanguageColumnDrawsWithAFontOrSaysSoOnce()
    {
        var data = Path.Combine(Path.GetTempPath(), "threematch-fonts-" + Guid.NewGuid().ToString("N"));
        // Opened before the backend and host so that messages from startup are counted too.
        // Disposal runs in reverse: host, backend, then log.
        using var log = new LogCapture();
        using var backend = new DesktopBackend();
        using var host = EngineHost.Start(backend, 7, data, writeLogFile: false);
        host.Build(BuildSamples);
        host.Step(5);

        var img = Display.Capture();
        var path = Path.Combine(Environment.GetEnvironmentVariable("THREEMATCH_ARTIFACTS") ?? data, "font-coverage.png");
        Assert.True(Png.Save(path, img));
        output.WriteLine("capture: " + path);

        var lib = backend.FontLibrary;
        var missing = new List<string>();
        foreach (var (script, _, package) in FontLibrary.ScriptList)
        {
            if (script == "Devanagari") continue; // not a column of the texts (language names only)
            if (!LanguageSamples.Lines.Any(l => l.Scripts.Contains(script))) continue;
            // Counted before the test makes its own lookup below, so the number reflects what
            // drawing the scene logged.
            var lines = log.Texts.Count(t => t == FontLibrary.NoFontMessage(script));
            var font = lib.FontForScript(script);
            if (font != null)
            {
                Assert.Equal(0, lines);
                output.WriteLine($"{script}: {font.FileName} (face {font.FaceIndex})");
            }
            else
            {
                Assert.Equal(1, lines);
                missing.Add($"{script} (install {package})");
            }
        }
        // every glyph of a covered line has a source, Arabic after shaping and reversal
        foreach (var (column, text, scripts) in LanguageSamples.Lines)
        {
            // One missing script excuses the whole line, since some of its characters then have no
            // source.
            if (scripts.Any(s => lib.FontForScript(s) == null)) continue;
            var shown = ArabicShaping.PrepareForDisplay(text);
            // Chosen from the text and not from the column's language. For the Chinese lines this
            // proves that a glyph exists, not that it has the regional form.
            var han = FontLibrary.HanScriptFor(shown);
            foreach (var r in shown.EnumerateRunes())
                if (r.Value != ' ')
                    Assert.True(lib.Pick(r.Value, null, han) != null, $"{column}: no glyph for U+{r.Value:X4}");
        }
        // every line left ink on its row of the capture
        var bg = img[2, 2];
        for (var i = 0; i < LanguageSamples.Lines.Length; i++)
        {
            var y = RowY(i);
            var ink = 0;
            // Scans 30 pixels above the baseline to 9 below it. Row 0 covers y 70 to 109 and row 1
            // covers 150 to 189, so no row counts its neighbour's ink.
            for (var yy = y - 30; yy < y + 10; yy++)
                for (var x = 0; x < 540; x++)
                    if (img[x, yy] != bg) ink++;
            Assert.True(ink > 100, $"line {LanguageSamples.Lines[i].Column} drew nothing ({ink} pixels)");
        }
        if (missing.Count > 0) output.WriteLine("no font on this machine for: " + string.Join(", ", missing));
    }

    // Screen row (pixels from the top) of a sample line's baseline.
    private static int RowY(int i) => 100 + i * 80;

    private static void BuildSamples()
    {
        var hud = new SceneObject("HudCamera");
        hud.Transform.LocalPosition = new Vector3(0, 0, -100);
        var cam = hud.Add<Camera>();
        cam.Size = 480; // one world unit per logical pixel, y up from the centre
        cam.ClearColor = new Color(0.1f, 0.1f, 0.15f);
        for (var i = 0; i < LanguageSamples.Lines.Length; i++)
        {
            var (column, text, _) = LanguageSamples.Lines[i];
            var label = new SceneObject("Line_" + column, hud).Add<WorldText>();
            // The column name is drawn too, so its Latin letters add to the ink counted for the
            // row.
            label.Text = column + "  " + text;
            label.Size = 30;
            label.Align = TextAlign.Left;
            // Turns a distance from the top into y up from the centre: row 0 has its baseline at
            // 100, so y = 480 - 100 = 380. The z of 100 cancels the camera's -100 and puts the
            // text in front of it.
            label.Transform.LocalPosition = new Vector3(-250, 480 - RowY(i), 100);
        }
    }
}
