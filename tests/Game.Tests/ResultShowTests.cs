/*
 * Clears stages and follows the result popup frame by frame: stars flying into the chest, gold
 * counting up, the gold box, bonuses, sharing and the rating popup. A stage is started from its
 * map button and brought to a clear by setting the score and the match state, after which the test
 * waits for GameResultPop. Rewards are in the record as soon as the popup is shown and the labels
 * catch up later, so the two are checked at different times. resultskipchk turning true marks the
 * end of the opening show, and tests that use the popup's buttons wait for it.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The result popup's show, played through a cleared stage: stars flying into the chest, gold, bonuses, box, share.</summary>
public class ResultShowTests
{
    /// <summary>Plays stage <paramref name="index"/> + 1 from the map to a clear with the given score and waits for the result.</summary>
    private static GameResultPop Clear(FlowFixture f, int index = 0, int? score = null)
    {
        // The index counts from 0, so 4 is stage 5.
        f.Tap(f.Stages.ButtonOf(index)!.Object);
        f.StartFromMissionPopup();
        var st = f.Match.m_CSD!;
        // The score is set before the state changes, because the clear is judged by it. Without a
        // given score the third star's mark is used, which earns all three stars.
        f.Match.GameScore = score ?? (int)st.scoreStar3;
        f.Match.SetMatchState(MatchState.GameClear);
        f.WaitShown(PopupIndex.GameResultPop);
        return f.Popups.Get<GameResultPop>(PopupIndex.GameResultPop)!;
    }

    /// <summary>
    /// From is where the result star stood when its flight began; Path holds the flying star's
    /// position and scale after each frame.
    /// </summary>
    private sealed record Flight(Vector3 From, List<(Vector3 At, float Scale)> Path);

    /// <summary>
    /// The label reads balance/threshold, for example 0 before the slash until the first star
    /// lands.
    /// </summary>
    private static string Label(StarRewardBox chest) => chest._StartCountLabel!.Text;

    [Fact]
    public void TheStarsOfAClearedStageFlyAlongTheirCurveIntoTheChest()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var pop = Clear(f);
        var chest = pop._StarRewardBox!;
        var need = StarRewardBox.Threshold(0);
        Assert.Equal(3, f.Game.m_GameData.MyRewardStar);
        // the chest starts from the balance before this clear; the stars count in as they land
        Assert.Equal($"0/{need}", Label(chest));

        // One list for each star, so a star that took off twice would leave two flights and fail
        // Assert.Single below.
        var flights = new[] { new List<Flight>(), new List<Flight>(), new List<Flight>() };
        var labels = new List<string> { Label(chest) };
        var wasFlying = new bool[3];
        // The 400 frames are only a cap; the assertion after the loop fails if the show had not
        // ended by then.
        for (var frame = 0; frame < 400 && !pop.resultskipchk; frame++)
        {
            f.Host.Step(1);
            for (var i = 0; i < 3; i++)
            {
                var fly = pop.m_ResultRewardStar[i];
                var flying = fly.ActiveInTree;
                // A flight starts on the frame the star turns active after being hidden. Its
                // position is added on that same frame, so the first path entry already holds one
                // frame of movement.
                if (flying && !wasFlying[i]) flights[i].Add(new Flight(pop.m_resultstar[i].Transform.WorldPosition, new()));
                if (flying) flights[i][^1].Path.Add((fly.Transform.WorldPosition, fly.Transform.LocalScale.X));
                wasFlying[i] = flying;
            }
            // Stores changes only, so the list ends up as the sequence of counts shown, one step
            // for each landing.
            if (labels[^1] != Label(chest)) labels.Add(Label(chest));
        }
        Assert.True(pop.resultskipchk);
        Assert.Equal(new[] { $"0/{need}", $"1/{need}", $"2/{need}", $"3/{need}" }, labels);
        var end = pop.RewardStarEndPosObj!.Transform.WorldPosition;
        for (var i = 0; i < 3; i++)
        {
            var flight = Assert.Single(flights[i]);
            var path = flight.Path;
            var (from, mid, to) = pop.FlightCurves[i];
            // from its star to the chest (the popup shakes a little as each star lands)
            Assert.True(Vector3.Distance(new Vector3(flight.From.X, flight.From.Y, from.Z), from) < 0.05f, $"{flight.From} vs {from}");
            Assert.True(Vector3.Distance(new Vector3(end.X, end.Y, from.Z), to) < 0.05f, $"{end} vs {to}");
            Assert.Equal(pop.FlightMiddle(from, to), mid);
            // 1.5 of the curve per second: 40 frames from the star to the chest
            Assert.InRange(path.Count, 40, 41);
            for (var k = 0; k < path.Count; k++)
            {
                // Entry k comes after k + 1 frames: at a speed of 1.5 the first is at t = 0.025
                // and the 40th at t = 1. Min holds a possible 41st at the end of the curve.
                var t = MathF.Min(1f, GameResultPop.StarFlySpeed * (k + 1) / 60f);
                var expected = GameResultPop.Bezier(from, mid, to, t);
                Assert.True(Vector3.Distance(expected, path[k].At) < 1e-4f, $"star {i} frame {k}: {path[k].At} is off the curve ({expected})");
            }
            Assert.True(Vector3.Distance(to, path[^1].At) < 1e-4f);
            // it swings out to the right of the straight line and shrinks as it goes
            Assert.True(path[path.Count / 2].At.X > (from.X + to.X) / 2);
            Assert.True(path[^1].Scale < path[0].Scale && path[0].Scale <= GameResultPop.StarFlyStartScale);
            Assert.False(pop.m_ResultRewardStar[i].ActiveInTree);
        }
        Assert.Equal(0, pop.StarsFlying);
    }

    [Fact]
    public void SkippingDuringAFlightHidesTheStarAndTheChestShowsTheSavedBalance()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var pop = Clear(f);
        // Waits for a star in the air, so the click interrupts a flight and not the pause before
        // it.
        f.Host.StepUntil(() => pop.StarsFlying > 0, 120);
        pop.BgClickEvent();
        f.Host.Step(2);
        Assert.All(pop.m_ResultRewardStar, s => Assert.False(s.ActiveInTree));
        Assert.All(pop.m_resultstar, s => Assert.True(s.ActiveInTree));
        // Stars that had not landed still count: the label jumps to the saved balance of 3.
        Assert.Equal($"3/{StarRewardBox.Threshold(0)}", Label(pop._StarRewardBox!));
        Assert.Equal(3, SecurityPlayerPrefs.GetInt(GameData.Keys.MyRewardStar, 0));
        Assert.Equal(0, pop.StarsFlying);
    }

    [Fact]
    public void AReplayWithoutNewStarsFliesNothing()
    {
        var dir = FlowFixture.NewDataDir();
        // The first run earns all stars of the stage and goes back to the map. Disposing it ends
        // that game before the second one boots on the same folder.
        using (var first = FlowFixture.Boot(dir, currentStage: 0))
        {
            Clear(first);
            first.TapPopupButton(PopupIndex.GameResultPop, "ExitButton");
            first.Host.StepUntil(() => first.Screen == GAMESTATE.WorldMap, 120);
        }
        using var f = FlowFixture.Boot(dir, record: false);
        var gold = f.Game.m_GameData.MyGold;
        var pop = Clear(f);
        var flew = false;
        // The condition also does the recording: it runs as the frames are stepped and remembers
        // whether any star was visible before the show ended.
        f.Host.StepUntil(() => { flew |= pop.m_ResultRewardStar.Any(s => s.ActiveInTree); return pop.resultskipchk; }, 400);
        Assert.False(flew);
        Assert.Equal(gold, f.Game.m_GameData.MyGold);
        // nothing was paid, so the small bonus stays covered and does nothing
        Assert.True(pop.AdCoverObj!.OwnActive);
        pop.OnAdditionalCoinButtonClick();
        Assert.Equal(gold, f.Game.m_GameData.MyGold);
    }

    [Fact]
    public void TheChestOnTheResultOpensThePanelWhenTheBalanceIsReached()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        // One short of the threshold, so the three stars of the clear pass it by two. Those two
        // are what must remain once the chest has been paid for.
        f.Game.m_GameData.MyRewardStar = StarRewardBox.Threshold(0) - 1;
        var pop = Clear(f);
        f.Host.StepUntil(() => pop.resultskipchk, 400);
        f.Host.Step(30);
        Assert.True(pop.ChestPulsing);
        f.Tap(pop._StarRewardBox!.Object);
        f.Host.Step(2);
        var panel = f.Popups.Get<UI_StarRewardPopup>(PopupIndex.StarRewardPanel)!;
        Assert.True(panel.Object.ActiveInTree);
        // The first button leads to the panel's page 1, and the button there completes the
        // opening. The wait between them is needed because the page takes some frames to appear.
        panel._Buttons[0]!.Click();
        f.Host.StepUntil(() => panel.IsShown(1), 120);
        panel._Buttons[1]!.Click();
        f.Host.Step(2);
        Assert.Equal(2, f.Game.m_GameData.MyRewardStar);
        Assert.False(pop.ChestPulsing);
    }

    public static TheoryData<int, int, int> BoxGold => new()
    {
        // gold counted before, box gold to count, frames it takes (a 25th of the box gold a frame, at least 1)
        { 30, 50, 25 },
        { 0, 7, 7 },
        { 120, 100, 25 },
        { 10, 130, 26 },
    };

    [Theory]
    [MemberData(nameof(BoxGold))]
    public void TheBoxGoldCountsIntoTheRewardLabelFrameByFrame(int before, int gain, int frames)
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var pop = Clear(f, score: 0);
        f.Host.StepUntil(() => pop.resultskipchk, 400);
        f.Host.Step(40);
        // The counters are set by hand once the show is over, so the count starts from known
        // numbers. remainGold_box is what is still to be counted and nowgold_box what has been.
        pop.nowgold = before;
        pop.nowgold_box = 0;
        pop.additionalGoldUsed = true;
        pop.remainGold_box = gain;
        var step = Math.Max(1, gain / 25);
        var expected = new List<string>();
        // Builds the labels the count should pass through. The last step is cut to the gain, and
        // the loop ends when the gain is reached.
        for (var counted = step; ; counted += step)
        {
            expected.Add($"+{before} (+{Math.Min(counted, gain)})");
            if (counted >= gain) break;
        }
        var seen = new List<string>();
        // Five frames more than needed, so a label that moved on past the gain would be caught.
        for (var i = 0; i < frames + 5; i++)
        {
            f.Host.Step(1);
            if (seen.Count == 0 || seen[^1] != pop.rewardgold!.Text) seen.Add(pop.rewardgold!.Text);
        }
        Assert.Equal(frames, expected.Count);
        Assert.Equal(expected, seen);
        Assert.Equal((0, gain), (pop.remainGold_box, pop.nowgold_box));
        // The label's scale has to be back at its normal size when the count is over.
        Assert.Equal(Vector3.One, pop.m_scaleani!.Transform.LocalScale);
    }

    [Fact]
    public void TheNewestStagesGoldBoxPaysOnceOpensAndCountsIn()
    {
        // stage 5 carries the first gold box of the table
        using var f = FlowFixture.Boot(currentStage: 4);
        // The table counts stages from 1 and the record from 0, so currentStage 4 belongs to the
        // row of stage 5. The row is fetched first because the clear removes it from the table.
        var row = TableDataManager.Instance.m_GoldBoxStage.First(r => r.stage == 5);
        var gold = f.Game.m_GameData.MyGold;
        var pop = Clear(f, index: 4);
        var stars = Enumerable.Range(1, 3).Sum(s => Catalogue.Star(s).GoldAmount);
        // The whole sum is in the record when the popup appears, while the box is still closed.
        // The opening only shows it.
        Assert.Equal(gold + stars + row.gold, f.Game.m_GameData.MyGold);
        Assert.True(pop.isExistGoldBox);
        Assert.Equal(row.gold, pop.totalrewardgoldbox);
        Assert.True(pop.banner!.ClosedGoldBox!.ActiveInTree);
        // A paid row leaves the table, so the same box cannot pay again.
        Assert.DoesNotContain(row, TableDataManager.Instance.m_GoldBoxStage);
        f.Host.StepUntil(() => pop.banner.OpendGoldBox!.ActiveInTree, 300);
        Assert.False(pop.banner.ClosedGoldBox.ActiveInTree);
        // All three conditions are needed: the show is over, nothing is left to count, and the
        // amount counted is the box's gold.
        f.Host.StepUntil(() => pop.resultskipchk && pop.remainGold_box == 0 && pop.nowgold_box == row.gold, 300);
        Assert.Equal($"+{stars} (+{row.gold})", pop.rewardgold!.Text);
    }

    [Fact]
    public void TheGoldBoxIsWrittenOffTheFrameAndInTheFileBeforeItOpens()
    {
        using var f = FlowFixture.Boot(currentStage: 4);
        var row = TableDataManager.Instance.m_GoldBoxStage.First(r => r.stage == 5);
        var flushes = 0;
        var flush = Wallet.Flush;
        // Wraps the real flush, so it still writes while being counted. The delegate is static,
        // hence the finally that puts it back.
        Wallet.Flush = () => { flushes++; flush(); };
        try
        {
            var pop = Clear(f, index: 4);
            // No flush through Wallet.Flush may have run by the time the popup is shown; the gold
            // has to reach the file later, before the box opens.
            Assert.Equal(0, flushes);
            var expected = f.Game.m_GameData.MyGold;
            f.Host.StepUntil(() => pop.banner!.OpendGoldBox!.ActiveInTree, 300);
            // By the time the open box is seen, nothing may be waiting to be written and the
            // stored gold must equal the balance of the clear.
            Assert.False(PrefStore.IsDirty);
            Assert.Equal(expected, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, -1));
        }
        finally { Wallet.Flush = flush; }
    }

    [Fact]
    public void AnOlderStageShowsTheClosedBoxAndPaysNothing()
    {
        using var f = FlowFixture.Boot(currentStage: 4);
        var gold = f.Game.m_GameData.MyGold;
        var pop = Clear(f, index: 0);
        // The stars of the older stage still pay their gold; only the box adds nothing.
        Assert.Equal(gold + Enumerable.Range(1, 3).Sum(s => Catalogue.Star(s).GoldAmount), f.Game.m_GameData.MyGold);
        Assert.False(pop.isExistGoldBox);
        Assert.True(pop.banner!.ClosedGoldBox!.ActiveInTree);
        f.Host.Step(120);
        Assert.False(pop.banner.OpendGoldBox!.ActiveInTree);
        // The row of stage 5 must still be there, so the box can be earned when that stage itself
        // is cleared.
        Assert.Contains(TableDataManager.Instance.m_GoldBoxStage, r => r.stage == 5);
    }

    [Fact]
    public void ABoxOfACharacterGrantsTheCharacterAndNoGold()
    {
        using var f = FlowFixture.Boot(currentStage: 4);
        // With gold at -3 the box gives the character: the flag is set and saved, the balance
        // grows by the star gold alone, and no box gold is left to count.
        TableDataManager.Instance.m_GoldBoxStage.First(r => r.stage == 5).gold = -3;
        var gold = f.Game.m_GameData.MyGold;
        var pop = Clear(f, index: 4);
        Assert.Equal(gold + Enumerable.Range(1, 3).Sum(s => Catalogue.Star(s).GoldAmount), f.Game.m_GameData.MyGold);
        Assert.True(f.Game.m_GameData.isPVPCharacterUpdated);
        Assert.True(SecurityPlayerPrefs.GetBool(nameof(GameData.isPVPCharacterUpdated), false));
        Assert.False(pop.isExistGoldBox);
        // a tap on the box skips its sequence: it opens at once
        pop.banner!.OnClickSkip();
        f.Host.Step(3);
        Assert.True(pop.banner.OpendGoldBox!.ActiveInTree);
        Assert.Equal(0, pop.remainGold_box + pop.nowgold_box);
    }

    [Fact]
    public void NoRowForTheNewestStageShowsNoBox()
    {
        using var f = FlowFixture.Boot(currentStage: 1);
        var pop = Clear(f, index: 1);
        // The table has no row for stage 2, so the banner stays hidden.
        Assert.False(pop.banner!.Shown);
        Assert.False(pop.isExistGoldBox);
    }

    /// <summary>
    /// Each row gives the bonus, the gold it pays and the amounts the bar passes through: 10 in
    /// steps of 2, 120 in steps of 15.
    /// </summary>
    public static TheoryData<string, int, int[]> GoldBar => new()
    {
        { "bonus", 10, new[] { 2, 4, 6, 8, 10 } },
        { "video", 120, new[] { 15, 30, 45, 60, 75, 90, 105, 120 } },
    };

    [Theory]
    [MemberData(nameof(GoldBar))]
    public void TheBonusesCountUpTheGoldBarFrameByFrame(string bonus, int gain, int[] steps)
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var pop = Clear(f);
        f.Host.StepUntil(() => pop.resultskipchk, 400);
        var before = f.Game.m_GameData.MyGold;
        if (bonus == "bonus") f.Tap(FlowFixture.Find(pop.Object, "BonusButton")!);
        else pop.EndAdCoinCallback(true);
        // The record and the stored value rise at once by the full amount; only the bar counts up.
        Assert.Equal(before + gain, f.Game.m_GameData.MyGold);
        Assert.Equal(before + gain, SecurityPlayerPrefs.GetInt(GameData.Keys.MyGold, 0));
        // Read before the loop steps any frame, and the old balance is not among the expected
        // labels, so the bar must already show its first step here.
        var labels = new List<string> { pop._MoneyBarLabel!.Text };
        for (var i = 0; i < steps.Length + 3; i++)
        {
            if (labels[^1] != pop._MoneyBarLabel.Text) labels.Add(pop._MoneyBarLabel.Text);
            f.Host.Step(1);
        }
        var expected = steps.Select(s => (before + s).ToString()).ToList();
        Assert.Equal(expected, labels.Distinct().ToList());
        Assert.Equal(GameResultPop.MoneyBarSize, pop._MoneyBarLabel.Size);
        // once per showing
        var cover = bonus == "bonus" ? pop.AdCoverObj! : pop.AdCoverObj_100!;
        Assert.True(cover.OwnActive);
        // The cover is on now, and a second press or a second callback must pay nothing.
        if (bonus == "bonus") pop.OnAdditionalCoinButtonClick(); else pop.EndAdCoinCallback(true);
        Assert.Equal(before + gain, f.Game.m_GameData.MyGold);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheShareMarksTheRecordOnlyWhenItWentOut(bool goesOut)
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var share = (LocalShareTarget)GameServices.Share;
        // The share target is a common service, so a refusal left on would spoil later tests; the
        // finally clears it.
        share.Refuse = !goesOut;
        try
        {
            var pop = Clear(f);
            f.Host.StepUntil(() => pop.resultskipchk, 400);
            var sent = share.Requests.Count;
            f.Tap(FlowFixture.Find(pop.Object, "ShareButton")!);
            f.Host.Step(3);
            // The picture is written and the request made in both cases. Only a share that went
            // out sets sharechk, saves it and takes the icon off the map.
            Assert.True(File.Exists(Path.Combine(f.DataDir, ShareScreenShot.FileName)));
            Assert.Equal(sent + 1, share.Requests.Count);
            Assert.Equal(goesOut, f.Game.m_GameData.sharechk);
            Assert.Equal(goesOut, SecurityPlayerPrefs.GetBool(GameData.Keys.sharechk, false));
            Assert.Equal(!goesOut, WorldMapUI.instance!.Share_icon!.OwnActive);
        }
        finally { share.Refuse = false; }
    }

    [Fact]
    public void ANewBestScoreBurstsThreeTimesThenItsMarkRisesIntoPlace()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        // Created before the clear so that it is already recording when the bursts sound.
        using var audio = new AudioRecorder();
        var pop = Clear(f);
        Assert.True(pop.bestscore < pop.nowscore);
        f.Host.StepUntil(() => pop.newscore!.OwnActive, 400);
        var heights = new List<float>();
        for (var i = 0; i < 9; i++)
        {
            heights.Add(pop.newscore!.Transform.LocalPosition.Y);
            f.Host.Step(1);
        }
        // The last height is taken as the resting place, which leaves the test free of the
        // layout's actual numbers. The mark starts 60 below it, rises 10 a frame and stays put
        // from the seventh reading on.
        var rest = heights[^1];
        Assert.Equal(new float[] { -60, -50, -40, -30, -20, -10, 0, 0, 0 }, heights.Select(h => MathF.Round(h - rest)).ToArray());
        Assert.Equal(3, audio.Plays.Count(p => p.Clip == "hiscore"));
    }

    [Fact]
    public void TheSpecialBoxOpensThePanelInItsAdvertFormAndThenCoolsDownForThreeHours()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        var pop = Clear(f);
        f.Host.StepUntil(() => pop.resultskipchk, 400);
        Assert.False(pop.AdCoverObj_Special!.OwnActive);
        var d = f.Game.m_GameData;
        // Kept to show that this opening is paid by the advert: neither the chest's star balance
        // nor its index may move.
        var (stars, index) = (d.MyRewardStar, d.MyRewardStarIndex);
        pop.EndAdSpecialCallback(true);
        f.Host.Step(2);
        var panel = f.Popups.Get<UI_StarRewardPopup>(PopupIndex.StarRewardPanel)!;
        Assert.True(panel.Object.ActiveInTree);
        panel._Buttons[0]!.Click();
        f.Host.StepUntil(() => panel.IsShown(1), 120);
        var gold = d.MyGold;
        var items = d.MyItemCnt.Sum();
        panel._Buttons[1]!.Click();
        f.Host.Step(2);
        // Two rewards are expected, each either 100 gold or one booster. 100 gold and one booster
        // give 1 + 1, and 200 gold give 2 + 0.
        Assert.Equal(2, (d.MyGold - gold) / 100 + d.MyItemCnt.Sum() - items);
        Assert.Equal((stars, index), (d.MyRewardStar, d.MyRewardStarIndex));
        Assert.False(pop.CheckSpecialRewardCoolTime());
        Assert.True(pop.AdCoverObj_Special.OwnActive);
        Assert.True(pop._RemainTime!.Object.OwnActive);
        // Some time may pass before the label is read, so anything in the first minute of the
        // three hours is accepted.
        Assert.Matches("^0(3:00:00|2:59:[0-5][0-9])$", pop._RemainTime.Text);
        Assert.False(PrefStore.IsDirty);
    }
}

public class ResultRateTests
{
    /// <summary>
    /// The first number counts from 0, so 24, 49 and 99 are stages 25, 50 and 100. Stage 26 does
    /// not ask, and neither does stage 25 for a player who has already rated.
    /// </summary>
    [Theory]
    [InlineData(24, false, true)]
    [InlineData(49, false, true)]
    [InlineData(99, false, true)]
    [InlineData(25, false, false)]
    [InlineData(24, true, false)]
    public void TheRatingPopupAsksOverTheResultAtItsStages(int newest, bool rated, bool asks)
    {
        using var f = FlowFixture.Boot(currentStage: newest);
        f.Game.m_GameData.RateRecodeChk = rated;
        f.Tap(f.Stages.ButtonOf(newest)!.Object);
        f.StartFromMissionPopup();
        f.ClearWithTopScore();
        f.WaitShown(PopupIndex.GameResultPop);
        f.Host.Step(5);
        Assert.Equal(asks, f.Popups.IsOpen(PopupIndex.Rate));
        Assert.Equal(asks, f.Game.m_ratepopchk);
        Assert.Equal(asks ? PopupIndex.Rate : PopupIndex.GameResultPop, f.Popups.Top);
        if (!asks) return;
        // The press closes the rating popup only; the result beneath it must become the top again,
        // with m_ratepopchk cleared.
        f.PressBack();
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.Rate), 120);
        Assert.False(f.Game.m_ratepopchk);
        Assert.Equal(PopupIndex.GameResultPop, f.Popups.Top);
    }
}

public class ResultGoldBoxTests
{
    [Fact]
    public void ATapOnTheBoxOpensItAtOnceAndItsGoldStillCountsIn()
    {
        using var f = FlowFixture.Boot(currentStage: 4);
        var gold = TableDataManager.Instance.m_GoldBoxStage.First(r => r.stage == 5).gold;
        f.Tap(f.Stages.ButtonOf(4)!.Object);
        f.StartFromMissionPopup();
        f.ClearWithTopScore();
        f.WaitShown(PopupIndex.GameResultPop);
        var pop = f.Popups.Get<GameResultPop>(PopupIndex.GameResultPop)!;
        // Makes sure the box has not opened by itself before the tap, or the three frames below
        // would prove nothing.
        Assert.False(pop.banner!.OpendGoldBox!.OwnActive);
        pop.banner.OnClickSkip();
        f.Host.Step(3);
        Assert.True(pop.banner.OpendGoldBox.OwnActive);
        Assert.False(pop.banner.GoldBox!.Object.OwnActive);
        Assert.True(pop.additionalGoldUsed);
        // Skipping shortens the opening and not the reward: the counter must still arrive at the
        // row's full gold.
        f.Host.StepUntil(() => pop.nowgold_box == gold, 120);
    }

    [Fact]
    public void AStageMarkerShowsItsStageBlinksAndPopsItsCheckMark()
    {
        using var f = FlowFixture.Boot(currentStage: 0);
        // The item is put together by hand, without a banner. Its parts are assigned before Init,
        // which clears the label and hides the marker and the check mark.
        var root = new SceneObject("marker");
        var item = root.Add<UI_GoldBoxItem>();
        item.Marker = UiKit.Image(root, "Marker", "ui_star_on", new Vector2(20, 20));
        item.StageLabel = UiKit.Label(root, "Stage", "", 20, new Vector2(60, 30));
        item.CheckMark = UiKit.Node(root, "Check");
        item.ToggleDelay = 0.1f;
        item.Init();
        Assert.Equal("", item.StageLabel.Text);
        Assert.False(item.Marker.Object.OwnActive || item.CheckMark.OwnActive);
        // Setup takes a stage counted from 0 and shows it counted from 1, so 11 reads "12".
        item.Setup(11, true);
        Assert.Equal("12", item.StageLabel.Text);
        Assert.True(item.Marker.Object.OwnActive && item.CheckMark.OwnActive);
        // Blinking starts by hiding the marker at once. With a delay of 0.1 s it is back after 6
        // frames at 60 a second.
        item.MarkerAnimationSetting(true);
        Assert.False(item.Marker.Object.OwnActive);
        f.Host.Step(6);
        Assert.True(item.Marker.Object.OwnActive);
        // The check mark starts at double size and must settle at scale one and position zero
        // within 20 frames.
        item.NewStageClearEffectSetting();
        Assert.Equal(2f, item.CheckMark.Transform.LocalScale.X);
        f.Host.Step(20);
        Assert.Equal(Vector3.One, item.CheckMark.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, item.CheckMark.Transform.LocalPosition);
    }
}
