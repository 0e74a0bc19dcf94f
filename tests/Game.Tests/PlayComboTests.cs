/*
 * Plays single swaps and calls match methods directly on headless boards, to check combinations,
 * exchange timing, score, stars, bonus pieces and gifts. Tests that swap use a board where the
 * outcome is known: either a combining piece is planted by hand, or a row is drawn so that one
 * swap lines up three reds. They then step the host until the match changes its step or rests
 * again, and read the match's state. Goals are set far out of reach, so that the stage does not
 * end while it is being looked at.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>Combination moves, combos and score on headless boards.</summary>
public class PlayComboTests
{
    private static readonly string[] Random9 =
    {
        ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........",
    };

    /// <summary>A line piece that combines with any partner, standing in for the specials whose abilities come later.</summary>
    private sealed class CombiningLine : LineXItem
    {
        public ItemType CombinedWith = ItemType.None;
        /// <summary>
        /// Tells the test in which frame the combination begins, and that it has begun at all.
        /// </summary>
        public int CombineCalls;

        /// <summary>
        /// Accepting any partner lets a swap with a plain piece go down the combination path.
        /// </summary>
        public override bool CheckCombine(ItemType combinetype) => true;

        /// <summary>
        /// Records the call, then hands over to the base class with the same Complete callback, so
        /// the match still goes on as with an ordinary line piece.
        /// </summary>
        public override void CombineBrust(ItemType combinetype, Action Complete)
        {
            CombineCalls++;
            CombinedWith = combinetype;
            base.CombineBrust(combinetype, Complete);
        }
    }

    /// <summary>
    /// Swaps the cell's piece for a combiner. The old piece is destroyed first, then the new one is
    /// tied to the cell by Init and the cell to it by m_Item; both links are needed, or
    /// AssertCellsConsistent would fail.
    /// </summary>
    private static CombiningLine PutCombiner(PlayFixture f, int x, int y)
    {
        var cell = f.Cell(x, y);
        cell.m_Item?.Destroy();
        var o = new SceneObject("Combiner", f.Match.GameField);
        var it = o.Add<CombiningLine>();
        it.Init(cell, ItemType.Line_X, ColorType.RED, 0, false);
        // The new object is only parented to the field, so it must be moved to its cell by hand.
        o.Transform.WorldPosition = cell.GetBoardPos();
        cell.m_Item = it;
        return it;
    }

    [Fact]
    public void CombinationFliesOntoItsPartnerAndCountsOneMove()
    {
        using var f = PlayFixture.Start(Random9, 5, new[] { PlayFixture.Collect(ColorType.RED, 99) });
        var a = PutCombiner(f, 4, 4);
        var b = f.Cell(5, 4).m_Item!;
        int applied = 0;
        void OnApply() => applied++;
        // The event is static, so the handler has to come off in the finally block; left on, it
        // would outlive this test and count the swaps of other matches.
        MatchManager.SwitchingApply += OnApply;
        try
        {
            Assert.True(f.Swap(4, 4, 5, 4));
            // B is brought behind the pressed piece at once; neither changes cell during the flight.
            Assert.Equal(f.Cell(5, 4).GetBoardPos().Z + 0.1f, b.Transform.WorldPosition.Z, 3);
            f.Host.Step(3);
            Assert.Same(a, f.Cell(4, 4).m_Item);
            Assert.Same(b, f.Cell(5, 4).m_Item);
            // Stops in the frame the combination begins, so the flags below are read before the
            // board settles.
            f.Host.StepUntil(() => a.CombineCalls > 0, 30);
            Assert.Equal(ItemType.Normal, a.CombinedWith);
            Assert.False(a.m_BrustArround);
            Assert.False(a.m_BrustEffect);
            Assert.Equal(1, applied);
            // The stage began with 5 moves and the combination costs exactly one.
            Assert.Equal(4, f.Stage.limit_Move);
            f.SettleToWait();
            Assert.Equal(1, f.Match.ComboCnt);
            f.AssertCellsConsistent();
        }
        finally
        {
            MatchManager.SwitchingApply -= OnApply;
        }
    }

    [Fact]
    public void ExchangeTakesEightFramesAfterItsFirst()
    {
        using var f = PlayFixture.Start(new[]
        {
            "RRYR.....", ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........",
        }, 5, new[] { PlayFixture.Collect(ColorType.RED, 99) }, appear: new[] { ColorType.YELLOW, ColorType.GREEN, ColorType.BLUE });
        // Swapping the third and fourth piece turns RRYR into RRRY. Red is not among the stage's
        // colours, so random pieces add no reds of their own to the match.
        Assert.True(f.Swap(2, 0, 3, 0));
        int frames = f.Host.StepUntil(() => f.Match.m_StepType != StepType.Wait, 60);
        // StepUntil returns the frames it ran; the range allows up to two beyond the eight of the
        // exchange.
        Assert.InRange(frames, 8, 10);
    }

    [Fact]
    public void ScoreCountsForTheScoreGoalAndReachesTheHud()
    {
        var goal = new MissionInfo(MissionType.Score, MissionKind.Score, 1_000_000);
        using var f = PlayFixture.Start(new[]
        {
            "RRYR.....", ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........",
        }, 5, new[] { goal }, appear: new[] { ColorType.YELLOW, ColorType.GREEN, ColorType.BLUE });
        var totals = new List<int>();
        // The event carries the running total, not the gain, which is why its last value must
        // equal GameScore.
        f.Match.ScoreChanged += totals.Add;
        Assert.True(f.Swap(2, 0, 3, 0));
        f.SettleToWait();
        Assert.True(f.Match.GameScore > 0);
        Assert.Equal(f.Match.GameScore, totals[^1]);
        Assert.Equal(f.Match.GameScore, UI_ThreeMatch.Get().ShownScore);
        Assert.Equal(1_000_000 - f.Match.GameScore, f.Missions.GetMissionLeftCnt(MissionType.Score, MissionKind.Score));
    }

    [Fact]
    public void BonusTimeCascadesBringBackMissingColours()
    {
        using var f = PlayFixture.Start(Random9, 5, new[] { PlayFixture.Collect(ColorType.RED, 99) });
        f.Match.m_MatchState = MatchState.BonusTime;
        // The stage starts with red, yellow and green; the cascades must add the other three.
        for (int i = 0; i < 5; i++) f.Match.ComboPlus(false);
        Assert.Equal(6, f.Match.m_AppearColor.Count);
        Assert.Equal(new[] { ColorType.RED, ColorType.YELLOW, ColorType.GREEN, ColorType.BLUE, ColorType.PURPLE, ColorType.ORANGE },
            f.Match.m_AppearColor.OrderBy(c => c));
        // Five calls with false leave the combo count at 1, so the colours do not depend on a
        // growing combo.
        Assert.Equal(1, f.Match.ComboCnt);
    }

    /// <summary>
    /// The fixture's stage has thresholds 100, 2000 and 5000. A score of 0 still earns one star, so
    /// the first threshold plays no part, and reaching a threshold exactly counts: 1999 gives one
    /// star, 2000 gives two.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1999, 1)]
    [InlineData(2000, 2)]
    [InlineData(5000, 3)]
    public void StarsFromTheStagesThresholds(int score, int stars)
    {
        var s = PlayFixture.StageOf(Random9, 5, Array.Empty<MissionInfo>());
        Assert.Equal(stars, MatchManager.StarsOf(s, score));
    }

    // 1 + [score >= scoreStar2] + [score >= scoreStar3], each threshold on its own, 0 counting as reached
    [Theory]
    [InlineData(0, 0, 0, 3)]
    [InlineData(10, 0, 0, 3)]
    [InlineData(0, 0, 500, 2)]
    [InlineData(499, 0, 500, 2)]
    [InlineData(500, 0, 500, 3)]
    [InlineData(0, 500, 0, 2)]
    [InlineData(100, 200, 300, 1)]
    [InlineData(200, 200, 300, 2)]
    [InlineData(300, 200, 300, 3)]
    [InlineData(300, 400, 300, 2)]   // the third threshold below the second: only it is reached
    [InlineData(400, 400, 300, 3)]
    [InlineData(299, 400, 300, 1)]
    [InlineData(1_000_000, 200, 300, 3)]
    public void StarsFollowEachThresholdOnItsOwn(long score, long star2, long star3, int stars) =>
        Assert.Equal(stars, MatchManager.StarsOf(score, star2, star3));

    [Fact]
    public void ThirdContinuePlacesABombAndARainbow()
    {
        using var f = PlayFixture.Start(Random9, 5, new[] { PlayFixture.Collect(ColorType.RED, 99) });
        bool done = false;
        // The index counts from zero, so 2 is the third continue. The pieces are placed over some
        // frames, and the callback tells when that is finished.
        f.Match.Continue_BonusItem(2, () => done = true);
        f.Host.StepUntil(() => done, 60);
        Assert.Contains(f.Match.m_ListBoard, b => b.m_Item is BombItem);
        Assert.Contains(f.Match.m_ListBoard, b => b.m_Item is RainbowItem);
    }

    [Fact]
    public void NormalCellChoosersSkipBusyCells()
    {
        using var f = PlayFixture.Start(Random9, 5, new[] { PlayFixture.Collect(ColorType.RED, 99) });
        f.Cell(0, 0).m_ItemBrusting = true;
        f.Cell(1, 0).m_DropAnim = true;
        // Asks for more cells than exist: of 81, two are marked busy, so the 79 others come back,
        // none twice, and the request is not padded or refused.
        var all = f.Match.GetNormalItemBoards(100);
        Assert.Equal(79, all.Count);
        Assert.Equal(79, all.Distinct().Count());
        Assert.DoesNotContain(f.Cell(0, 0), all);
        Assert.Equal(3, f.Match.GetNormalItemBoards(3).Count);
        f.Cell(0, 0).m_ItemBrusting = false;
        f.Cell(1, 0).m_DropAnim = false;
    }
}

public class PlayGiftTests
{
    [Fact]
    public void GiftPiecesLandAwayFromTheFocusCellsThenMatchingRuns()
    {
        var rows = new[] { ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........", "........." };
        var stage = PlayFixture.StageOf(rows, 5, new[] { PlayFixture.Collect(ColorType.RED, 99) });
        // Focus takes cells 0 to 78. With index x + 9 * y, that leaves only the last two cells of
        // the bottom row.
        stage.focus.AddRange(Enumerable.Range(0, 79));
        using var f = PlayFixture.Start(stage);
        List<System.Numerics.Vector3>? at = null;
        // The callback runs within this call: the positions are checked before any frame is
        // stepped.
        f.Match.AD_BonusItem(p => at = p, 0.2f, new[] { ItemType.Bomb, ItemType.Rainbow, ItemType.Bomb }, new[] { ColorType.RED, ColorType.None, ColorType.RED });
        // Only cells 79 and 80 are outside the focus: the third gift finds no cell and is logged.
        Assert.NotNull(at);
        Assert.Equal(2, at!.Count);
        Assert.Contains(f.Match.GetBoardByIndex(79)!.GetBoardPos(), at);
        Assert.Contains(f.Match.GetBoardByIndex(80)!.GetBoardPos(), at);
        f.Host.StepUntil(() => f.Match.m_StepType != StepType.Wait, 60);
        // One special among the two cells is enough, as the test stops in whichever frame the step
        // leaves Wait.
        Assert.Contains(new[] { 79, 80 }, i => f.Match.GetBoardByIndex(i)!.m_Item is BombItem or RainbowItem);
    }
}
