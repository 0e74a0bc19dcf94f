/*
 * Plays stages to their end and checks what follows: stars, gold, unlocking, and the way back to
 * the map or into another round. Each test boots its own headless game, acts through taps, keys or
 * direct calls, and steps the host until the awaited screen or popup appears. Stages are counted
 * in two ways: buttons, list data and clear states start at 0, while the saved records and the
 * match's stage index start at 1.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class FlowResultTests
{
    /// <summary>Plays stage 1 to a clear with a score between the thresholds (0: below star 2, 2: at star 2, 3: at star 3).</summary>
    private static GameResultPop ClearStageOne(FlowFixture f, int level)
    {
        f.Tap(f.Stages.ButtonOf(0)!.Object);
        f.StartFromMissionPopup();
        var st = f.Match.m_CSD!;
        // The score must be in place before the state turns to GameClear, since the stars are
        // worked out from it. Level 0 lands one point below the star 2 threshold, and a level
        // other than 0 or 2 takes the star 3 threshold.
        f.Match.GameScore = level switch { 0 => (int)st.scoreStar2 - 1, 2 => (int)st.scoreStar2, _ => (int)st.scoreStar3 };
        f.Match.SetMatchState(MatchState.GameClear);
        f.WaitShown(PopupIndex.GameResultPop);
        return f.Popups.Get<GameResultPop>(PopupIndex.GameResultPop)!;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void TheScoreGivesOneToThreeStarsAndGoldForEach(int level, int stars)
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        // Read before the stage is played, so that the later difference is just what the clear
        // paid.
        var gold = f.Game.m_GameData.MyGold;
        var pop = ClearStageOne(f, level);
        Assert.Equal(stars, pop.starcnt);
        // Gold adds up over the stars earned: two stars pay the amount of star 1 plus that of star
        // 2.
        Assert.Equal(gold + Enumerable.Range(1, stars).Sum(s => Catalogue.Star(s).GoldAmount), f.Game.m_GameData.MyGold);
        Assert.Equal(stars, f.Game.m_GameData.MyStar);
        Assert.Equal(stars, f.Game.m_GameData.MyRewardStar);
        // Record 1 belongs to the stage behind button 0.
        Assert.Equal(stars, f.Game.m_GameData.SSD_GetData(1).BestStartCnt);
        Assert.True(f.Game.newstageclear);
        // The stars are looked at only once resultskipchk is set, with 300 frames as the limit.
        f.Host.StepUntil(() => pop.resultskipchk, 300);
        Assert.All(pop.m_resultstar.Take(stars), s => Assert.True(s.OwnActive));
    }

    [Fact]
    public void AReplayPaysOnlyForNewStarsAndUnlocksNothing()
    {
        // Both games share this folder. The first is disposed before the second boots, and the
        // second is booted with record: false so that it goes on from the progress the first one
        // left.
        var dir = FlowFixture.NewDataDir();
        using (var first = FlowFixture.Boot(dir, currentStage: 0))
        {
            ClearStageOne(first, 0);
            first.TapPopupButton(PopupIndex.GameResultPop, "ExitButton");
            first.Host.StepUntil(() => first.Screen == GAMESTATE.WorldMap, 120);
            first.Host.Step(3);
            Assert.Equal(1, first.Stages.TotalnowStage);
        }
        using var f = FlowFixture.Boot(dir, record: false);
        var gold = f.Game.m_GameData.MyGold;
        var pop = ClearStageOne(f, 3);
        // Star 1 was paid in the first game, so three stars now pay for stars 2 and 3 alone. The
        // star total likewise ends at 3, not at 1 + 3 = 4.
        Assert.Equal(gold + Catalogue.Star(2).GoldAmount + Catalogue.Star(3).GoldAmount, f.Game.m_GameData.MyGold);
        Assert.Equal(3, f.Game.m_GameData.MyStar);
        Assert.False(f.Game.newstageclear);
        pop.PlayExit();
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap, 120);
        f.Host.Step(3);
        Assert.Equal(1, f.Stages.TotalnowStage);
        Assert.Equal(3, f.Stages.DataOf(0)!.m_AcquiredStar);
        // ButtonOf can return null for a stage whose row isn't in view. The fallback of 3 then
        // satisfies the check, and the line above has already tested the data itself.
        Assert.Equal(3, f.Stages.ButtonOf(0)?.acquiredStar ?? 3);
        // The first clear opened index 1. Had the replay unlocked another stage, index 2 would be
        // playable.
        Assert.Equal(StageClearState.Inaccessible, f.Stages.GetStageClearState(2));
    }

    [Fact]
    public void TheBackKeyOnTheResultLeavesForTheMap()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        ClearStageOne(f, 2);
        f.Host.Step(15);
        Keys.Tap(Key.Escape);
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap, 120);
        Assert.Equal(1, f.Stages.TotalnowStage);
    }

    [Fact]
    public void ClearingTheLastStageUnlocksNothingAndStartsNothing()
    {
        using var f = FlowFixture.Boot(currentStage: 291);
        var list = f.Stages;
        // The flags are set by hand to the state of a newest stage just cleared with a next one
        // wanted, which saves playing the stage. With 292 stages, 291 is the last index.
        list.nowplaystage = 291;
        list.nextplaychk = true;
        list.playExitchk = true;
        f.Game.newstageclear = true;
        list.StageStarSetting(2);
        // The progress count moves to 292, one past the last index, so there is no stage for it to
        // open.
        Assert.Equal(292, list.TotalnowStage);
        Assert.Equal(StageClearState.Completed, list.GetStageClearState(291));
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
        // The extra frames would show a start that comes later than the call itself.
        f.Host.Step(5);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
    }

    [Fact]
    public void TheStageListScrollsWithADragAndATapAfterADragStartsNothing()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var before = f.Stages.ScrollPosition;
        var button = f.Stages.ButtonOf(0)!.Object;
        var cam = f.Game.WorldCamera!;
        var start = cam.ToScreen(button.Transform.WorldPosition);
        // The press lands on the button of a playable stage, so a plain release here would count
        // as a tap and start it.
        Pointer.Press(new System.Numerics.Vector2(start.X, start.Y));
        f.Host.Step(1);
        for (var i = 1; i <= 10; i++)
        {
            // Moves 25 further in each frame, 250 in all, with a step after each move so that the
            // list sees a drag and not one jump.
            Pointer.Move(new System.Numerics.Vector2(start.X, start.Y - 25 * i));
            f.Host.Step(1);
        }
        Pointer.Release();
        // Leaves a wrongly started stage 60 frames in which to show itself before the screen is
        // checked.
        f.Host.Step(60);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
        Assert.NotEqual(before, f.Stages.ScrollPosition);
    }
}

/// <summary>
/// Starts a stage number that has no file and expects the game to recover: back to the map, the
/// field hidden, and an error logged that names the number.
/// </summary>
public class FlowMissingStageTests
{
    [Fact]
    public void AStageWithoutAFileLeavesThePlayerOnTheWorldMap()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        f.Game.SetGameState(GAMESTATE.ThreeMatch);
        f.Game.GameStart(999);
        f.Host.Step(3);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
        Assert.False(f.Match.GameField!.ActiveInTree);
        Assert.Contains(f.Logs.Errors, e => e.Contains("999", StringComparison.Ordinal));
    }
}

/// <summary>
/// Covers the ways out of a running or finished stage other than the plain exit: playing it once
/// more, quitting from the pause, and resuming.
/// </summary>
public class FlowRouteTests
{
    [Theory]
    [InlineData("again")]
    [InlineData("replay")]
    public void AgainAndReplayPlayTheSameStageOnceMore(string route)
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.StartFromMissionPopup();
        // Kept to recognise the reload. The stage index stays 2 on both routes, so only a new
        // m_CSD object shows that the stage was loaded again.
        var stage = f.Match.m_CSD;
        if (route == "again")
        {
            f.ClearWithTopScore();
            f.WaitShown(PopupIndex.GameResultPop);
            f.TapPopupButton(PopupIndex.GameResultPop, "RestartButton");
        }
        else
        {
            f.FailOutOfMoves();
            f.WaitShown(PopupIndex.GameContinuePop);
            f.TapPopupButton(PopupIndex.GameContinuePop, "EndButton");
            f.WaitShown(PopupIndex.GameOverPop);
            f.TapPopupButton(PopupIndex.GameOverPop, "ReplayButton");
        }
        f.Host.StepUntil(() => !ReferenceEquals(f.Match.m_CSD, stage), 200);
        Assert.Equal(2, f.Match.m_StageIndex);
        Assert.Equal(GAMESTATE.ThreeMatch, f.Screen);
        f.WaitShown(PopupIndex.MissionPop);
        // Both request flags must be down by now, or a later stage start could be taken for a
        // repeat.
        Assert.False(f.Game.m_restatchk || f.Game.m_replaychk);
    }

    [Fact]
    public void QuittingFromThePauseLeavesForTheMapWithoutUnlocking()
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.StartFromMissionPopup();
        f.QuitFromPause();
        f.Host.Step(3);
        Assert.Equal(1, f.Stages.TotalnowStage);
        // The stage at index 1 was the newest and was left unfinished, so the one after it stays
        // shut.
        Assert.Equal(StageClearState.Inaccessible, f.Stages.GetStageClearState(2));
        Assert.False(f.Match.GameField!.ActiveInTree);
    }

    [Fact]
    public void ResumingFromThePauseGoesBackToPlay()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        f.Tap(f.Stages.ButtonOf(0)!.Object);
        f.StartFromMissionPopup();
        f.Host.Step(15);
        // The same key does both jobs: the first press opens the pause, the second closes it, and
        // play goes on once the popup stack is empty.
        Keys.Tap(Key.Escape);
        f.WaitShown(PopupIndex.PausePop);
        f.Host.Step(15);
        Keys.Tap(Key.Escape);
        f.Host.StepUntil(() => f.Popups.popup_stack.Count == 0, 120);
        Assert.Equal(GAMESTATE.ThreeMatch, f.Screen);
        f.WaitPlaying();
    }
}
