/*
 * Plays the tutorial through its real entry points and checks what it lets the player do, what it
 * draws and when it ends. StageOne boots the whole game and waits for the first shipped page,
 * while Board starts a bare nine by nine stage with pages made by Page and Cell. Tests then drag,
 * tap, skip or step frames and read the state of TutorialManager.Instance, whose static gate
 * AllowsSwap decides which moves the board accepts. The class at the end covers the startup scenes
 * and the frame rate overlay. Time passes only by stepping the host, so each wait is a bounded
 * number of frames.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class TutorialTests
{
    // ------------------------------------------------------------------ stage 1 as a player meets it

    private static FlowFixture StageOne(string? dir = null)
    {
        var f = FlowFixture.Boot(dir, currentStage: 0, tutorial: true);
        f.Stages.StartCurLevelStage();
        f.StartFromMissionPopupNoWait();
        f.Host.StepUntil(() => TutorialManager.Instance.PageShowing, 600);
        return f;
    }

    private static bool Accepts(MatchManager m, Board a, Board b) => TutorialManager.AllowsSwap(a, b);

    [Fact]
    public void StageOneOffersOneSwapTakesOnlyItEndsThePageWhenMadeAndSaysSoOnce()
    {
        using var f = StageOne();
        var t = TutorialManager.Instance;
        Assert.Equal("Swap", t.CurrentInfo!.m_Kind);
        var (from, to) = t.OfferedSwap!.Value;
        // The two pieces of the offered move stand at a smaller Z than the layer, which puts them
        // in front of it.
        Assert.True(from.m_Item!.Transform.WorldPosition.Z < TutorialManager.LayerWorldZ);
        Assert.False(t.Btn_Next!.ActiveInTree);
        Assert.True(t.Btn_Skip!.ActiveInTree);
        // Every other legal swap of the board is refused, the offered one taken either way round.
        var others = AutoPlayer.LegalSwaps(f.Match).Where(p => !((p.a == from && p.b == to) || (p.a == to && p.b == from))).ToList();
        Assert.NotEmpty(others);
        Assert.All(others, p => Assert.False(Accepts(f.Match, p.a, p.b)));
        Assert.True(Accepts(f.Match, to, from));
        // Asks the board itself as well as the gate, so a refused pair cannot get through by
        // calling the match code directly.
        Assert.False(f.Match.Switching(others[0].a, others[0].b));

        // A touch on a masked cell reaches nothing behind the layer.
        var masked = others[0].a.m_Item!;
        f.Tap(masked.Object);
        f.Host.Step(5);
        Assert.True(t.PageShowing);
        Assert.Equal(0, f.Match.MovesMade);

        // The player drags the finger's piece onto its partner: the page ends and the next one (the goal) shows.
        Pointer.PressWorld(f.Game.MatchCamera!, from.GetBoardPos());
        // A frame is stepped after the press and after the move so that each pointer state is read
        // on its own. Without the steps the gesture would collapse into its last state and no drag
        // would be seen.
        f.Host.Step(1);
        Pointer.MoveWorld(f.Game.MatchCamera!, to.GetBoardPos());
        f.Host.Step(1);
        Pointer.Release();
        f.Host.StepUntil(() => f.Match.MovesMade == 1, 120);
        // The page goes as soon as the move counts, but the next one comes later, so the test
        // first sees none showing and then waits.
        Assert.False(t.PageShowing);
        f.Host.StepUntil(() => t.PageShowing, 600);
        Assert.Equal("Goal", t.CurrentInfo!.m_Kind);
        Assert.True(t.NextShown);
        // On the last page the button carries text 303, while a page with another after it carries
        // text 23.
        Assert.Equal(FlowText.Get(303), t.Btn_Next!.Child("Label")!.Get<WorldText>()!.Text);
        Assert.True(t.Arrow!.ActiveInTree);

        t.Btn_Next.Get<ClickRelay>()!.Click();
        f.Host.StepUntil(() => !t.isTutorial, 120);
        // Counts events over the whole run, not just after the click, so a report sent per page
        // would raise the count above one.
        var said = FirebaseManager.Instance.Events.Count(e => e.Name == "STAGE_LEVEL" && e.Value is string v && v.StartsWith("tutorial", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(1, said);
        Assert.False(t.Root!.ActiveInTree);
        // With the tutorial over the gate no longer restricts moves.
        Assert.True(TutorialManager.AllowsSwap(from, to));
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void TheLayerDrawsOverTheHudAndBoardWithTheLiftedPiecesAboveItAndTheTalkBoxAboveThem()
    {
        using var f = StageOne();
        // Set before the two steps so that the frame read below was submitted with it on.
        RenderSystem.SubmitHeadless = true;
        f.Host.Step(2);
        // Paths are listed in the order they are drawn, so a larger index means drawn later and on
        // top. The expected order is HUD bar, dim layer, lifted pieces, then talk box and finger.
        var hud = RenderSystem.LastFrame.PathsOf("UICamera");
        int At(string tail) => hud.FindIndex(p => p.EndsWith(tail, StringComparison.Ordinal));
        var dim = At("TutorialRoot/Dim");
        var lifted = hud.FindIndex(p => p.StartsWith("MatchManager/GameField/", StringComparison.Ordinal));
        var talk = At("TutorialRoot/Front/TalkBox");
        var finger = At("TutorialRoot/Front/Finger");
        Assert.True(dim > At("ThreeMatch_Obj/Top/Bar"), "the dim layer draws over the HUD");
        // On failure the message prints the paths from just before the dim layer on, which shows
        // what was drawn out of order.
        Assert.True(lifted > dim && talk > lifted && finger > lifted, string.Join("\n", hud.Skip(Math.Max(0, dim - 1))));
        // Only the two pieces of the offered move are lifted out of the board's own pass.
        Assert.Equal(2, hud.Count(p => p.StartsWith("MatchManager/GameField/", StringComparison.Ordinal) && p.EndsWith("/Body", StringComparison.Ordinal)));
        // The switch is static, so it is turned off again for the tests that follow.
        RenderSystem.SubmitHeadless = false;
    }

    [Fact]
    public void APlayerRecordSeesAStagesPagesOnceAndAReplayShowsNone()
    {
        var dir = FlowFixture.NewDataDir();
        // The inner block closes the first game before the second one boots on the same folder.
        // The save inside it puts the seen mark in the file, and record: false below keeps the
        // stored record in use.
        using (var f = StageOne(dir))
        {
            TutorialManager.Instance.OnClick_Skip();
            Assert.False(TutorialManager.Instance.isTutorial);
            // Seen counts stages from 1, while the boot argument currentStage counts from 0.
            // Skipping marks the stage as seen just as finishing would need to for a replay to
            // stay clear.
            Assert.True(TutorialManager.Seen(1));
            SecurityPlayerPrefs.Save();
        }
        using var again = FlowFixture.Boot(dir, record: false, tutorial: true);
        again.Stages.StartCurLevelStage();
        again.StartFromMissionPopupNoWait();
        again.Host.Step(120);
        Assert.False(TutorialManager.Instance.isTutorial);
        Assert.True(again.Match.CanSwitchNow);
    }

    [Fact]
    public void TheBackKeySkipsTheTutorialInsteadOfPausing()
    {
        using var f = StageOne();
        // The back key must be used up by the tutorial. If it also reached the game, the pause
        // popup would open over the board.
        f.PressBack();
        Assert.False(TutorialManager.Instance.isTutorial);
        Assert.False(f.Popups.IsOpen(PopupIndex.PausePop));
    }

    [Fact]
    public void TheBotReadsStageOnesPagesAsAPlayerWouldAndPlaysTheSameGameAsWithoutThem()
    {
        StageReport Play(bool tutorial)
        {
            using var f = FlowFixture.Boot(currentStage: 0, autoMission: true, stages: 1, tutorial: tutorial);
            // The page counter outlives a single game, so the test compares the growth during this
            // run rather than the total.
            var pagesBefore = RunReport.CountOf(RunReport.TutorialGroup, "pages");
            f.Host.StepUntil(() => EngineLoop.QuitRequested, 20000);
            Assert.Equal(tutorial ? 2 : 0, RunReport.CountOf(RunReport.TutorialGroup, "pages") - pagesBefore);
            Assert.Empty(f.Logs.Errors);
            return RunReport.Stages.Single();
        }
        var plain = Play(false);
        // Both runs boot the same stage with the same settings apart from the tutorial, so a
        // difference in result, moves or score would mean the pages had disturbed the game.
        var read = Play(true);
        Assert.Equal("clear", read.Result);
        // Only the frames the pages show differ.
        Assert.Equal(plain with { Frames = 0 }, read with { Frames = 0 });
        Assert.True(read.Frames > plain.Frames);
    }

    // ------------------------------------------------------------------ pages of the test's own

    private static BoardInfo Cell(int x, int y, bool touch = false) => new() { coordinate = new Vector2(x, y), touch = touch };

    /// <summary>
    /// Pages belong to stage 1 and must be numbered from 0 in order. Cells without the touch mark
    /// only open a hole in the mask.
    /// </summary>
    private static TutorialInfo Page(int page, params BoardInfo[] cells)
    {
        var p = new TutorialInfo { m_Stage = 1, m_Page = page, m_Kind = "Test", m_TextTableIndex = 700 };
        p.List_MaskBoard.AddRange(cells);
        return p;
    }

    /// <summary>
    /// The pages must be installed before the stage init and the start, since those work from the
    /// installed list. The goal of 40 red pieces in 20 moves keeps the stage from being won during
    /// a short test.
    /// </summary>
    private static PlayFixture Board(params TutorialInfo[] pages)
    {
        var f = PlayFixture.Start(PlayFixture.StageOf(PieceStageRows, 20, new[] { PlayFixture.Collect(ColorType.RED, 40) }), seed: 3, tutorial: true);
        TutorialManager.Instance.UsePages(pages);
        TutorialManager.Instance.Tutorial_Stage_Init();
        TutorialManager.Instance.Tutorial_Start(1, 0, 10);
        return f;
    }

    private static readonly string[] PieceStageRows = Enumerable.Repeat(".........", 9).ToArray();

    [Theory]
    // touch points → Next shown, Skip where, how the page ends
    [InlineData(0, true, -100f)]
    [InlineData(1, false, 100f)]
    [InlineData(2, false, 100f)]
    [InlineData(3, false, 100f)]
    public void APageEndsByItsTouchPointsAndSkipsFromEveryPage(int touches, bool next, float skipX)
    {
        // The first `touches` cells are touch points and the last cell is never one, so four masks
        // are expected in each row whatever the count.
        var cells = new[] { Cell(3, 3, touches > 0), Cell(4, 3, touches > 1), Cell(5, 3, touches > 2), Cell(0, 0) };
        using var f = Board(Page(0, cells), Page(1, Cell(1, 1)));
        var t = TutorialManager.Instance;
        Assert.True(t.PageShowing);
        Assert.Equal(touches, t.TouchPoints.Count);
        Assert.Equal(next, t.Btn_Next!.ActiveInTree);
        // Skip stands at -100 when Next is shown and at 100 when it is not.
        Assert.Equal(skipX, t.Btn_Skip!.Transform.LocalPosition.X);
        if (next) Assert.Equal(FlowText.Get(23), t.Btn_Next.Child("Label")!.Get<WorldText>()!.Text);
        Assert.Equal(touches > 0, t.Finger!.ActiveInTree);
        Assert.Equal(4, t.List_Mask.Count);
        switch (touches)
        {
            case 0:
                t.OnClick_Next();
                f.Host.StepUntil(() => t.PageShowing, 60);
                Assert.Equal(1, t.CurrentInfo!.m_Page);
                break;
            case 1:
                // Only the jelly monster (or Skip) ends it: a move is refused and nothing else ends it.
                Assert.False(f.Swap(3, 3, 3, 4));
                // A further second of frames shows that the refused move has no late effect on the
                // page.
                f.Host.Step(60);
                Assert.Equal(0, t.CurrentInfo!.m_Page);
                break;
            default:
                // The finger swipes from the first point to the second; the offered move ends the page.
                var start = t.Finger.Transform.LocalPosition;
                // Half a second is enough for the finger to have left its starting point on the
                // way to the second cell.
                f.Host.Step(30);
                Assert.NotEqual(start.X, t.Finger.Transform.LocalPosition.X);
                Assert.False(f.Swap(3, 3, 3, 4));
                Assert.True(TutorialManager.AllowsSwap(f.Cell(4, 3), f.Cell(3, 3)));
                // Only the first two touch points make the offered move. With three points, 4,3 to
                // 5,3 joins the second and third and is still refused.
                Assert.False(TutorialManager.AllowsSwap(f.Cell(4, 3), f.Cell(5, 3)));
                // An accepted move (the per-move hooks) ends the page; the next shows once the board rests.
                f.Match.AcceptedMove();
                Assert.False(t.PageShowing);
                f.Host.StepUntil(() => t.PageShowing, 600);
                Assert.Equal(1, t.CurrentInfo!.m_Page);
                break;
        }
        // Skip on whichever page shows ends the tutorial at once.
        t.OnClick_Skip();
        // For one touch point the skip comes from page 0, and for the other rows from page 1, the
        // last, so both places are covered.
        Assert.False(t.isTutorial);
        Assert.False(t.Root!.ActiveInTree);
        Assert.Empty(t.List_Mask);
    }

    [Fact]
    public void AMaskOffTheBoardOrATouchOnACellWithoutAPieceIsLeftOutWithALogLine()
    {
        using var log = new LogCapture();
        // Puts a hole at the first character of the first row, which is cell 0,0, so that a touch
        // cell there has no piece.
        var hole = PlayFixture.StageOf(PieceStageRows.Select((r, i) => i == 0 ? "#" + r[1..] : r).ToArray(), 20, new[] { PlayFixture.Collect(ColorType.RED, 40) });
        using var f = PlayFixture.Start(hole, seed: 3, tutorial: true);
        var t = TutorialManager.Instance;
        t.UsePages(new[] { Page(0, Cell(12, 3), Cell(-1, 0), Cell(0, 0, touch: true), Cell(4, 4)) });
        t.Tutorial_Stage_Init();
        Assert.True(t.Tutorial_Start(1, 0, 10));
        Assert.Single(t.List_Mask);
        // The three warnings are for 12,3 and -1,0, which lie off the board, and for the touch on
        // the hole. Only 4,4 keeps its mask.
        Assert.Equal(3, log.Warnings.Count(w => w.Contains("the mask is left out", StringComparison.Ordinal)));
        Assert.Empty(log.Errors);
        // The dropped cell was the page's only touch point. The page must then fall back to Next,
        // or the player could end it only by Skip.
        Assert.True(t.NextShown);
    }

    [Fact]
    public void APageWaitingForAJellyMonsterThatNeverComesEndsAfterItsTimeWithALogLine()
    {
        using var log = new LogCapture();
        using var f = Board(Page(0, Cell(4, 4, touch: true)));
        var t = TutorialManager.Instance;
        Assert.NotNull(t.OfferedCell);
        // Stops one second short of the limit to show that the page does not give up early. The
        // 200 frames after it leave room for the remaining second.
        f.Host.StepSeconds(TutorialManager.JellyMonWaitSeconds - 1);
        Assert.True(t.PageShowing);
        f.Host.StepUntil(() => !t.isTutorial, 200);
        Assert.Contains(log.Warnings, w => w.Contains("waited", StringComparison.Ordinal) && w.Contains("jelly monster", StringComparison.Ordinal));
        f.SettleToWait();
        // A swap that makes no match may be refused by the ordinary rules, so it is enough that
        // the board accepts moves again.
        Assert.True(f.Swap(0, 0, 1, 0) || f.Match.CanSwitchNow);
    }

    [Fact]
    public void SeedsOfAPageStayForTheRestOfTheStageAfterASkip()
    {
        var page = Page(0, Cell(2, 2));
        page.List_Seed.AddRange(new[] { ColorType.RED, ColorType.RED, ColorType.BLUE });
        using var f = Board(page, Page(1), Page(2));
        TutorialManager.Instance.OnClick_Skip();
        // The type is written in full because inside this class the plain name Board in an
        // expression means the helper method above.
        Assert.True(Threematch.Game.Board.isTutorialSeed);
        Assert.Equal(3, Threematch.Game.Board.List_Seed.Count);
    }

    // ------------------------------------------------------------------ where a mask goes

    [Theory]
    // cell x, y, board offset x, y, extra x, y → corner x, y
    [InlineData(0, 0, 0f, 0f, 0f, 0f, -35.15f, -35.15f)]
    [InlineData(4, 4, -2.88f, 2.88f, 0f, 0f, -35.15f, -35.15f)]
    [InlineData(8, 0, -2.88f, 2.88f, 0f, 0f, 246.05f, 246.05f)]
    [InlineData(2, 7, -2.88f, 2.03f, 10f, 5f, -165.75f, -334.04f)]
    [InlineData(3.9f, 1.2f, 0.72f, 0f, 0f, 0f, 246.05f, -105.45f)]
    public void AMaskCoversItsCellFromTheCellsLowerLeftCorner(float cx, float cy, float gx, float gy, float ax, float ay, float x, float y)
    {
        // A cell is 0.72 world units or 70.3 layout units wide, and the corner lies half a cell,
        // 35.15, below and left of its centre. Rows count downwards. For cell 2,7 the centre is
        // -2.88 + 2 × 0.72 = -1.44, or -140.6, and x is -140.6 - 35.15 + 10 = -165.75. The extra x
        // is added but the extra y is subtracted. Fractions of a cell are cut off, so 3.9 and 1.2
        // count as 3 and 1.
        var p = TutorialPlacement.MaskCorner(new Vector2(gx, gy), new Vector2(cx, cy), new Vector2(ax, ay));
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
    }

    [Fact]
    public void TheShippedPagesReadAndEachNamesItsTextAndStage()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        // Resets the book before reading so that the pages come from this host's asset folder and
        // not from an earlier read.
        TutorialBook.Reset();
        var pages = TutorialBook.Pages;
        Assert.Contains(pages, p => p.m_Stage == 1 && p.m_HintSwap);
        // Text indexes of tutorial pages start at 700, the same lowest value the test pages above
        // use.
        Assert.All(pages, p => Assert.True(p.m_TextTableIndex >= 700 && p.m_Kind.Length > 0 && p.m_Stage >= 1));
        // Every stage's pages are numbered from 0 in list order.
        foreach (var g in pages.GroupBy(p => p.m_Stage)) Assert.Equal(Enumerable.Range(0, g.Count()), g.Select(p => p.m_Page));
    }
}

/// <summary>
/// Covers the way from the intro to the main scene and the small overlays, with no tutorial
/// involved.
/// </summary>
public class StartupSceneTests
{
    [Fact]
    public void TheIntroStandsForTwoRealSecondsThenTheLogoThenTheMainScene()
    {
        using var host = EngineHost.Headless(2, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        new GameScenes().Boot(new LaunchOptions { Headless = false });
        host.LoadScene(GameScenes.IntroScene);
        // At sixty frames a second 110 frames fall short of two seconds, so the intro must still
        // stand. The change then has to come within the next 30, by frame 140.
        host.Step(110);
        Assert.Equal(GameScenes.IntroScene, Scene.CurrentName);
        host.StepUntil(() => Scene.CurrentName == GameScenes.LogoScene, 30);
        Assert.NotNull(Timechk.instance);
        host.StepUntil(() => Scene.CurrentName == GameScenes.MainScene, 120);
        Assert.True(tempUtility.Instance.startLoadingTime > 0);
    }

    [Fact]
    public void TheFrameOverlaySettlesAtSixtyFramesAndTheCounterWithoutTextSaysSoOnce()
    {
        using var host = EngineHost.Headless(2);
        using var log = new LogCapture();
        // Both variables are filled inside the Build callback, which the compiler cannot follow,
        // hence the null marked as accepted.
        tempAppInfo info = null!;
        HUDFPS bare = null!;
        host.Build(() =>
        {
            var root = new SceneObject("UIRoot");
            info = tempAppInfo.Create(root);
            bare = new SceneObject("NoText").Add<HUDFPS>();
        });
        host.Step(200);
        // One frame at sixty a second lasts 1000 / 60 = 16.67 ms, shown rounded to one decimal.
        Assert.Equal("16.7 ms (60 fps)", info.fps!.Text);
        // The counter turns itself off when it finds no text. That is why 200 frames leave just
        // one log entry.
        Assert.False(bare.IsEnabled);
        Assert.Single(log.Entries, e => e.Text.Contains("UtilityFramesPerSecond needs a GUIText component!", StringComparison.Ordinal));
    }
}
