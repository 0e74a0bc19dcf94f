/*
 * Lays out the screens' texts with the window's real fonts, one language column after another, and
 * reports those that do not fit their label's box. Labels bound to a table text are found by
 * scanning the scene, while labels filled by code come from the SetByCode list with their longest
 * texts. Both go through Misfit, which puts the text into the real label and measures the result.
 * The texts come from static tables, so the language has to be switched before any text is
 * fetched. The attribute skips the test when the display or a needed font is missing, since
 * measurements with other fonts would prove nothing.
 */
using System.Globalization;
using Threematch.Engine;
using Threematch.Engine.Desktop;
using Threematch.Game;
using Xunit.Abstractions;

namespace Threematch.App.Tests;

/// <summary>
/// A window test that needs a display and a font for every script of the text columns; it skips, naming the Debian
/// packages to install, when fonts are missing (see README "Fonts").
/// </summary>
public sealed class TextFitFactAttribute : FactAttribute
{
    /// <summary>
    /// The names are keys: they are looked up in the font library and in its ScriptList, where
    /// First throws on a name that is not listed. A new text column in another script needs its
    /// entry here.
    /// </summary>
    internal static readonly string[] ColumnScripts = ["Latin", "Cyrillic", "Hangul", "kana", "Han (simplified)", "Han (traditional)", "Arabic"];

    /// <summary>
    /// The check runs when xUnit creates the attribute, before the test starts. A Skip left null
    /// means that the test runs.
    /// </summary>
    public TextFitFactAttribute()
    {
        // An empty DISPLAY counts as none, the same as a missing one.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display (DISPLAY is not set): run the tests under xvfb-run (./test.sh does) to lay the texts out with the window's fonts";
            return;
        }
        var lib = new FontLibrary(FontLibrary.DefaultDirs());
        // Collects every missing script, so one skip message names them all. Distinct then drops
        // repeats where one package serves several scripts.
        var missing = ColumnScripts.Where(s => lib.FontForScript(s) == null).ToArray();
        if (missing.Length > 0)
            Skip = $"no font for {string.Join(", ", missing)}: install the Debian package " +
                   string.Join(" and ", missing.Select(s => FontLibrary.ScriptList.First(x => x.Script == s).Package).Distinct());
    }
}

/// <summary>Every text the screens show fits its box in every language column, laid out with the window's real fonts.</summary>
public class TextFitWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Uses stage 292 as a wide three-digit number for titles made of a table text and a stage
    /// number.
    /// </summary>
    private static string Stage(int text) => FlowText.Get(text) + " 292";

    /// <summary>
    /// The labels whose text the code sets (the labels that show one table text carry it themselves and are all
    /// checked too): where each lives, and every text it can show, with the largest numbers it takes.
    /// </summary>
    private static readonly (string Where, Func<GameScenes.Handles, SceneObject?> Label, Func<IEnumerable<string>> Texts)[] SetByCode =
    [
        ("mission title", h => Popup(h, PopupIndex.MissionPop, "Frame/Title"), () => [FlowText.Get(42)]),
        ("mission text", h => Popup(h, PopupIndex.MissionPop, "Frame/MissionText"), () => [FlowText.Get(43)]),
        ("mission score", h => Popup(h, PopupIndex.MissionPop, "Frame/MissionScore"), () => [FlowTexts.Format(FlowTexts.ScoreGoal, 999999)]),
        ("mission goal count", h => Popup(h, PopupIndex.MissionPop, "Frame/GoalCount0"), () => ["999"]),
        ("result title", h => Popup(h, PopupIndex.GameResultPop, "Frame/Title"), () => [Stage(403)]),
        ("result score", h => Popup(h, PopupIndex.GameResultPop, "Frame/MyScore"), () => [FlowText.Get(402) + " : 9999999"]),
        ("result gold", h => Popup(h, PopupIndex.GameResultPop, "Frame/RewardGold"), () => ["+999", "+9999 (+9999)"]),
        ("result chest", h => Popup(h, PopupIndex.GameResultPop, "Frame/ChestCount"), () => ["9999/9999"]),
        ("result gold bar", h => Popup(h, PopupIndex.GameResultPop, "Frame/MoneyBarGold"), () => ["999999999"]),
        ("result special box time", h => Popup(h, PopupIndex.GameResultPop, "Frame/AdButtons/ADSpecialButton/RemainTime"), () => [GameResultPop.RemainText(10800)]),
        ("continue title", h => Popup(h, PopupIndex.GameContinuePop, "Frame/Title"), () => [Stage(403)]),
        ("continue offer", h => Popup(h, PopupIndex.GameContinuePop, "Frame/Info"), () => [FlowText.Get(44), FlowText.Get(46), FlowText.Get(47)]),
        ("continue gold", h => Popup(h, PopupIndex.GameContinuePop, "Frame/NowGold"), () => ["999999"]),
        ("continue price", h => Popup(h, PopupIndex.GameContinuePop, "Frame/ContinueButton/Price"), () => [FlowTexts.Format(FlowTexts.GoldPrice, 150)]),
        ("game over title", h => Popup(h, PopupIndex.GameOverPop, "Frame/Title"), () => [FlowTexts.Format(503, 292)]),
        ("game over text", h => Popup(h, PopupIndex.GameOverPop, "Frame/Info"), () => [FlowText.Get(40)]),
        ("notice title", h => Popup(h, PopupIndex.NoticePop, "Frame/Title"), () => [FlowText.Get(190)]),
        ("notice text", h => Popup(h, PopupIndex.NoticePop, "Frame/Notice"),
            () => new[] { 131, 182, 183, 189, 191, 192, 193, 194, 195, 196, 199, NetWorkManager.ServerFailedText, NetWorkManager.ServerAnsweredBadlyText }.Select(FlowText.Get)
                .Concat([FlowText.Get(193) + "1013\n" + FlowText.Get(NetWorkManager.ServerAnsweredBadlyText), FlowText.Get(196) + "1023\n" + FlowText.Get(NetWorkManager.ServerFailedText)])),
        ("message title", h => Popup(h, PopupIndex.OneButtonPopup, "Frame/Title"), () => new[] { 119, 131, 145, 197, 239 }.Select(FlowText.Get)),
        ("message text", h => Popup(h, PopupIndex.OneButtonPopup, "Frame/Notice"), () => new[] { 131, 199, 240 }.Select(FlowText.Get)),
        ("message count", h => Popup(h, PopupIndex.OneButtonPopup, "Frame/Count"), () => ["+9999"]),
        ("package offer gold", h => Popup(h, PopupIndex.SpecialItemPop, "Frame/Gold0"), () => ["999999"]),
        ("package offer buy", h => Popup(h, PopupIndex.SpecialItemPop, "Frame/Buy0/Ok"), () => [FlowText.Get(201)]),
        ("package offer price", h => Popup(h, PopupIndex.SpecialItemPop, "Frame/Buy0/Price"), () => ["US$ 199.99", "$199.99"]),
        ("package offer bought", h => Popup(h, PopupIndex.SpecialItemPop, "Frame/Sold0/Bought"), () => [FlowText.Get(OfferTexts.Bought)]),
        ("second package offer gold", h => Popup(h, PopupIndex.SpecialItemPop2, "Frame/Gold0"), () => ["999999"]),
        ("second package offer buy", h => Popup(h, PopupIndex.SpecialItemPop2, "Frame/Buy0/Ok"), () => [FlowText.Get(201)]),
        ("second package offer price", h => Popup(h, PopupIndex.SpecialItemPop2, "Frame/Buy0/Price"), () => ["US$ 199.99", "$199.99"]),
        ("second package offer bought", h => Popup(h, PopupIndex.SpecialItemPop2, "Frame/Sold0/Bought"), () => [FlowText.Get(OfferTexts.Bought)]),
        ("package offer set", h => Popup(h, PopupIndex.SpecialItemPop, "Frame/SetCount0"), () => [FlowTexts.Format(OfferTexts.SetOf, 99)]),
        ("second package offer set", h => Popup(h, PopupIndex.SpecialItemPop2, "Frame/SetCount0"), () => ["999"]),
        ("ads-free price", h => Popup(h, PopupIndex.AD_Free, "Frame/BuyButton/Price"), () => [FlowText.Get(4), "US$ 19.99"]),
        ("shop gold", h => Popup(h, PopupIndex.ShopPop, "Frame/MyGold"), () => ["999999999"]),
        ("shop row gold", h => Popup(h, PopupIndex.ShopPop, "Frame/_ShopItemList/ShopItem0/Gold"), () => ["500,000"]),
        ("shop package gold", h => Popup(h, PopupIndex.ShopPop, "Frame/_ShopItemList/ShopItem6/Gold"), () => ["500,000"]),
        ("shop package boosters", h => Popup(h, PopupIndex.ShopPop, "Frame/_ShopItemList/ShopItem6/Items/ItemCount0"), () => ["x99"]),
        ("shop price", h => Popup(h, PopupIndex.ShopPop, "Frame/_ShopItemList/ShopItem0/Price"), () => ["US$ 199.99", "$199.99"]),
        ("shop ads-free", h => Popup(h, PopupIndex.ShopPop, "Frame/_Shop_AdsFree/AdFreeLabel"), () => [FlowText.Get(2)]),
        ("shop ads-free price", h => Popup(h, PopupIndex.ShopPop, "Frame/_Shop_AdsFree/PriceText"), () => ["US$ 19.99", "$19.99"]),
        ("shop free reward time", h => Popup(h, PopupIndex.ShopPop, "Frame/FreeCoin/FreeCoinTime"), () => ["99:59:59"]),
        ("shop star chest", h => Popup(h, PopupIndex.ShopPop, "Frame/StarCount"), () => ["9999/9999"]),
        ("continue package price", h => Popup(h, PopupIndex.GameContinuePop, "Frame/PackageButton/PackagePrice"), () => ["US$ 19.99", "$19.99"]),
        ("HUD stage", h => h.Hud.Object.Child("ThreeMatch_Obj/Top/Stage"), () => ["292", "S5"]),
        ("HUD moves", h => h.Hud.Object.Child("ThreeMatch_Obj/Top/MoveLabel"), () => ["99"]),
        ("HUD score goal", h => h.Hud.Object.Child("ThreeMatch_Obj/Top/ScoreMission"), () => [FlowTexts.Format(FlowTexts.ScoreGoal, 999999)]),
        ("HUD goal count", h => h.Hud.Object.Child("ThreeMatch_Obj/Top/Goals/Goal0/Count"), () => ["999", "100%"]),
        ("HUD score", h => h.Hud.Object.Child("ThreeMatch_Obj/Top/ScoreLabel"), () => ["9999999"]),
        ("HUD centre", h => h.Hud.Object.Child("ThreeMatch_Obj/CenterText"),
            () => new[] { FlowTexts.FiveMovesLeft, FlowTexts.Shuffle, FlowTexts.BonusTime }.Select(FlowText.Get)),
        ("map stage", h => h.WorldMap.CurStage_Label?.Object, () => [FlowTexts.Format(503, 292)]),
        ("map gold", h => WorldMapUI.instance?.GoldLabel?.Object, () => ["9999999"]),
        ("map stars", h => WorldMapUI.instance?.StarLabel?.Object, () => ["876"]),
        // every shortcut's caption has the same box as the more-games button's
        ("map shortcut caption", h => WorldMapUI.instance?.moregame?.Child("Caption"),
            () => new[] { 239, 197, 141, 200, 15, 615, 616, 2, WorldMapUI.MoreGamesText }.Select(FlowText.Get)),
        ("options title", h => Popup(h, PopupIndex.OptionPop, "Frame/Title"), () => [FlowText.Get(19)]),
        ("options user id", h => Popup(h, PopupIndex.OptionPop, "Frame/UserID"), () => ["USER ID : 7d3f0c9e-5b1a-4c2e-9f60-8a2b4c6d8e0f"]),
        ("options coupon input", h => Popup(h, PopupIndex.OptionPop, "Frame/CouponLabel"),
            () => new[] { 181, 182, 183, 131 }.Select(FlowText.Get).Append("ABCDEFGHIJKLMNOP|")),
        ("language title", h => Popup(h, PopupIndex.LanguagePop, "Frame/Title"), () => [FlowText.Get(184)]),
        ("help title", h => Popup(h, PopupIndex.GameinfoPop, "Frame/Title"), () => [FlowText.Get(21)]),
        ("help counter", h => Popup(h, PopupIndex.GameinfoPop, "Frame/PageLabel"), () => ["9/9"]),
        ("help page", h => Popup(h, PopupIndex.GameinfoPop, "Frame/Page1"), () => Enumerable.Range(24, 9).Select(FlowText.Get)),
        ("map stage button", h => Scene.FindAll<ScrollStageItem>(includeInactive: true).FirstOrDefault()?.stageNumberLabel?.Object, () => ["292"]),
        ("tutorial talk", h => Tutorial()?.TalkLabel?.Object, () => TutorialBook.Pages.Select(p => FlowText.Get(p.m_TextTableIndex)).Distinct()),
        ("tutorial next", h => Tutorial()?.Btn_Next?.Child("Label"), () => new[] { 23, 303 }.Select(FlowText.Get)),
        ("tutorial skip", h => Tutorial()?.Btn_Skip?.Child("Label"), () => [FlowText.Get(301)]),
    ];

    /// <summary>The tutorial manager with its layer built (it is built when the first page shows).</summary>
    private static TutorialManager? Tutorial()
    {
        // Without EnsureLayer the talk label and buttons would not exist yet, and the list would
        // report them as not found.
        var t = TutorialManager.Instance;
        t.EnsureLayer();
        return t;
    }

    /// <summary>
    /// Gives null when either the popup or the path under it is missing; the caller turns that into
    /// a misfit.
    /// </summary>
    private static SceneObject? Popup(GameScenes.Handles h, int id, string path) => h.Popups.ObjectOf(id)?.Child(path);

    /// <summary>
    /// Returns null when the text fits, otherwise the first reason found. It leaves the text in the
    /// label, and the caller relies on that when it reads PrintedSize right after the call.
    /// </summary>
    private static string? Misfit(WorldText label, string text)
    {
        // An empty cell and the table's "NULL Data" marker both count as a missing translation,
        // which would otherwise fit any box.
        if (string.IsNullOrWhiteSpace(text) || text == "NULL Data") return "no text in this language";
        label.Text = text;
        // A width of zero or less means that no box was set, so nothing limits the text and a fit
        // cannot be judged.
        if (label.MaxWidth <= 0) return "has no box";
        // Lines are read after the text is set, so they reflect the wrapping at the size the label
        // really prints.
        var lines = label.Lines;
        // The 0.01 margin only absorbs rounding in the measured widths.
        foreach (var l in lines)
            if (l.Width > label.MaxWidth + 0.01f) return $"line '{l.Plain}' {l.Width:0} wide in a box {label.MaxWidth:0} wide";
        var h = label.Bounds.Y;
        // Height is checked only where the label has a limit; zero means it may grow downwards.
        if (label.MaxHeight > 0 && h > label.MaxHeight + 0.01f) return $"{lines.Count} lines {h:0} high in a box {label.MaxHeight:0} high";
        // The text is wrapped once more at the printed size just for the "broke" flag. A long word
        // split over two lines passes the width and height checks but still reads badly.
        TextLayout.Wrap(TextLayout.Parse(text, false), label.PrintedSize, label.Font, label.MaxWidth, out var broke);
        if (broke) return "a word breaks inside";
        // A label can make any text fit by shrinking it, so there is a floor: at size 30 a printed
        // size of 12 passes and 11.9 fails.
        if (label.PrintedSize < label.Size * 0.4f) return $"shrunk to {label.PrintedSize:0.#} of {label.Size:0.#}, too small to read";
        return null;
    }

    [TextFitFact]
    public void EveryScreenTextFitsItsBoxInEveryLanguage()
    {
        var data = Path.Combine(Path.GetTempPath(), "threematch-textfit-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared before the host, so it is disposed after it: the host still needs its
            // window while it shuts down.
            using var backend = new DesktopBackend();
            using var host = EngineHost.Start(backend, 3, data, Path.Combine(AppContext.BaseDirectory, "assets"), writeLogFile: false);
            // a player who has played before, so the boot ends on the world map
            SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
            // The saved state has to be in place before BuildMain, because the boot reads it to
            // choose where it ends.
            SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentStage, 3);
            SecurityPlayerPrefs.Save();
            GameScenes.Handles? h = null;
            host.Build(() => h = GameScenes.BuildMain(new LaunchOptions()));
            // The bound of 1200 frames stops a stuck boot from hanging the test, and the assertion
            // below names the real cause.
            host.StepUntil(() => h!.Game.BootDone, 1200);
            Assert.True(h!.Game.BootDone);
            var tables = TableDataManager.Instance;
            var misfits = new List<string>();
            var checkedTexts = 0;
            var shrunk = new List<(float Ratio, string What)>();
            // Covers the first ten codes of the list.
            foreach (var code in TableDataManager.LanguageCodes.Take(10))
            {
                tables.LocalTextSetting(code);
                // Switching the table does not touch labels that already exist; refreshing them
                // makes each screen show the new language.
                TableText.RefreshAll();
                // labels that show one table text, on every screen and popup
                foreach (var label in Scene.FindAll<WorldText>(includeInactive: true))
                {
                    // The text index can sit on either of two components; TableText wins when both
                    // are present.
                    var index = label.Object.Get<TableText>()?.Index ?? label.Object.Get<TextLocalization>()?.TextIndex;
                    // A label with neither component gets its text from code and is covered by the
                    // SetByCode list instead.
                    if (index is not { } tt) continue;
                    checkedTexts++;
                    if (Misfit(label, FlowText.Get(tt)) is { } why) misfits.Add($"{code} {label.Object.Path} (text {tt}): {why}");
                    // The ratio of printed to wanted size is 1 for a text that did not shrink; it
                    // feeds the list printed at the end.
                    shrunk.Add((label.PrintedSize / label.Size, $"{code} {label.Object.Path}"));
                }
                foreach (var (where, find, texts) in SetByCode)
                {
                    // The lookup is repeated for each language. A missing label counts as a
                    // failure, so moving or renaming an object cannot quietly drop its check.
                    var label = find(h)?.Get<WorldText>();
                    if (label == null) { misfits.Add($"{where}: label not found"); continue; }
                    // The texts come from a function so that they are fetched now, in the language
                    // just set. Plain strings would have been frozen in whichever language was
                    // active when the list was built.
                    foreach (var text in texts())
                    {
                        checkedTexts++;
                        if (Misfit(label, text) is { } why) misfits.Add($"{code} {where} \"{text}\": {why}");
                        shrunk.Add((label.PrintedSize / label.Size, $"{code} {where} \"{text}\""));
                    }
                }
            }
            // pictures of the continue offer, the game over and the options pages, for a look at the result
            var shots = Environment.GetEnvironmentVariable("THREEMATCH_ARTIFACTS") ?? data;
            foreach (var code in new[] { "en", "de", "ar" })
            {
                tables.LocalTextSetting(code);
                TableText.RefreshAll();
                // These pictures are only for a person to look at; no assertion depends on them.
                foreach (var id in new[] { PopupIndex.GameContinuePop, PopupIndex.GameOverPop, PopupIndex.OptionPop, PopupIndex.LanguagePop, PopupIndex.GameinfoPop })
                {
                    h.Popups.popup_index = id;
                    h.Popups.Popup_Push(null);
                    // 60 frames let the popup finish opening before the capture, and the 30 after
                    // closing keep it out of the next picture.
                    host.Step(60);
                    var path = Path.Combine(shots, $"texts-{code}-{id}.png");
                    // The path is printed only when the save succeeded, and a failed save does not
                    // fail the test.
                    if (Png.Save(path, Display.Capture())) output.WriteLine("picture: " + path);
                    h.Popups.Popup_Pop();
                    host.Step(30);
                }
            }
            output.WriteLine($"{checkedTexts} texts laid out; the most shrunk:");
            // Sorted with the smallest ratio first, so the texts closest to becoming unreadable
            // are listed even when everything passes.
            foreach (var (ratio, what) in shrunk.OrderBy(x => x.Ratio).Take(8)) output.WriteLine($"  {ratio:P0} {what}");
            // Guards against an empty pass: if the scan stopped finding labels, there would be no
            // misfits either.
            Assert.True(checkedTexts > 500, $"only {checkedTexts} texts checked");
            // All misfits are gathered and shown together, so one run lists every text to shorten
            // in every language.
            Assert.True(misfits.Count == 0, string.Join("\n", misfits));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch { /* best effort */ }
        }
    }
}
