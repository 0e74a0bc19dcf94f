/*
 * Lets the autoplay bot play real stages and judges it by RunReport, the saved stage index and the
 * quit request. Boot's stages argument limits how many results the bot collects before it quits,
 * and a failed stage uses one up too. RunReport and m_StageIndex count stages from 1, while the
 * saved index and the map's buttons count from 0.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class FlowBotTests
{
    [Fact]
    public void ABotRunStartsTheCurrentStageTakesTheWayOnAndQuitsAfterItsStages()
    {
        using var f = FlowFixture.Boot(currentStage: 0, autoMission: true, stages: 2);
        f.Host.StepUntil(() => EngineLoop.QuitRequested, 20000);
        Assert.Equal(new[] { 1, 2 }, RunReport.Stages.Select(s => s.Stage));
        Assert.All(RunReport.Stages, s => Assert.Equal("clear", s.Result));
        // After stages 1 and 2 the saved index is 2, which is the third stage.
        Assert.Equal(2, SecurityPlayerPrefs.GetInt(GameData.Keys.CurrentStage, 0));
    }

    [Fact]
    public void ALostStageGoesBackToTheMapUnlockingNothingAndTheBotTriesItAgain()
    {
        // Three stages are allowed so that the forced fail does not end the run before the retry.
        using var f = FlowFixture.Boot(currentStage: 0, autoMission: true, stages: 3);
        // The fail may only be forced once stage 1 is being played; until then there is no running
        // match to lose.
        f.Host.StepUntil(() => f.Match.m_StageIndex == 1 && f.Match.m_MatchState == MatchState.Playing, 2000);
        f.FailOutOfMoves();
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap, 2000);
        Assert.Equal("fail", RunReport.Stages.Single().Result);
        Assert.Equal(0, f.Stages.TotalnowStage);
        Assert.Equal(StageClearState.Inaccessible, f.Stages.GetStageClearState(1));
        f.Host.StepUntil(() => RunReport.Stages.Count >= 2, 20000);
        Assert.Equal(1, RunReport.Stages[1].Stage);
    }

    [Fact]
    public void ASecondBotRunOverTheSameDataStartsFromTheNextStage()
    {
        // Both runs share this folder. The first is disposed by its block before the second boots,
        // and record: false keeps Boot from overwriting the saved progress with index 0.
        var dir = FlowFixture.NewDataDir();
        using (var first = FlowFixture.Boot(dir, currentStage: 0, autoMission: true, stages: 1))
        {
            first.Host.StepUntil(() => EngineLoop.QuitRequested, 20000);
            Assert.Equal(new[] { 1 }, RunReport.Stages.Select(s => s.Stage));
        }
        using var second = FlowFixture.Boot(dir, record: false, autoMission: true, stages: 1);
        second.Host.StepUntil(() => EngineLoop.QuitRequested, 20000);
        Assert.Equal(new[] { 2 }, RunReport.Stages.Select(s => s.Stage));
        Assert.Equal("clear", RunReport.Stages.Single().Result);
    }

    // A bot that would take a continue but has too little gold for it loses the stage, and the run says so.
    [Fact]
    public void AFailedStageTheBotCannotPayToContinueIsRecorded()
    {
        using var f = FlowFixture.Boot(currentStage: 0, autoMission: true, stages: 1, acceptContinue: true);
        // Gold is emptied after the boot and before the fail, so the bot, though told to accept,
        // meets an offer it cannot pay.
        f.Game.m_GameData.MyGold = 0;
        f.Host.StepUntil(() => f.Match.m_StageIndex == 1 && f.Match.m_MatchState == MatchState.Playing, 2000);
        f.FailOutOfMoves();
        f.Host.StepUntil(() => EngineLoop.QuitRequested, 5000);
        var entry = Assert.Single(RunReport.Stages);
        Assert.Equal((1, "fail"), (entry.Stage, entry.Result));
        Assert.Equal(0, f.Game.m_GameData.MyGold);
    }
}
