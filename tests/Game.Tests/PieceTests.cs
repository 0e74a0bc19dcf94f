/*
 * Plays small boards through BoardFixture and checks how pieces are swapped, fall, score, spawn
 * and are drawn. Each board test lays orange pieces over a filler that holds no line, starts a
 * fixture and drives frames with Host.Step, StepUntil or Settle before it reads the result. The
 * first class covers single pieces, the second asks ItemManager whether a kind may spawn, and the
 * third compares recorded drawing calls. Swap state, tutorial seeds and the spiral count are
 * static, so they are shared by whatever board is running. Fixtures started with play: false stay
 * idle until the test itself sets something going.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class PieceTests
{
    /// <summary>
    /// Starts the filler with the given pieces put on it and settles it, so the test begins on a
    /// board at rest. The caller owns the fixture and must dispose it.
    /// </summary>
    private static BoardFixture Playing(params (int x, int y, string t)[] put)
    {
        var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.FillerWith(put)));
        f.Settle();
        return f;
    }

    [Fact]
    public void ASwipeIntoAnOrthogonalNeighbourRequestsOneSwap()
    {
        // The oranges at (1, 4), (2, 4) and (3, 5) are one swap short of a line: exchanging (3, 4)
        // with (3, 5) fills (1..3, 4).
        using var f = Playing((1, 4, "O"), (2, 4, "O"), (3, 5, "O"));
        var a = f.ItemAt(3, 4)!;
        a.OnPressed();
        Assert.True(Item.SwitchStart);
        // Entering a diagonal piece must keep the swipe open, so SwitchStart stays true and the
        // real neighbour can still be entered afterwards.
        f.ItemAt(4, 5)!.OnEntered(true);           // diagonal: nothing
        Assert.True(Item.SwitchStart);
        a.OnEntered(true);                          // back onto itself: nothing
        Assert.Null(f.Match.switchingRoutine);
        var below = f.ItemAt(3, 5)!;
        below.OnEntered(true);                      // the neighbour below: the swap
        Assert.False(Item.SwitchStart);
        Assert.Same(below, Item.Swap_B);
        Assert.NotNull(f.Match.switchingRoutine);
        // The swap is already running here. The move count at the end proves that this entry and
        // the release add nothing to it.
        f.ItemAt(3, 6)!.OnEntered(true);            // a third piece asks for nothing more
        a.OnReleased(false);
        f.Settle();
        // One swap costs one move, so 98 left means exactly one was spent; a second request would
        // have left fewer.
        Assert.Equal(98, f.Match.m_CSD!.limit_Move);
    }

    [Fact]
    public void APointerDragThroughTheMatchCameraSwapsTwoPieces()
    {
        // This is the same ready line as in the swipe test, but the drag runs the other way, from
        // (3, 5) up to (3, 4), and through the pointer and camera instead of direct calls on the
        // pieces.
        using var f = Playing((1, 4, "O"), (2, 4, "O"), (3, 5, "O"));
        var cam = f.Scene.Game.MatchCamera!;
        var from = f.Cell(3, 5).GetBoardPos();
        var to = f.Cell(3, 4).GetBoardPos();
        Pointer.PressWorld(cam, from);
        // Each pointer change is followed by one frame, because the press, move or release is only
        // seen when the host steps.
        f.Host.Step(1);
        Assert.Same(f.ItemAt(3, 5), Item.Swap_A);
        // The halfway stop lies between the two cells, lifted by 0.05, so the drag passes through
        // a point in between before it reaches the target.
        Pointer.MoveWorld(cam, (from + to) / 2 + new System.Numerics.Vector3(0, 0.05f, 0));
        f.Host.Step(1);
        Pointer.MoveWorld(cam, to);
        f.Host.Step(1);
        Pointer.Release();
        f.Host.Step(1);
        Assert.False(Item.SwitchStart);
        f.Settle();
        Assert.Equal(98, f.Match.m_CSD!.limit_Move);
        // The board held just the three oranges of the line, so finding none left shows that the
        // match burst them all and that no orange piece came in afterwards.
        Assert.DoesNotContain(f.Pieces, p => p.m_Color == ColorType.ORANGE);
    }

    [Fact]
    public void APressWhileThePiecesStillMoveSetsNothing()
    {
        // The line at (0..2, 4) is complete from the start, so the board is busy with it after two
        // frames and has not reached the Wait step in which a press would count.
        var rows = BoardFixture.FillerWith((0, 4, "O"), (1, 4, "O"), (2, 4, "O"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows));
        f.Host.Step(2);
        Assert.NotEqual(StepType.Wait, f.Match.m_StepType);
        f.ItemAt(5, 5)!.OnPressed();
        Assert.False(Item.SwitchStart);
    }

    [Fact]
    public void InitWithRandomNeverKeepsRandomAndNoneLeavesTheLook()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var cell = f.Cell(0, 0);
        // The colour is drawn at random, so one piece proves little; forty draws make it unlikely
        // that a stray Rnd or None slips by unseen.
        for (var i = 0; i < 40; i++)
        {
            var p = cell.GenItem(ItemType.Normal, ColorType.Rnd)!;
            Assert.InRange(p.m_Color, ColorType.RED, ColorType.PURPLE);
            // Sprite names count colours from 0 while the enum's first real colour is RED, hence
            // the minus one: the sprite must belong to the colour that was drawn, not merely to
            // some colour.
            Assert.Equal(PieceSprites.Name(ItemType.Normal, (int)p.m_Color - 1), p.m_SpriteRender[0].Sprite);
        }
        var look = cell.m_Item!.m_SpriteRender[0].Sprite;
        // Init with None changes the colour field but leaves the sprite alone, so the look noted
        // just before must still be there.
        cell.m_Item.Init(cell, ItemType.Normal, ColorType.None, 0, false);
        Assert.Equal(ColorType.None, cell.m_Item.m_Color);
        Assert.Equal(look, cell.m_Item.m_SpriteRender[0].Sprite);
    }

    [Fact]
    public void NormalPieceScoresWithTheComboOnlyWhenAsked()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var p = (NormalItem)f.ItemAt(0, 0)!;
        f.Match.ComboCnt = 3;
        // The piece is worth 20, and a combo of 3 multiplies that to 60 only when the argument
        // asks for the combo.
        Assert.Equal(60, p.GetDestoryScore(true));
        Assert.Equal(20, p.GetDestoryScore(false));
        // With m_BrustScore off the result is 0 even though the combo is asked for.
        p.m_BrustScore = false;
        Assert.Equal(0, p.GetDestoryScore(true));
        var done = 0;
        // A piece marked to skip its burst must not run the end callback, so the counter is still
        // 0 after three frames.
        p.m_SkipBust = true;
        p.Brust(() => done++, ItemType.None);
        f.Host.Step(3);
        Assert.Equal(0, done);
    }

    [Fact]
    public void AStraightFallStartsSlowAndAcceleratesAcrossCells()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var cell = f.Cell(4, 8);
        var piece = cell.m_Item!;
        // The start lies 0.72 * 3 = 2.16 units above the cell, which gives the fall enough length
        // to speed up before it lands.
        var start = cell.GetBoardPos() + new Vector3(0, 0.72f * 3, 0);
        piece.Transform.WorldPosition = start;
        var ended = 0;
        piece.DropAnim(cell.GetBoardPos(), false, false, cell, () => ended++, DROP_DIR.U);
        // The first frame of the motion is the frame of the request: 0.5 + 0.08 units per second for 1/60 s,
        // the next adds an increment of 0.16.
        Assert.Equal(start.Y - 0.58f / 60f, piece.Transform.WorldPosition.Y, 4);
        // Two frames together cover (0.58 + 0.74) / 60 = 0.022 units, where 0.74 is the first
        // speed of 0.58 plus the increment of 0.16.
        f.Host.Step(1);
        Assert.Equal(start.Y - (0.58f + 0.74f) / 60f, piece.Transform.WorldPosition.Y, 4);
        f.Host.StepUntil(() => ended == 1, 200);
        // The landing is compared without a tolerance: the last frame must put the piece exactly
        // on the cell, however far its speed would have carried it past.
        Assert.Equal(cell.GetBoardPos(), piece.Transform.WorldPosition);
        // The speed must be back at its starting value after landing, otherwise the next fall of
        // this piece would begin at the speed this one ended with.
        Assert.Equal(ItemDrop.E_StartSpeed, piece.m_ItemDrop.E_Speed);
        Assert.Contains("drop", SoundManager.Instance.Played);
    }

    [Fact]
    public void FallsInARowEachStartFreshWhetherOnePieceChainsThemOrAnotherPieceTakesOver()
    {
        // The move bodies are shared: each move must begin from its own start, not where the last one left off.
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var low = f.Cell(4, 8);
        var high = f.Cell(4, 7);
        var piece = low.m_Item!;
        var start = low.GetBoardPos() + new Vector3(0, 0.72f * 3, 0);
        piece.Transform.WorldPosition = start;
        var ended = new List<string>();
        // The second fall is asked from the first one's end, in the frame it arrives: back up two cells, then down.
        piece.DropAnim(low.GetBoardPos(), false, false, null, () =>
        {
            // This runs inside the end callback of the first fall, so the second is requested
            // while the first is still finishing. State cleared after the callback instead of
            // before it would wipe out the new fall.
            ended.Add("first");
            piece.Transform.WorldPosition = start;
            piece.DropAnim(low.GetBoardPos(), false, false, null, () => ended.Add("second"), DROP_DIR.U);
            // The second fall has to move the piece within its own request, just as the first did,
            // so the piece is already below the start before any further frame.
            Assert.True(piece.Transform.WorldPosition.Y < start.Y);
        }, DROP_DIR.U);
        f.Host.StepUntil(() => ended.Count == 2, 400);
        // The order and the count both matter: a callback left over from the first fall would show
        // up as an extra or repeated entry.
        Assert.Equal(new[] { "first", "second" }, ended);
        Assert.Equal(low.GetBoardPos(), piece.Transform.WorldPosition);

        // Another piece's fall next: it starts at its own place with its own speeds and ends at its own target.
        var other = high.m_Item!;
        var otherStart = high.GetBoardPos() + new Vector3(0, 0.72f * 2, 0);
        other.Transform.WorldPosition = otherStart;
        // The speed is read from the other piece before its fall, so the expected first step of
        // (speed + 0.08) / 60 follows from its own state and not from what the first piece left
        // behind.
        var speed = other.m_ItemDrop.E_Speed;
        var otherEnded = 0;
        other.DropAnim(high.GetBoardPos(), false, false, null, () => otherEnded++, DROP_DIR.U);
        Assert.Equal(otherStart.Y - (speed + 0.08f) / 60f, other.Transform.WorldPosition.Y, 4);
        f.Host.StepUntil(() => otherEnded == 1, 400);
        Assert.Equal(high.GetBoardPos(), other.Transform.WorldPosition);
        // The first piece must stay where it landed and its callbacks must not run again, which
        // would happen if the shared move still pointed at it.
        Assert.Equal(low.GetBoardPos(), piece.Transform.WorldPosition);
        Assert.Equal(new[] { "first", "second" }, ended);
    }

    [Fact]
    public void ATutorialSeedGivesTheFirstSpawnsItsColoursInOrder()
    {
        // Row 8 is the bottom, so bursting (0..2, 8) drops three columns by one cell each and asks
        // for exactly three new pieces at the top, one for each seed.
        var rows = BoardFixture.FillerWith((0, 8, "O"), (1, 8, "O"), (2, 8, "O"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows), play: false);
        // The seeds are static and are set after the board is built but before it plays, so the
        // opening board does not use them up and the first spawns do.
        Board.List_Seed.AddRange(new[] { ColorType.ORANGE, ColorType.ORANGE, ColorType.ORANGE });
        Board.isTutorialSeed = true;
        f.Match.SetMatchState(MatchState.Playing);
        // Stepping ends as soon as the flag drops. The three new oranges lie side by side in the
        // top row and form a line themselves, so waiting longer could let them burst before they
        // are counted.
        f.Host.StepUntil(() => f.Match.m_StepType != StepType.Matching || !Board.isTutorialSeed, 600);
        Assert.Empty(Board.List_Seed);
        Assert.False(Board.isTutorialSeed);
        Assert.Equal(3, f.Match.m_ListBoard.Count(b => b.Y == 0 && b.m_Item?.m_Color == ColorType.ORANGE));
    }
}

public class PieceSpawnRuleTests
{
    /// <summary>
    /// Lets the test configure the stage before the board is built from it, then returns the idle
    /// fixture with the item manager and the top cell of column 3. That column is why the tests
    /// below set index 3 of a spawn line. The caller disposes the fixture.
    /// </summary>
    private static (BoardFixture f, ItemManager im, Board cell) Start(Action<Stage> configure)
    {
        var st = BoardFixture.StageFromRows(BoardFixture.Filler());
        configure(st);
        var f = BoardFixture.Start(st, play: false);
        return (f, ItemManager.Get(), f.Cell(3, 0));
    }

    // Each spawned kind's rule, as play needs it: does its spawn line limit only the top line, does bonus time
    // block it. The stage fields are found by the kind's name, the way the stage files name them.
    [Theory]
    [InlineData(ItemType.Spiral, true, false)]
    [InlineData(ItemType.Donut, false, false)]
    [InlineData(ItemType.TimeBomb, true, true)]
    [InlineData(ItemType.Mystery, false, true)]
    [InlineData(ItemType.Chameleon, false, true)]
    [InlineData(ItemType.Key, true, true)]
    [InlineData(ItemType.Foot, true, true)]
    public void EachSpawnedKindKeepsItsLineAndBonusTimeRule(ItemType kind, bool topLineOnly, bool bonusBlocks)
    {
        // Joins the kind's name and the suffix into a field name, so Spiral with _MaxExist sets
        // Spiral_MaxExist. A renamed stage field makes this fail at run time, not when compiling.
        void Set(Stage s, string field, object v) => typeof(Stage).GetField(kind + field)!.SetValue(s, v);
        var (f, im, cell) = Start(s =>
        {
            // A limit of 5 on both counts leaves room for the few requests made here, so that a
            // refusal can only come from the line, the cage or bonus time.
            Set(s, "_MaxExist", 5); Set(s, "_SpawnCnt", 5);
            if (kind == ItemType.Key) s.panels[40].listinfo.Add(new PanelData(PanelType.Bottle_Cage, 1));   // keys need a cage
        });
        using var _ = f;
        Assert.False(im.IsCreate(kind, cell, true));                              // off its line on the top line
        // With the line still off, a creator cell gets the kind only if its line binds nothing but
        // the top. Spiral passes here, while Donut, Mystery and Chameleon are refused.
        Assert.Equal(topLineOnly, im.IsCreate(kind, cell, false));                // a creator cell below the top
        // The line is switched on in the stage the match is running, which shows that the rule
        // reads it at each request and not once at the start.
        var line = (bool[])typeof(Stage).GetField(kind + "SpawnLine")!.GetValue(f.Match.m_CSD)!;
        line[cell.X] = true;
        f.Match.m_MatchState = MatchState.BonusTime;
        Assert.Equal(!bonusBlocks, im.IsCreate(kind, cell, true));
        Assert.False(im.IsCreate(ItemType.Normal, cell, true));                   // kinds without a rule never spawn
    }

    [Fact]
    public void EveryTemplateIsBuiltFromItsKindsRow()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var templates = ItemManager.Get().List_Item;
        // The comparison covers order as well as content: the templates must follow the rows of
        // PieceKinds.All one for one.
        Assert.Equal(PieceKinds.All.Select(r => r.Type), templates.Select(t => t.m_ItemType));
        foreach (var t in templates)
        {
            var row = PieceKinds.Of(t.m_ItemType)!;
            var item = t.m_ItemObj!.Get<Item>()!;
            // The row's New makes a fresh piece just to compare exact types, so a template built
            // from a base or sibling class would fail.
            Assert.Equal(row.New().GetType(), item.GetType());
            // The row's values are compared with the template's as one tuple, pair by pair in the
            // same order; a value added to one side needs its partner at the same place on the
            // other.
            Assert.Equal((row.BurstScore, row.CreateScore, row.Match, row.AroundBurst, row.HasNextItem, row.Bursts, row.Animated),
                (item.DestoryScore, item.CreateScore, item.Match, item.ArountBrust, item.HaveNextItem, item.m_Brust, item.DropAnimOnOff));
            // Coloured kinds carry one sprite for each of the six colours, plain kinds a single
            // one.
            Assert.Equal(row.Coloured ? 6 : 1, item.List_KindSprite.Count);
        }
    }

    [Fact]
    public void AnIntervalHoldsSpawnsBackUntilEnoughMovesWereMade()
    {
        // The minimum of 0 switches off the shortcut for kinds that are too few, so the interval
        // of 3 and the allowance of 1 alone decide.
        var (f, im, cell) = Start(s => { s.SpiralSpawnLine[3] = true; s.Spiral_MaxExist = 5; s.Spiral_Interval = 3; s.Spiral_SpawnCnt = 1; s.Spiral_MinExist = 0; });
        using var _ = f;
        Assert.False(im.IsCreateSpiral(cell, true));
        // Two moves out of three are not enough; the third, applied below, opens the window.
        im.Spiral_IntervalApply(); im.Spiral_IntervalApply();
        Assert.False(im.IsCreateSpiral(cell, true));
        im.Spiral_IntervalApply();
        Assert.True(im.IsCreateSpiral(cell, true));
        Assert.False(im.IsCreateSpiral(cell, true));   // one per window at or above the minimum
        im.Spiral_IntervalApply();                     // the move after a spawn restarts the interval
        Assert.Equal(1, im.Spiral_Interval);
        Assert.False(im.IsCreateSpiral(cell, true));
    }

    [Fact]
    public void BelowTheMinimumEveryRequestSpawnsUpToTheMaximum()
    {
        // The minimum is 2 and the allowance per window 1. Both requests pass all the same,
        // because the allowance does not bind below the minimum, and the counter ends at 2.
        var (f, im, cell) = Start(s => { s.DonutSpawnLine[3] = true; s.Donut_MinExist = 2; s.Donut_MaxExist = 3; s.Donut_SpawnCnt = 1; });
        using var _ = f;
        Assert.True(im.IsCreateDonut(cell));
        Assert.True(im.IsCreateDonut(cell));
        Assert.Equal(2, im.Donut_SpawnCnt);
    }

    [Fact]
    public void KeysNeedABottleCageAndBonusTimeBlocksTheMarkedKinds()
    {
        var (f, im, cell) = Start(s =>
        {
            s.KeySpawnLine[3] = true; s.Key_MaxExist = 5; s.Key_SpawnCnt = 5;
            s.TimeBombSpawnLine[3] = true; s.TimeBomb_MaxExist = 5; s.TimeBomb_SpawnCnt = 5;
            s.SpiralSpawnLine[3] = true; s.Spiral_MaxExist = 5; s.Spiral_SpawnCnt = 5;
        });
        using var _ = f;
        // This is asked before bonus time begins and with the line and limits open, so the missing
        // cage is the one thing that can refuse the key.
        Assert.False(im.IsCreateKey(cell, true));
        f.Match.m_MatchState = MatchState.BonusTime;
        Assert.False(im.IsCreateTimeBomb(cell, true));
        Assert.True(im.IsCreateSpiral(cell, true));
    }

    [Fact]
    public void ACreatorSpawnsOutsideTheKindsLineButTheDonutNeedsIt()
    {
        // No spawn line is set for either kind, so the outcome depends on the third argument
        // alone: true asks for the top line, false for a creator cell.
        var (f, im, cell) = Start(s => { s.Spiral_MaxExist = 5; s.Spiral_SpawnCnt = 5; s.Donut_MaxExist = 5; s.Donut_SpawnCnt = 5; });
        using var _ = f;
        Assert.False(im.IsCreateSpiral(cell, true));
        Assert.True(im.IsCreateSpiral(cell, false));
        Assert.False(im.IsCreateDonut(cell));
    }

    [Fact]
    public void SpawnedKindsFallInFromTheTopAndCountThemselves()
    {
        // The oranges at (3, 0..2) burst at once and leave three cells to refill in column 3, the
        // column whose spiral line is on.
        var rows = BoardFixture.FillerWith((3, 0, "O"), (3, 1, "O"), (3, 2, "O"));
        var st = BoardFixture.StageFromRows(rows);
        // Three pieces fall in but a maximum of 1 admits one spiral; the static counter and the
        // pieces on the board must agree on that.
        st.SpiralSpawnLine[3] = true; st.Spiral_MaxExist = 1; st.Spiral_SpawnCnt = 1;
        using var f = BoardFixture.Start(st);
        f.Settle();
        Assert.Equal(1, SpiralItem.m_Count);
        var spiral = Assert.Single(f.Pieces.OfType<SpiralItem>());
        Assert.Equal(ColorType.None, spiral.m_Color);
    }
}

public class PieceDrawingTests
{
    /// <summary>Writes down every drawing call, with or without its colours, so two drawings can be compared.</summary>
    private sealed class RecordingCanvas(bool withColour) : ICanvas
    {
        public readonly List<string> Calls = new();
        public int Width => PieceSprites.Size;
        public int Height => PieceSprites.Size;
        /// <summary>
        /// Gives an empty string when colours are left out, so two drawings that differ in hue
        /// alone produce the same text.
        /// </summary>
        private string C(Color c) => withColour ? $" {c.R:0.00},{c.G:0.00},{c.B:0.00},{c.A:0.00}" : "";
        /// <summary>
        /// Coordinates are rounded to one decimal in this and most other calls, so shapes that
        /// differ by less than that can count as equal.
        /// </summary>
        public void FillRect(float x, float y, float w, float h, Color c) => Calls.Add($"rect {x:0.#} {y:0.#} {w:0.#} {h:0.#}{C(c)}");
        public void FillRoundRect(float x, float y, float w, float h, float r, Color c) => Calls.Add($"rrect {x:0.#} {y:0.#} {w:0.#} {h:0.#} {r:0.#}{C(c)}");
        public void FillCircle(float cx, float cy, float r, Color c) => Calls.Add($"circle {cx:0.#} {cy:0.#} {r:0.#}{C(c)}");
        public void Ring(float cx, float cy, float r, float t, Color c) => Calls.Add($"ring {cx:0.#} {cy:0.#} {r:0.#} {t:0.#}{C(c)}");
        public void FillPolygon(ReadOnlySpan<System.Numerics.Vector2> pts, Color c)
            => Calls.Add("poly " + string.Join(' ', pts.ToArray().Select(p => $"{p.X:0.#},{p.Y:0.#}")) + C(c));
        public void Line(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float t, Color c) => Calls.Add($"line {a} {b} {t:0.#}{C(c)}");
        public void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom) => Calls.Add($"grad {x} {y} {w} {h}{C(top)}{C(bottom)}");
        public void Text(string text, float x, float y, float size, Color c) => Calls.Add($"text {text} {x} {y} {size}{C(c)}");
    }

    /// <summary>
    /// Returns all drawing calls of a sprite as one text, in call order, which makes comparing
    /// drawings a string comparison. The sprites must be registered first, otherwise the lookup
    /// throws.
    /// </summary>
    private static string Drawing(string sprite, bool withColour)
    {
        var def = Sprites.Find(sprite) ?? throw new InvalidOperationException("no sprite " + sprite);
        var cv = new RecordingCanvas(withColour);
        def.Draw(cv);
        return string.Join('\n', cv.Calls);
    }

    [Fact]
    public void EveryKindAndColourHasItsOwnDrawingAndColoursDifferInShapeAlone()
    {
        using var host = EngineHost.Headless(1);
        PieceSprites.RegisterAll();
        // Builds six names for every coloured kind and one for every plain kind; Zip below pairs
        // them with their drawings by position, so both lists must keep this order.
        var names = PieceSprites.ColouredKinds.SelectMany(k => Enumerable.Range(0, 6).Select(c => PieceSprites.Name(k, c)))
            .Concat(PieceSprites.PlainKinds.Select(k => PieceSprites.Name(k))).ToList();
        var drawings = names.Select(n => Drawing(n, withColour: true)).ToList();
        // Groups the names by identical drawing and joins each clash as name=name, so the failure
        // message says which sprites look alike.
        var dupes = names.Zip(drawings).GroupBy(p => p.Second).Where(g => g.Count() > 1).Select(g => string.Join("=", g.Select(p => p.First))).ToList();
        Assert.True(dupes.Count == 0, string.Join("; ", dupes));
        // Without their hues the six plain pieces still differ: the shape tells the colour.
        var shapes = Enumerable.Range(0, 6).Select(c => Drawing(PieceSprites.Name(ItemType.Normal, c), withColour: false));
        Assert.Equal(6, shapes.Distinct().Count());
    }
}
