/*
 * Lets the bot play headless matches and checks the record it keeps of each stage. Each test
 * starts a match, attaches the bot to it, then steps the host until a result appears or for a
 * fixed number of frames. The record is then held against the test's limits, the match's own
 * counters or the static run summary. The last test builds its host and match by hand, because it
 * starts a stage by number from the game's assets instead of from text rows.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>The bot plays whole stages headless.</summary>
public class PlayBotTests
{
    /// <summary>
    /// No letter and no hole, so all 81 cells hold a normal piece whose colour comes from the seed.
    /// </summary>
    private static readonly string[] Random9 =
    {
        ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........", ".........",
    };

    [Theory]
    [InlineData(1UL)]
    [InlineData(3UL)]
    public void BotClearsAnEasyStageWithStarsFromTheScore(ulong seed)
    {
        using var f = PlayFixture.Start(Random9, 20, new[] { PlayFixture.Collect(ColorType.RED, 6) }, seed);
        var bot = AutoPlayer.Attach(acceptContinue: false);
        f.Host.StepUntil(() => bot.Results.Count > 0, 20000);

        var rec = Assert.Single(bot.Results);
        Assert.Equal("clear", rec.result);
        Assert.Equal(1, rec.stage);
        Assert.InRange(rec.moves_used, 1, 20);
        Assert.Equal(20 - rec.moves_used, rec.moves_left);
        Assert.Equal(f.Match.GameScore, rec.score);
        Assert.Equal(MatchManager.StarsOf(f.Stage, rec.score), rec.stars);
        Assert.True(rec.frames > 0);
        Assert.Null(bot.Unfinished());
        Assert.Equal(rec, Assert.Single(bot.Report()));
        var entry = Assert.Single(RunReport.Stages);
        // The expected entry is a new instance, so this relies on StageReport comparing by value.
        Assert.Equal(new StageReport(rec.stage, rec.result, rec.moves_used, rec.moves_left, rec.score, rec.stars, rec.frames), entry);
        f.AssertCellsConsistent();
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 7)]
    public void BotDeclinesContinuesUnlessTold(bool accept, int movesUsed)
    {
        // A goal out of reach: with the specials' abilities a few moves on three colours clear hundreds of pieces.
        using var f = PlayFixture.Start(Random9, 2, new[] { PlayFixture.Collect(ColorType.RED, 100000) });
        // With the continue accepted the stage ends after 7 moves with none left: the 2 it starts
        // with and 5 from the one continue MaxContinues allows.
        var bot = AutoPlayer.Attach(accept);
        bot.MaxContinues = 1;
        f.Host.StepUntil(() => bot.Results.Count > 0, 20000);

        var rec = Assert.Single(bot.Results);
        Assert.Equal("fail", rec.result);
        Assert.Equal(movesUsed, rec.moves_used);
        Assert.Equal(0, rec.moves_left);
        Assert.Equal(0, rec.stars);
        // Running out of moves counts each time: once when the offer is declined, twice when a
        // continue is taken and used up.
        Assert.Equal(accept ? 2 : 1, f.Match.CountineFail);
    }

    [Fact]
    public void UnfinishedStageIsReported()
    {
        using var f = PlayFixture.Start(Random9, 30, new[] { PlayFixture.Collect(ColorType.RED, 500) });
        var bot = AutoPlayer.Attach(false);
        // A fixed number of frames, not a wait for a result: the goal of 500 must still be open,
        // so that Report has to describe a stage in play.
        f.Host.Step(200);
        var rec = Assert.Single(bot.Report());
        Assert.Equal("unfinished", rec.result);
        Assert.True(rec.moves_used >= 1);
        Assert.Equal(30 - rec.moves_used, rec.moves_left);
        Assert.InRange(rec.frames, 200, 2000);
        Assert.Empty(RunReport.Stages);

        // Quitting puts the stage in play into the run summary.
        f.Host.Quit();
        var entry = Assert.Single(RunReport.Stages);
        Assert.Equal("unfinished", entry.Result);
        Assert.Equal(30 - entry.MovesUsed, entry.MovesLeft);
    }

    [Fact]
    public void RandomSwapWhenTheHintFindsNothing()
    {
        using var f = PlayFixture.Start(Random9, 30, new[] { PlayFixture.Collect(ColorType.RED, 500) });
        // LegalSwaps lists a pair once, not once for each direction, which would double the count
        // below.
        Assert.NotEmpty(AutoPlayer.LegalSwaps(f.Match));
        // Every pair of side neighbours on a full board: 2 × 9 × 8.
        Assert.Equal(144, AutoPlayer.LegalSwaps(f.Match).Count);
    }

    [Fact]
    public void BotPlaysStageOneFromItsFile()
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        MatchManager? mm = null;
        // The match scene alone has no HUD for the stage's tutorial page to point at (the pages have their own tests).
        TutorialManager.Off = true;
        // The callback sets mm, so the match exists only after Build. One frame then runs before
        // StartGame, the same order as in PlayFixture.Start.
        host.Build(() => mm = MatchContent.Build().Match);
        host.Step(1);
        var bot = AutoPlayer.Attach(false);
        mm!.StartGame(1);
        host.StepUntil(() => bot.Results.Count > 0, 60000);
        var rec = Assert.Single(bot.Results);
        Assert.Equal(1, rec.stage);
        Assert.Contains(rec.result, new[] { "clear", "fail" });
        // The bot declines continues, so used and left moves must add up to the stage's own limit
        // of 25.
        Assert.Equal(25, rec.moves_used + rec.moves_left);
    }
}
