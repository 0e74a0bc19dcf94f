using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The fish in its cage: where a hit sends it, which cage pays for it, and when it is freed for its goal.</summary>
public class FishTests
{
    /// <summary>
    /// The filler stage with a fish goal of one and the fish on (4,0) in a cage of <paramref name="own"/>. Each
    /// entry of <paramref name="cages"/> puts a cage of that strength on a top-row cell; an empty one holds no piece
    /// and, its column having no spawn, stays empty.
    /// </summary>
    private static Stage FishStage(int own, params (int x, int def, bool empty)[] cages) =>
        FishStage(BoardFixture.Filler(), own, cages);

    private static Stage FishStage(string[] rows, int own, params (int x, int def, bool empty)[] cages)
    {
        var st = BoardFixture.StageFromRows(rows);
        st.isFishMission = true;
        st.missionInfo.Add(new MissionInfo(MissionType.Fish, MissionKind.Fish, 1));
        st.items[4] = ItemType.Fish;
        st.colors[4] = ColorType.None;
        st.panels[4].listinfo.Add(new PanelData(PanelType.FishCage, own));
        st.defaultSpawnLine[4] = false;
        foreach (var (x, def, empty) in cages)
        {
            st.panels[x].listinfo.Add(new PanelData(PanelType.FishCage, def));
            if (!empty) continue;
            st.items[x] = ItemType.None;
            st.colors[x] = ColorType.None;
            st.defaultSpawnLine[x] = false;
        }
        return st;
    }

    private static void Hammer(BoardFixture f, int x, int y)
    {
        f.Settle();
        var am = AbilityManager.Get();
        am.StartBooster("Hammer", am.Hammer(f.Cell(x, y), null));
        f.Host.Step(2);
        f.Settle();
    }

    private static int FishLeft(BoardFixture f) => f.Scene.Missions.GetMissionLeftCnt(MissionType.Fish, MissionKind.Fish);

    private static int Cage(BoardFixture f, int x, int y) => f.Cell(x, y).GetPanel<FishCagePanel>()?.Defence ?? 0;

    [Fact]
    public void AHitFishSwimsIntoTheStrongestFreeCageCellAndTheCageItLeftPays()
    {
        // Left: a strong cage holding a piece (never chosen); right: a free cage of 3; below: no cage at all.
        using var f = BoardFixture.Start(FishStage(2, (3, 9, false), (5, 3, true)));
        var fish = Assert.IsType<FishItem>(f.ItemAt(4, 0));
        Assert.Equal(1, FishLeft(f));
        Assert.Equal(SQR_DIR.LEFT, fish.FishDir);

        Hammer(f, 4, 0);

        Assert.Same(fish, f.ItemAt(5, 0));
        Assert.Same(f.Cell(5, 0), fish.m_Board);
        Assert.Null(f.ItemAt(4, 0));
        Assert.Equal(SQR_DIR.RIGHT, fish.FishDir);
        Assert.Equal(1, Cage(f, 4, 0));     // the cage the fish left took the hit
        Assert.Equal(3, Cage(f, 5, 0));     // the one it swam into did not
        Assert.Equal(9, Cage(f, 3, 0));
        Assert.Equal(1, FishLeft(f));       // a swim is no goal, and a cage reports none
        Assert.Equal(1, FishItem.m_Count);
        f.Host.Step(90);
        Assert.Equal(f.Cell(5, 0).GetBoardPos().X, fish.Transform.WorldPosition.X, 3);
        Assert.Equal(1f, fish.Transform.LocalScale.X, 3);
        Assert.Contains("fish_move", SoundManager.Instance.Played);
    }

    [Fact]
    public void AMatchNextToTheFishHitsItAndFreesItWhenItsCageIsDown()
    {
        // Row 1 gets red at 3, 4 and 5 by the swap: the match below the fish (4,0) reaches it as a neighbour's burst.
        var rows = BoardFixture.FillerWith((3, 1, "R"), (4, 1, "R"), (5, 2, "R"));
        using var f = BoardFixture.Start(FishStage(rows, 1));
        f.Settle();
        Assert.Equal(1, FishLeft(f));
        f.Swap(5, 2, 5, 1);
        f.Settle();
        Assert.Equal(0, FishLeft(f));
        Assert.Equal(0, FishItem.m_Count);
        Assert.Null(f.Cell(4, 0).GetPanel<FishCagePanel>());
        Assert.Contains("fish_2", SoundManager.Instance.Played);
    }

    [Fact]
    public void TwoEquallyStrongFreeCagesAreChosenEitherWay()
    {
        var sides = new HashSet<int>();
        for (ulong seed = 1; seed <= 8; seed++)
        {
            using var f = BoardFixture.Start(FishStage(2, (3, 2, true), (5, 2, true)), seed);
            Hammer(f, 4, 0);
            var fish = Assert.Single(f.Match.m_ListBoard, b => b.m_Item is FishItem);
            sides.Add(fish.X);
        }
        Assert.Equal(new HashSet<int> { 3, 5 }, sides);
    }

    [Theory]
    [InlineData(1, true)]     // nearly broken: the hit frees it, breaks its cage and counts
    [InlineData(2, false)]    // still strong: it stays and only its cage is hit
    [InlineData(3, false)]
    public void AFishWithNowhereToGoIsFreedOnlyWhenItsCageIsAtOne(int cage, bool freed)
    {
        using var f = BoardFixture.Start(FishStage(cage));
        var fish = f.ItemAt(4, 0);
        var score = f.Match.GameScore;

        Hammer(f, 4, 0);

        Assert.Equal(cage - 1, Cage(f, 4, 0));
        if (freed)
        {
            Assert.False(f.Cell(4, 0).m_isFishCageBoard);
            Assert.DoesNotContain(f.Match.m_ListBoard, b => b.m_Item is FishItem);
            Assert.Equal(0, FishItem.m_Count);
            Assert.Equal(0, FishLeft(f));
            Assert.True(f.Match.GameScore >= score + 40, "the freed fish is scored");
            Assert.Contains("fish_2", SoundManager.Instance.Played);
        }
        else
        {
            Assert.Same(fish, f.ItemAt(4, 0));
            Assert.Equal(1, FishLeft(f));
            Assert.Contains("fish_move", SoundManager.Instance.Played);
        }
    }

    [Theory]
    [InlineData("empty, no cage")]
    [InlineData("bread of five, no cage")]
    [InlineData("strong cage, holding a piece")]
    public void ANeighbourThatHoldsAPieceOrIsNoCageIsNeverChosenWhateverItsStrength(string right)
    {
        // A weak free cage on the left; the right neighbour is stronger but not a free cage cell.
        var st = FishStage(2, (3, 1, true));
        st.defaultSpawnLine[5] = false;
        switch (right)
        {
            case "empty, no cage":
                st.items[5] = ItemType.None;
                st.colors[5] = ColorType.None;
                break;
            case "bread of five, no cage":
                st.items[5] = ItemType.None;
                st.colors[5] = ColorType.None;
                st.panels[5].listinfo.Add(new PanelData(PanelType.Bread_Block, 5));
                break;
            default:
                st.panels[5].listinfo.Add(new PanelData(PanelType.FishCage, 9));
                break;
        }
        using var f = BoardFixture.Start(st);
        var fish = Assert.IsType<FishItem>(f.ItemAt(4, 0));

        Hammer(f, 4, 0);

        Assert.Same(fish, f.ItemAt(3, 0));
        Assert.Equal(SQR_DIR.LEFT, fish.FishDir);
        Assert.Equal(1, FishLeft(f));
    }

    [Theory]
    [InlineData(4, null)]                        // 4 -> 3: no sound
    [InlineData(3, "fish_defense_destroy1")]     // 3 -> 2
    [InlineData(2, "fish_defense_destroy1")]     // 2 -> 1
    [InlineData(1, "fish_defense_destroy")]      // 1 -> 0: the cage breaks and the fish is freed
    public void EachCageHitSoundsByTheStrengthLeftAndOnlyTheLastSplashes(int cage, string? sound)
    {
        using var f = BoardFixture.Start(FishStage(cage));
        f.Settle();
        var played = SoundManager.Instance.Played;
        played.Clear();

        Hammer(f, 4, 0);

        var cageSounds = played.Where(s => s.StartsWith("fish_defense", StringComparison.Ordinal)).ToArray();
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, cageSounds);
        Assert.Equal(1, f.Played("FishCageEffect"));
        Assert.Equal(cage == 1 ? 1 : 0, f.Played("FishEffect1"));
        Assert.Equal(cage == 1 ? 0 : 1, Board.m_List_FishCagePanel.Count);
        Assert.Equal(cage != 1, f.Cell(4, 0).m_isFishCageBoard);
    }

    [Fact]
    public void AFishNeverFallsOutOfItsCage()
    {
        // The cell under the fish empties; the fish stays where it is and the column refills around it.
        using var f = BoardFixture.Start(FishStage(3));
        var fish = f.ItemAt(4, 0);
        Hammer(f, 4, 1);
        Assert.Same(fish, f.ItemAt(4, 0));
        f.Host.Step(60);
        Assert.Equal(f.Cell(4, 0).GetBoardPos().Y, fish!.Transform.WorldPosition.Y, 3);
    }

    [Fact]
    public void ASwimSoonAfterAnotherKeepsRunningAndTheFishRestsOnceTheDelayIsOver()
    {
        using var f = BoardFixture.Start(FishStage(3, (5, 3, true)));
        f.Settle();
        var fish = Assert.IsType<FishItem>(f.ItemAt(4, 0));
        var am = AbilityManager.Get();
        am.StartBooster("Hammer", am.Hammer(f.Cell(4, 0), null));
        f.Host.Step(20);
        Assert.Same(fish, f.ItemAt(5, 0));
        Assert.True(fish.m_isMove);
        Assert.Equal(FishItem.IdleState, fish.animator!.Current.Name);   // the first swim after a rest
        am.StartBooster("Hammer", am.Hammer(f.Cell(5, 0), null));
        f.Host.Step(20);
        Assert.Same(fish, f.ItemAt(4, 0));                                 // back into the cage it left, now at 2
        Assert.Equal(FishItem.RunState, fish.animator.Current.Name);
        f.Host.Step(90);
        Assert.False(fish.m_isMove);
        Assert.Equal(FishItem.IdleState, fish.animator.Current.Name);
        Assert.Equal((2, 2), (Cage(f, 4, 0), Cage(f, 5, 0)));
    }

    [Fact]
    public void AHitWhileTheCellTakesAPanelHitLeavesTheFishAndStillAnswers()
    {
        using var f = BoardFixture.Start(FishStage(2, (5, 3, true)));
        var cell = f.Cell(4, 0);
        var fish = Assert.IsType<FishItem>(cell.m_Item);
        cell.m_PanelBrusting = true;
        var answered = 0;
        fish.Brust(() => answered++, ItemType.None);
        cell.m_PanelBrusting = false;
        Assert.Equal(1, answered);
        Assert.Same(fish, cell.m_Item);
        Assert.False(fish.m_isBurst);
    }

    [Fact]
    public void TheFishFacesTheWayItSwims()
    {
        using var f = BoardFixture.Start(FishStage(2));
        var fish = Assert.IsType<FishItem>(f.ItemAt(4, 0));
        var root = fish.goRoot!.Transform;
        Assert.Equal(-1f, root.LocalScale.X);
        fish.SpinFish(SQR_DIR.RIGHT);
        Assert.Equal(1f, root.LocalScale.X);
        fish.SpinFish(SQR_DIR.TOP);             // up and down keep the last facing
        Assert.Equal(SQR_DIR.RIGHT, fish.FishDir);
        Assert.Equal(1f, root.LocalScale.X);
        fish.SpinFish(SQR_DIR.LEFT);
        Assert.Equal(-1f, root.LocalScale.X);
    }
}
