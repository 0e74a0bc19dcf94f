using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>
/// The jelly monster played through the match: it eats the pieces matched with it, is full from its eleventh,
/// and a full one jumps onto a tapped cell, blasts it and its ring and comes back empty on the target.
/// </summary>
public class JellyMonTests
{
    // The filler's colour at (4,4) is green. With greens put on (2,4) and (3,5), the swap (3,4)-(3,5) lines up
    // (2,4), (3,4) and the monster on (4,4): a three-match in which the monster eats two pieces.
    private static readonly (int x, int y) Mon = (4, 4);

    private static Stage MonsterStage(params (int x, int y, ItemType type, ColorType color)[] extra)
    {
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith((2, 4, "G"), (3, 5, "G")));
        Put(st, Mon.x, Mon.y, ItemType.JellyMon, ColorType.GREEN);
        foreach (var (x, y, t, c) in extra) Put(st, x, y, t, c);
        return st;
    }

    private static void Put(Stage st, int x, int y, ItemType type, ColorType color)
    {
        st.items[x + 9 * y] = type;
        st.colors[x + 9 * y] = color;
    }

    private static BoardFixture StartSettled(Stage st)
    {
        var f = BoardFixture.Start(st);
        // The bare match scene has a HUD without widgets; its selection hint gets a stand-in label to watch.
        var hud = UI_ThreeMatch.Get();
        hud.UI_JellyMonText ??= new SceneObject("UI_JellyMonText").Add<WorldText>();
        hud.UI_JellyMonText.Object.SetActive(false);
        f.Settle();
        return f;
    }

    private static JellyMon MonAt(BoardFixture f, int x, int y) => Assert.IsType<JellyMon>(f.ItemAt(x, y));

    private static void Tap(BoardFixture f, int x, int y)
    {
        var it = f.ItemAt(x, y)!;
        it.OnPressed();
        it.OnReleased(false);
    }

    private static bool HudSelectionShown => UI_ThreeMatch.Get().UI_JellyMonText!.Object.OwnActive;

    /// <summary>Runs until the jump has landed, blasted and put its new monster down, then until the board rests.</summary>
    private static void FinishJump(BoardFixture f)
    {
        f.Host.StepUntil(() => !JellyMon.JellyMon_Fly && JellyMon.m_BrustJellyMon == null, 600);
        f.Settle();
    }

    [Theory]
    [InlineData(8, 10, false)]   // ten eaten are not enough
    [InlineData(9, 11, true)]    // the eleventh makes it full
    public void AMatchFeedsTheMonsterTheOtherMatchedPieces(int eatenBefore, int eatenAfter, bool full)
    {
        using var f = StartSettled(MonsterStage());
        var mon = MonAt(f, Mon.x, Mon.y);
        mon.CopyJellyMon(eatenBefore);
        Assert.False(mon.m_IsFull);
        var score = f.Match.GameScore;
        Assert.Equal(JellyMon.IdleState, mon.anim!.Current.Name);

        f.Swap(3, 4, 3, 5);
        f.Host.StepUntil(() => mon.m_EatCnt == eatenAfter, 120);
        f.Host.Step(3);
        Assert.Equal(JellyMon.EatState, mon.anim.Current.Name);   // the chomp, once the frame of the meal is over
        f.Settle();

        Assert.Same(mon, f.ItemAt(Mon.x, Mon.y));
        Assert.Equal(eatenAfter, mon.m_EatCnt);
        Assert.Equal(full ? JellyMon.ReadyState : JellyMon.IdleState, mon.anim.Current.Name);
        Assert.Contains("jellymon_eat", SoundManager.Instance.Played);
        Assert.Equal(full, mon.m_IsFull);
        Assert.Equal(full ? JellyMon.ReadyState : JellyMon.IdleState, mon.AnimState);
        Assert.Equal(full, mon.TouchEffect!.Object.OwnActive);
        Assert.Equal(full ? PieceSprites.JellyMonReadyName(2) : PieceSprites.Name(ItemType.JellyMon, 2), mon.m_SpriteRender[0].Sprite);
        // Eaten pieces score nothing of their own.
        Assert.Equal(score, f.Match.GameScore);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void AFullMonsterEatsNothingAndTheMatchBurstsAsAPlainOne()
    {
        using var f = StartSettled(MonsterStage());
        var mon = MonAt(f, Mon.x, Mon.y);
        mon.CopyJellyMon(11);
        var score = f.Match.GameScore;

        f.Swap(3, 4, 3, 5);
        f.Settle();

        Assert.Equal(11, mon.m_EatCnt);
        Assert.Same(mon, f.ItemAt(Mon.x, Mon.y));
        Assert.NotEqual(ColorType.GREEN, f.ColourAt(2, 4));
        Assert.True(f.Match.GameScore >= score + 40, "the two matched pieces score as in any match");
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void ATapSelectsAFullMonsterAndATargetTapMakesItJumpBlastAndComeBackEmpty()
    {
        using var f = StartSettled(MonsterStage());
        var mon = MonAt(f, Mon.x, Mon.y);
        mon.CopyJellyMon(11);

        Tap(f, Mon.x, Mon.y);
        Assert.Equal(TouchState.JellyMonDrop, f.Match.m_TouchState);
        Assert.Same(mon, JellyMon.m_BrustJellyMon);
        Assert.True(HudSelectionShown);
        f.Host.Step(1);
        Assert.True(mon.SelectMark!.Object.OwnActive);

        var score = f.Match.GameScore;
        Tap(f, 6, 8);
        Assert.True(JellyMon.JellyMon_Fly);
        Assert.False(HudSelectionShown);
        Assert.Equal(JellyMon.FlyState, mon.AnimState);
        Assert.Equal(JellyMon.FlyState, mon.anim!.Current.Name);
        Assert.Contains("jellymon_jump", SoundManager.Instance.Played);
        FinishJump(f);

        // The bottom-row target and its ring (the five cells around it that exist) were hit, nothing else.
        var expected = new[] { (5, 7), (6, 7), (7, 7), (5, 8), (6, 8), (7, 8) }.Select(c => c.Item1 + 9 * c.Item2).OrderBy(i => i);
        Assert.Equal(expected, StageState.Current.AbilityHits.Distinct().OrderBy(i => i));
        Assert.Equal(1, f.Played("JellymonEffect"));
        Assert.True(f.Match.GameScore >= score + 6 * 20);
        // A fresh monster (the pool may hand the same object back) stands on the target, set up anew.
        var fresh = MonAt(f, 6, 8);
        Assert.Equal(0, fresh.m_EatCnt);
        Assert.False(fresh.m_IsFull);
        Assert.Contains(fresh.m_Color, f.Match.m_AppearColor);
        Assert.Equal(PieceSprites.Name(ItemType.JellyMon, (int)fresh.m_Color - 1), fresh.m_SpriteRender[0].Sprite);
        Assert.Equal(f.Cell(6, 8).GetBoardPos(), fresh.Transform.WorldPosition);
        Assert.Equal(System.Numerics.Vector3.One, fresh.Transform.LocalScale);
        Assert.False(fresh.TouchEffect!.Object.OwnActive);
        // The old cell lost the monster and was refilled like any emptied cell.
        Assert.NotNull(f.ItemAt(Mon.x, Mon.y));
        Assert.IsNotType<JellyMon>(f.ItemAt(Mon.x, Mon.y));
        Assert.Single(f.Pieces.OfType<JellyMon>());
        Assert.Equal(TouchState.Switching, f.Match.m_TouchState);
        Assert.Null(JellyMon.m_BrustJellyMon);
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void AMonsterOnJamSpreadsJamToItsTarget()
    {
        var st = MonsterStage();
        st.panels[Mon.x + 9 * Mon.y].listinfo.Add(new PanelData(PanelType.Jam, -1));
        using var f = StartSettled(st);
        MonAt(f, Mon.x, Mon.y).CopyJellyMon(11);
        Assert.False(f.Cell(0, 8).m_IsJamBoard);

        Tap(f, Mon.x, Mon.y);
        Tap(f, 0, 8);
        FinishJump(f);

        Assert.True(f.Cell(0, 8).m_IsJamBoard);
        Assert.True(f.Cell(1, 7).m_IsJamBoard);
    }

    [Fact]
    public void TappingASecondFullMonsterCancelsTheSelection()
    {
        using var f = StartSettled(MonsterStage((7, 1, ItemType.JellyMon, ColorType.BLUE)));
        var first = MonAt(f, Mon.x, Mon.y);
        var second = MonAt(f, 7, 1);
        first.CopyJellyMon(11);
        second.CopyJellyMon(12);

        Tap(f, Mon.x, Mon.y);
        Tap(f, 7, 1);

        Assert.False(JellyMon.JellyMon_Fly);
        Assert.Null(JellyMon.m_BrustJellyMon);
        Assert.Equal(TouchState.Switching, f.Match.m_TouchState);
        Assert.False(HudSelectionShown);
        f.Host.Step(1);
        Assert.False(first.SelectMark!.Object.OwnActive);
        // The selection was cancelled, not moved: only a new tap selects the second one.
        Tap(f, 7, 1);
        Assert.Same(second, JellyMon.m_BrustJellyMon);
    }

    [Fact]
    public void ASelectionWhoseDropModeEndedElsewhereDoesNotSwallowTheNextTap()
    {
        using var f = StartSettled(MonsterStage());
        var mon = MonAt(f, Mon.x, Mon.y);
        mon.CopyJellyMon(11);
        Tap(f, Mon.x, Mon.y);
        // A cash item chosen and used meanwhile leaves the touch in swap mode.
        f.Match.SetTouchState(TouchState.Switching);

        Tap(f, Mon.x, Mon.y);

        Assert.Same(mon, JellyMon.m_BrustJellyMon);
        Assert.Equal(TouchState.JellyMonDrop, f.Match.m_TouchState);
        Assert.True(HudSelectionShown);
    }

    public static TheoryData<ItemType> RefusedTargets => new() { ItemType.Fish, ItemType.Lizard, ItemType.JellyMon };

    [Theory]
    [MemberData(nameof(RefusedTargets))]
    public void AJumpOntoAFishALizardOrAnotherMonsterIsRefused(ItemType kind)
    {
        var color = kind == ItemType.JellyMon ? ColorType.BLUE : ColorType.None;
        using var f = StartSettled(MonsterStage((7, 8, kind, color)));
        var mon = MonAt(f, Mon.x, Mon.y);
        mon.CopyJellyMon(11);
        var target = f.ItemAt(7, 8)!;
        Assert.Equal(kind, target.m_ItemType);

        Tap(f, Mon.x, Mon.y);
        Tap(f, 7, 8);
        f.Host.Step(70);

        Assert.False(JellyMon.JellyMon_Fly);
        Assert.Same(mon, JellyMon.m_BrustJellyMon);
        Assert.Equal(TouchState.JellyMonDrop, f.Match.m_TouchState);
        Assert.True(HudSelectionShown);
        Assert.Same(mon, f.ItemAt(Mon.x, Mon.y));
        Assert.Same(target, f.ItemAt(7, 8));
        Assert.Empty(StageState.Current.AbilityHits);
        // Still selected: a plain target then takes the jump.
        Tap(f, 0, 8);
        Assert.True(JellyMon.JellyMon_Fly);
    }

    [Fact]
    public void AMonsterSetUpWhileATargetIsAwaitedLeavesNoDanglingDropMode()
    {
        using var f = StartSettled(MonsterStage());
        MonAt(f, Mon.x, Mon.y).CopyJellyMon(11);
        Tap(f, Mon.x, Mon.y);
        Assert.Equal(TouchState.JellyMonDrop, f.Match.m_TouchState);

        // A monster is made on the board mid-selection (as a belt's copy or a changed piece would be).
        f.Cell(0, 0).GenItem(ItemType.JellyMon, ColorType.RED);

        Assert.Null(JellyMon.m_BrustJellyMon);
        Assert.Equal(TouchState.Switching, f.Match.m_TouchState);
        Assert.False(HudSelectionShown);
        // The board is the player's again: a tap jumps nothing and a swipe swaps.
        Tap(f, 6, 8);
        Assert.False(JellyMon.JellyMon_Fly);
        var moves = f.Match.m_CSD!.limit_Move;
        f.Swap(3, 4, 3, 5);
        f.Settle();
        Assert.Equal(moves - 1, f.Match.m_CSD!.limit_Move);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void ABeltKeepsAFullMonsterFull()
    {
        // A belt along (0,8) -> (1,8) -> (2,8); the full monster stands on its end and comes back at its start.
        var st = MonsterStage((2, 8, ItemType.JellyMon, ColorType.BLUE));
        (int x, string type)[] belt = { (0, "Start"), (1, "Mid"), (2, "End") };
        foreach (var (x, type) in belt)
            st.panels[x + 72].listinfo.Add(new PanelData(PanelType.ConveyerBelt, 1, 0,
                $"{{\"Type\":\"{type}\",\"Dir_In\":\"Left\",\"Dir_Out\":\"Right\",\"WaropIndex\":72}}"));
        using var f = StartSettled(st);
        var carried = MonAt(f, 2, 8);
        carried.CopyJellyMon(11);

        f.Swap(3, 4, 3, 5);
        f.Settle();

        var copy = MonAt(f, 0, 8);
        Assert.NotSame(carried, copy);
        Assert.Equal(11, copy.m_EatCnt);
        Assert.True(copy.m_IsFull);
        Assert.Equal(ColorType.BLUE, copy.m_Color);
        Assert.True(copy.TouchEffect!.Object.OwnActive);
        Assert.Equal(PieceSprites.JellyMonReadyName(3), copy.m_SpriteRender[0].Sprite);
        Tap(f, 0, 8);
        Assert.Same(copy, JellyMon.m_BrustJellyMon);
    }

    [Fact]
    public void TheBotMakesAFullMonsterJumpOntoTheRichestTarget()
    {
        using var f = StartSettled(MonsterStage());
        MonAt(f, Mon.x, Mon.y).CopyJellyMon(11);
        var bot = new SceneObject("Bot").Add<AutoPlayer>();
        bot.IsEnabled = false;   // one move by hand, then the board is left to settle
        var target = AutoPlayer.JellyMonTarget(f.Match)!;

        Assert.True(bot.PlayOneMove(f.Match));

        Assert.Equal(1, bot.JellyMonJumps);
        Assert.Equal(0, bot.SwapsRequested);
        Assert.True(JellyMon.JellyMon_Fly);
        // A target inside the field, whose whole 3 x 3 square can burst.
        Assert.Equal(9, target.GetBoardAround(1, false).Count(c => c.IsNowItemBrust));
        FinishJump(f);
        Assert.Single(f.Pieces.OfType<JellyMon>(), m => m.m_EatCnt == 0);
    }

    [Fact]
    public void TheBotUsesTheMonsterFirstAndThenGoesOnSwapping()
    {
        using var f = StartSettled(MonsterStage());
        MonAt(f, Mon.x, Mon.y).CopyJellyMon(11);
        var moves = f.Match.m_CSD!.limit_Move;
        var bot = new SceneObject("Bot").Add<AutoPlayer>();

        f.Host.StepUntil(() => f.Match.m_CSD!.limit_Move <= moves - 5, 6000);

        Assert.Equal(1, bot.JellyMonJumps);
        Assert.True(bot.SwapsRequested >= 5);
        Assert.Single(f.Pieces.OfType<JellyMon>());
        Assert.Empty(f.Logs.Errors);
    }

    // Monsters never burst: three in a row with a special piece of their colour would match again on the special's
    // cell in every pass (the special coming back where it burst), and the turn would never end.
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void MonstersInARowWithOnePieceThatGoesMakeNoMatchAndTheTurnEnds(int eaten)
    {
        var st = BoardFixture.StageFromRows(BoardFixture.Filler());
        for (var x = 4; x <= 6; x++) Put(st, x, 8, ItemType.JellyMon, ColorType.GREEN);
        Put(st, 7, 8, ItemType.Line_Y, ColorType.GREEN);
        using var f = StartSettled(st);
        foreach (var x in new[] { 4, 5, 6 }) MonAt(f, x, 8).CopyJellyMon(eaten);
        var line = f.ItemAt(7, 8);

        f.Cell(7, 8).m_MatchingCheck = true;
        f.Match.SetStep(StepType.Matching);
        f.Settle();

        Assert.Same(line, f.ItemAt(7, 8));
        Assert.Equal(ItemType.Line_Y, line!.m_ItemType);
        Assert.All(new[] { 4, 5, 6 }, x => Assert.Equal(eaten, MonAt(f, x, 8).m_EatCnt));
        Assert.Empty(f.Logs.Errors);
    }
}
