/*
 * Checks how collectable pieces are counted and how spawned pieces are drawn. The counting tests
 * build a stage with pieces at chosen cells, start a board from it and let it settle before
 * acting, then read the live counters, the goals left, the run report and the played sounds.
 * Counters, report and sounds are reached through static members, not through the fixture, so the
 * hit test takes its base values just before the move. The drawing test needs no board: it
 * registers the sprites, plays their drawings into a recording canvas and compares the recorded
 * text.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public class CollectablePieceTests
{
    [Fact]
    public void EverySpiralAndDonutHitReportsOneUnitAndAMetGoalStaysAtZero()
    {
        // Two spirals and a donut stand next to the orange line; the spiral goal asks for one only.
        var st = PieceStage.With((2, 3, ItemType.Spiral), (3, 3, ItemType.Spiral), (1, 5, ItemType.Donut));
        // The goal asks for 1 while two spirals will be hit, so the second hit arrives with
        // nothing left to collect. The donut goal asks for 2 with one donut on the board, which
        // shows an unmet goal going from 2 to 1.
        st.missionInfo.Add(new MissionInfo(MissionType.OrderN, MissionKind.Spiral, 1));
        st.missionInfo.Add(new MissionInfo(MissionType.OrderN, MissionKind.Donut, 2));
        using var f = BoardFixture.Start(st);
        f.Settle();
        Assert.Equal(2, SpiralItem.m_Count);
        Assert.Equal(1, DonutItem.m_Count);
        // The report is compared by difference, so whatever it held before the move does not
        // matter.
        var spiralsBefore = RunReport.CountOf(RunReport.GoalsGroup, nameof(MissionKind.Spiral));
        var donutsBefore = RunReport.CountOf(RunReport.GoalsGroup, nameof(MissionKind.Donut));
        var sounds = SoundManager.Instance.Played;
        // The list is emptied after the first settle so that only sounds of the move are counted.
        // The same reference is read again at the end, which relies on Played handing out the list
        // that later sounds are added to.
        sounds.Clear();

        PieceStage.MakeOrangeMove(f);
        f.Settle();
        Assert.Equal(0, SpiralItem.m_Count);
        Assert.Equal(0, DonutItem.m_Count);
        Assert.Equal(0, f.Scene.Missions.GetMissionLeftCnt(MissionType.OrderN, MissionKind.Spiral));
        Assert.Equal(1, f.Scene.Missions.GetMissionLeftCnt(MissionType.OrderN, MissionKind.Donut));
        // The second spiral found its goal met: only the first one counted.
        Assert.Equal(spiralsBefore + 1, RunReport.CountOf(RunReport.GoalsGroup, nameof(MissionKind.Spiral)));
        Assert.Equal(donutsBefore + 1, RunReport.CountOf(RunReport.GoalsGroup, nameof(MissionKind.Donut)));
        // Two sounds against one reported unit: the sound follows the destroyed piece, not the
        // goal it counts for.
        Assert.Equal(2, sounds.Count(s => s == "spiral_destroy"));
        Assert.Single(sounds, s => s == "holycup_destroy");
    }

    [Fact]
    public void LiveCountsFallAsSoonAsAPieceLeavesTheBoard()
    {
        using var f = BoardFixture.Start(PieceStage.With((0, 0, ItemType.Spiral), (8, 0, ItemType.Donut), (7, 7, ItemType.TimeBomb),
            (8, 8, ItemType.Mystery), (0, 8, ItemType.Chameleon)));
        f.Settle();
        // A lambda, so the five counters are read afresh at each call, once before and once after
        // the pieces go.
        var counts = () => new[] { SpiralItem.m_Count, DonutItem.m_Count, TimeBombItem.m_Count, MysteryItem.m_Count, ChameleonItem.m_Count };
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, counts());
        // No Settle follows the destroy calls, so a counter that dropped only on a later frame
        // would fail the test.
        foreach (var (x, y) in new[] { (0, 0), (8, 0), (7, 7), (8, 8), (0, 8) }) f.Cell(x, y).ItemDestroy();
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, counts());
    }

    [Fact]
    public void AMysteryBoxNeverCombinesOfItsOwn()
    {
        using var f = BoardFixture.Start(PieceStage.With((8, 8, ItemType.Mystery)));
        var box = PieceStage.At<MysteryItem>(f, 8, 8);
        foreach (var partner in new[] { ItemType.Rainbow, ItemType.Bomb, ItemType.Line_X, ItemType.Mystery })
            Assert.False(box.CheckCombine(partner));
    }
}

public class SpawnedPieceDrawingTests
{
    // Writes down the calls of a drawing, with or without colours, so two drawings can be compared.
    private sealed class Calls(bool withColour) : ICanvas
    {
        /// <summary>
        /// Calls are kept in drawing order, so two drawings that differ only in the order of their
        /// shapes count as different.
        /// </summary>
        public readonly List<string> List = new();
        public int Width => PieceSprites.Size;
        public int Height => PieceSprites.Size;
        /// <summary>
        /// With colours off this adds nothing to the entry, so two drawings that differ only in hue
        /// give the same text.
        /// </summary>
        private string Of(Color c) => withColour ? $" {c.R:0.00},{c.G:0.00},{c.B:0.00},{c.A:0.00}" : "";
        public void FillRect(float x, float y, float w, float h, Color c) => List.Add($"rect {x:0.#} {y:0.#} {w:0.#} {h:0.#}{Of(c)}");
        public void FillRoundRect(float x, float y, float w, float h, float r, Color c) => List.Add($"rrect {x:0.#} {y:0.#} {w:0.#} {h:0.#} {r:0.#}{Of(c)}");
        public void FillCircle(float cx, float cy, float r, Color c) => List.Add($"circle {cx:0.#} {cy:0.#} {r:0.#}{Of(c)}");
        public void Ring(float cx, float cy, float r, float t, Color c) => List.Add($"ring {cx:0.#} {cy:0.#} {r:0.#} {t:0.#}{Of(c)}");
        public void FillPolygon(ReadOnlySpan<System.Numerics.Vector2> pts, Color c) =>
            List.Add("poly " + string.Join(' ', pts.ToArray().Select(p => $"{p.X:0.#},{p.Y:0.#}")) + Of(c));
        public void Line(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float t, Color c) => List.Add($"line {a} {b} {t:0.#}{Of(c)}");
        public void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom) => List.Add($"grad {x} {y} {w} {h}{Of(top)}{Of(bottom)}");
        public void Text(string text, float x, float y, float size, Color c) => List.Add($"text {text} {x} {y} {size}{Of(c)}");
    }

    private static string Drawing(string sprite, bool withColour)
    {
        var def = Sprites.Find(sprite) ?? throw new InvalidOperationException("no sprite " + sprite);
        var cv = new Calls(withColour);
        def.Draw(cv);
        return string.Join('\n', cv.List);
    }

    [Fact]
    public void TheBombsWarningLookAndTheChameleonsChangingLookDifferFromTheirPlainLooksInEveryColour()
    {
        using var host = EngineHost.Headless(1);
        PieceSprites.RegisterAll();
        PieceSprites.RegisterTimeBombLooks();
        PieceSprites.RegisterChameleonLooks();
        var looks = new List<string>();
        for (var c = 0; c < 6; c++)
            looks.AddRange(new[]
            {
                PieceSprites.Name(ItemType.TimeBomb, c), PieceSprites.TimeBombWarningName(c),
                PieceSprites.Name(ItemType.Chameleon, c), PieceSprites.ChameleonChangingName(c), PieceSprites.Name(ItemType.Mystery, c),
            });
        looks.Add(PieceSprites.Name(ItemType.Spiral));
        looks.Add(PieceSprites.Name(ItemType.Donut));
        // Six colours with five looks give 30 names, and the spiral and donut make 32. One pair of
        // equal drawings would leave 31 distinct texts and fail.
        Assert.Equal(looks.Count, looks.Select(l => Drawing(l, withColour: true)).Distinct().Count());
        // Without the hues the six colours of each of these looks still differ in shape.
        foreach (var look in new Func<int, string>[]
                 {
                     c => PieceSprites.Name(ItemType.TimeBomb, c), PieceSprites.TimeBombWarningName,
                     c => PieceSprites.Name(ItemType.Chameleon, c), PieceSprites.ChameleonChangingName, c => PieceSprites.Name(ItemType.Mystery, c),
                 })
            Assert.Equal(6, Enumerable.Range(0, 6).Select(c => Drawing(look(c), withColour: false)).Distinct().Count());
    }
}
