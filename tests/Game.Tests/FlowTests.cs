/*
 * Takes the whole game through a player's main routes: launch, world map, playing, winning,
 * failing and the continue offer. FlowFixture boots a headless game, with currentStage as the
 * saved progress or, with record: false, with whatever the data folder holds. Tests that need a
 * restart boot twice on one folder and dispose the first game before the second starts. Buttons
 * and clear states count stages from 0, and the match index and saved records from 1.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class FlowTests
{
    [Fact]
    public void ALaterLaunchBootsThroughSixProgressTicksToTheWorldMap()
    {
        // Progress already on record is what sends the launch to the map. Without it the game goes
        // straight into the first stage.
        using var f = FlowFixture.Boot(currentStage: 4);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
        Assert.Equal(6, f.S.Title.m_Process);
        Assert.Equal(1f, f.S.Title.Fill);
        Assert.False(f.S.Title.Object.ActiveInTree);
        Assert.True(f.Game.m_WorldMap!.ActiveInTree);
        Assert.False(f.Game.loading);
        // Headless frames draw nothing unless asked; these do, so an unknown sprite name would be logged.
        RenderSystem.SubmitHeadless = true;
        f.Host.Step(40);
        Assert.Equal("intro_bgm", SoundManager.Instance.CurrentBGM);
        Assert.Empty(f.Logs.Errors);
        Assert.DoesNotContain(f.Logs.Texts, w => w.Contains("unknown sprite", StringComparison.Ordinal));
    }

    [Fact]
    public void TheWorldMapListsEveryStageWithStarsAndLocksScrolledToTheNewest()
    {
        var dir = FlowFixture.NewDataDir();
        using (var seed = FlowFixture.Boot(dir, currentStage: 41))
        {
            // Record 3 is the stage at index 2 in the list, where the two stars are looked for
            // after the restart.
            var sd = seed.Game.m_GameData.SSD_GetData(3);
            sd.BestStartCnt = 2;
            seed.Game.m_GameData.SSD_Save(3, sd);
            // Written out before the first game is disposed, because the second one reads its
            // state from the folder.
            SecurityPlayerPrefs.Save();
        }
        using var f = FlowFixture.Boot(dir, record: false);
        var list = f.Stages;
        Assert.Equal(292, list.StageDataList.Count);
        Assert.Equal(41, list.TotalnowStage);
        Assert.Equal(StageClearState.Completed, list.GetStageClearState(2));
        Assert.Equal(2, list.DataOf(2)!.m_AcquiredStar);
        // The progress number is the index of the newest stage: those before it are completed, 41
        // itself is playable, and 42 up to the last, 291, are shut.
        Assert.Equal(StageClearState.Playable, list.GetStageClearState(41));
        Assert.Equal(StageClearState.Inaccessible, list.GetStageClearState(42));
        Assert.Equal(StageClearState.Inaccessible, list.GetStageClearState(291));
        // The newest stage's row is on screen, with the current-stage marker on its button.
        var newest = list.ButtonOf(41);
        Assert.NotNull(newest);
        Assert.True(newest!.Object.ActiveInTree);
        Assert.Equal(newest.BGRoot, list.PlayableStageContainer);
        Assert.True(newest.goLocked!.OwnActive == false);
        // Stage 42 may fall in a row that has no buttons at the moment, in which case 43 is used.
        // Either one must show its lock.
        var locked = list.ButtonOf(42) ?? list.ButtonOf(43);
        Assert.NotNull(locked);
        Assert.True(locked!.goLocked!.ActiveInTree);
        // With the list scrolled to stage 41, a row this far away has no button at all, so callers
        // of ButtonOf have to allow for null.
        Assert.Null(list.ButtonOf(2));
    }

    [Fact]
    public void AFirstPlayGoesStraightIntoStageOneWithTwoOfEachCashItem()
    {
        // Neither a folder nor a progress number is given, so the game finds no earlier play.
        using var f = FlowFixture.Boot(record: false);
        Assert.Equal(GAMESTATE.ThreeMatch, f.Screen);
        f.WaitShown(PopupIndex.MissionPop);
        Assert.Equal(1, f.Match.m_StageIndex);
        Assert.False(f.S.Title.Object.ActiveInTree);
        Assert.Equal(new[] { 2, 2, 2 }, f.Game.m_GameData.MyItemCnt.Take(3));
        Assert.True(f.Stages.nextplaychk);
    }

    [Fact]
    public void ALockedStageIgnoresTheTapAndAnUnlockedOneStarts()
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        var locked = f.Stages.ButtonOf(2)!;
        f.Tap(locked.Object);
        // Gives a wrongly accepted tap some frames to take effect. Without them the check would
        // pass before anything could happen.
        f.Host.Step(5);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
        f.Tap(f.Stages.ButtonOf(1)!.Object);
        f.Host.Step(3);
        Assert.Equal(GAMESTATE.ThreeMatch, f.Screen);
        f.WaitShown(PopupIndex.MissionPop);
        // Button 1 starts match index 2.
        Assert.Equal(2, f.Match.m_StageIndex);
        Assert.True(f.Stages.nextplaychk);
    }

    [Fact]
    public void AClearedStageUnlocksTheNextAndTheRecordSurvivesARestart()
    {
        var dir = FlowFixture.NewDataDir();
        // The block ends the first game before the second boots on the same folder, so what is
        // checked below comes from saved data and not from memory.
        using (var f = FlowFixture.Boot(dir, currentStage: 0))
        {
            var goldBefore = f.Game.m_GameData.MyGold;
            f.Tap(f.Stages.ButtonOf(0)!.Object);
            f.StartFromMissionPopup();
            f.ClearWithTopScore();
            f.WaitShown(PopupIndex.StageClearPop);
            f.WaitShown(PopupIndex.GameResultPop);
            var result = f.Popups.Get<GameResultPop>(PopupIndex.GameResultPop)!;
            Assert.Equal(3, result.starcnt);
            // A first clear with three stars pays the amounts of stars 1, 2 and 3 together.
            Assert.Equal(goldBefore + Enumerable.Range(1, 3).Sum(s => Catalogue.Star(s).GoldAmount), f.Game.m_GameData.MyGold);
            f.TapPopupButton(PopupIndex.GameResultPop, "ExitButton");
            f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap, 120);
            f.Host.Step(2);
            Assert.Equal(StageClearState.Completed, f.Stages.GetStageClearState(0));
            Assert.Equal(3, f.Stages.DataOf(0)!.m_AcquiredStar);
            Assert.Equal(StageClearState.Playable, f.Stages.GetStageClearState(1));
            // Progress moves from 0 to 1, which completes index 0 and opens index 1.
            Assert.Equal(1, f.Stages.TotalnowStage);
            Assert.Equal(3, f.Game.m_GameData.MyStar);
            Assert.False(f.Match.GameField!.ActiveInTree);
        }
        using var again = FlowFixture.Boot(dir, record: false);
        Assert.Equal(GAMESTATE.WorldMap, again.Screen);
        Assert.Equal(1, again.Stages.TotalnowStage);
        Assert.Equal(StageClearState.Completed, again.Stages.GetStageClearState(0));
        Assert.Equal(3, again.Stages.DataOf(0)!.m_AcquiredStar);
        Assert.Equal(StageClearState.Playable, again.Stages.GetStageClearState(1));
        // The record under 1 and the list entry at index 0 describe the same stage and have to
        // agree.
        Assert.Equal(3, again.Game.m_GameData.SSD_GetData(1).BestStartCnt);
    }

    [Fact]
    public void TheNextButtonAfterTheNewestStageGoesStraightOnToTheNextStage()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        f.Tap(f.Stages.ButtonOf(0)!.Object);
        f.StartFromMissionPopup();
        f.ClearWithTopScore();
        f.WaitShown(PopupIndex.GameResultPop);
        f.TapPopupButton(PopupIndex.GameResultPop, "NextButton");
        f.Host.StepUntil(() => f.Match.m_StageIndex == 2, 120);
        Assert.Equal(GAMESTATE.ThreeMatch, f.Screen);
        Assert.Equal(1, f.Stages.TotalnowStage);
        // Progress must be stored already, though the player hasn't been back to the map. The
        // default of -1 makes a missing key fail.
        Assert.Equal(1, SecurityPlayerPrefs.GetInt(GameData.Keys.CurrentStage, -1));
        f.WaitShown(PopupIndex.MissionPop);
    }

    [Fact]
    public void AFailedFirstPlayLeftForTheMapUnlocksNothing()
    {
        using var f = FlowFixture.Boot(record: false);
        f.StartFromMissionPopup();
        f.FailOutOfMoves();
        f.WaitShown(PopupIndex.GameContinuePop);
        f.TapPopupButton(PopupIndex.GameContinuePop, "EndButton");
        f.WaitShown(PopupIndex.GameOverPop);
        f.TapPopupButton(PopupIndex.GameOverPop, "ExitButton");
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap, 120);
        // Extra frames on the map, so that a late unlock or a late start of a stage would be
        // caught by the checks below.
        f.Host.Step(5);
        Assert.Equal(0, f.Stages.TotalnowStage);
        Assert.Equal(StageClearState.Playable, f.Stages.GetStageClearState(0));
        Assert.Equal(StageClearState.Inaccessible, f.Stages.GetStageClearState(1));
        // A key that was not written counts as 0 as well, so this holds whether or not a record
        // exists yet.
        Assert.Equal(0, SecurityPlayerPrefs.GetInt(GameData.Keys.CurrentStage, 0));
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
    }

    [Fact]
    public void DecliningTheContinueOfferReturnsToTheMap()
    {
        using var f = FlowFixture.Boot(currentStage: 2);
        f.Tap(f.Stages.ButtonOf(2)!.Object);
        f.StartFromMissionPopup();
        // Noted before the failure so that the comparison after the declined offer shows no moves
        // were granted.
        var moves = f.Match.m_CSD!.limit_Move;
        f.FailOutOfMoves();
        f.WaitShown(PopupIndex.GameContinuePop);
        // Back on the offer declines it and leads to the game over popup. A second back there
        // leaves for the map.
        f.PressBack();
        f.WaitShown(PopupIndex.GameOverPop);
        Assert.False(f.Popups.IsOpen(PopupIndex.GameContinuePop));
        Assert.Equal(moves, f.Match.m_CSD!.limit_Move);
        f.PressBack();
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap, 120);
        Assert.Equal(2, f.Stages.TotalnowStage);
        Assert.Equal(StageClearState.Inaccessible, f.Stages.GetStageClearState(3));
    }

    [Fact]
    public void AGoldContinueAddsFiveMovesOnceAndPlayGoesOn()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        // Set before the offer opens, so that the price is covered and the expected remainder is a
        // plain subtraction.
        f.Game.m_GameData.MyGold = 1000;
        var pop = f.OpenContinueOfferOnTheFirstStage();
        pop.Click_Continue();
        // The second click comes before a frame has passed. It must be ignored: one price is taken
        // and 5 moves are added, not two prices and 10.
        pop.Click_Continue();
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.GameContinuePop), 120);
        Assert.Equal(5, f.Match.m_CSD!.limit_Move);
        Assert.Equal(1000 - Catalogue.Continue(1).GoldPrice, f.Game.m_GameData.MyGold);
        f.WaitPlaying();
    }

    [Fact]
    public void ClosingANoticeOverTheContinueOfferGrantsNoContinue()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var gold = f.Game.m_GameData.MyGold;
        NoticeOverTheContinueOffer(f, "No advert is ready");
        f.TapPopupButton(PopupIndex.NoticePop, "CloseButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.NoticePop), 120);
        // Leaves time for a continue granted by mistake once the notice is gone. Moves, gold, the
        // offer and the failed state must all be as before.
        f.Host.Step(30);
        Assert.Equal(0, f.Match.m_CSD!.limit_Move);
        Assert.Equal(gold, f.Game.m_GameData.MyGold);
        Assert.True(f.IsShown(PopupIndex.GameContinuePop));
        Assert.Equal(MatchState.GameFail, f.Match.m_MatchState);
    }

    [Fact]
    public void APackagePaidForWhileANoticeCoversTheOfferContinuesWhenTheNoticeCloses()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        NoticeOverTheContinueOffer(f, "Thank you");
        // The purchase completes while the notice is still on top. The offer may act on it only
        // after the notice closes, and then grants 7 moves, where the gold continue gives 5.
        f.Popups.Get<GameContinuePop>(PopupIndex.GameContinuePop)!.Complete_BuyPackage_Continue();
        f.TapPopupButton(PopupIndex.NoticePop, "OKButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.GameContinuePop), 200);
        Assert.Equal(7, f.Match.m_CSD!.limit_Move);
    }

    /// <summary>Plays stage 1 out of moves and opens a notice over its continue offer.</summary>
    private static void NoticeOverTheContinueOffer(FlowFixture f, string text)
    {
        f.Tap(f.Stages.ButtonOf(0)!.Object);
        f.StartFromMissionPopup();
        // With the limit at 0, the callers can read the number of moves granted straight from
        // limit_Move.
        f.Match.m_CSD!.limit_Move = 0;
        f.FailOutOfMoves();
        f.WaitShown(PopupIndex.GameContinuePop);
        f.Popups.Get<NoticePop>(PopupIndex.NoticePop)!.notice_setting(text, null, null);
        // The index picks the popup that the push opens, so it must be set first, and the notice
        // gets its text before it is shown.
        f.Popups.popup_index = PopupIndex.NoticePop;
        f.Popups.Popup_Push(null);
        f.WaitShown(PopupIndex.NoticePop);
    }
}
