/*
 * Plays the reward popups against a booted game: each popup test opens one, waits until it is
 * shown, taps its buttons, steps the host until it has closed, and compares gold and boosters with
 * the values read beforehand. The draw and the ladder order are tested on tables alone, without a
 * fixture. GameServices, TableDataManager.Instance and Rng are shared static state, so tests put
 * in their own adverts, rows and seed before relying on them, and Dispose resets GameServices
 * after each test.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The daily reward, the free-reward ladder and the gold gift, played through their popups.</summary>
public sealed class RewardPopupTests : IDisposable
{
    public void Dispose() => GameServices.Reset();

    /// <summary>
    /// The index is the position in the argument list, so in tables built here a row's position and
    /// its index are the same number.
    /// </summary>
    private static List<DailyReward> Rows(params (int type, int r1, int r2)[] rows) =>
        rows.Select((r, i) => new DailyReward { index = i, type = r.type, reward1 = r.r1, reward2 = r.r2 }).ToList();

    [Fact]
    public void EveryDrawnRowOfTheShippedTableIsReachedOverManySeeds()
    {
        // A manager of its own, loaded from the shipped data, keeps this test apart from the rows
        // OnlyRow puts into TableDataManager.Instance.
        var t = new TableDataManager();
        t.Load_DailyReward();
        Assert.True(t.m_DailyReward.Count >= DailyRewardPop.DrawnRows);
        var seen = new HashSet<int>();
        for (ulong seed = 1; seed <= 400; seed++)
        {
            // Reseeding before each draw makes the run repeatable: a given seed leads to the same
            // row every time.
            Rng.Seed(seed);
            var row = DailyRewardPop.Draw(t.m_DailyReward, Rng.Int);
            Assert.InRange(row, 0, DailyRewardPop.DrawnRows - 1);
            seen.Add(row);
        }
        // A HashSet promises no order, hence the sort. Equality with the whole range shows that no
        // row below DrawnRows is left out, so none of the shipped drawn rows can be of type 2,
        // which the draw skips.
        Assert.Equal(Enumerable.Range(0, DailyRewardPop.DrawnRows), seen.OrderBy(x => x));
    }

    [Fact]
    public void AGarageFreeUseIsNeverDrawnAndTheRowsPastElevenNever()
    {
        // Thirteen rows: positions 0 and 2 are of type 2 and must be skipped, and positions 11 and
        // 12 lie past the drawn range. That leaves 1 and 3 to 10 as the possible results.
        var table = Rows((2, 0, 0), (0, 10, 20), (2, 0, 0), (1, 1, 0), (0, 5, 5), (0, 5, 5), (0, 5, 5), (0, 5, 5),
            (0, 5, 5), (0, 5, 5), (0, 5, 5), (0, 99, 99), (0, 99, 99));
        var seen = new HashSet<int>();
        for (ulong seed = 1; seed <= 400; seed++)
        {
            Rng.Seed(seed);
            seen.Add(DailyRewardPop.Draw(table, Rng.Int));
        }
        Assert.Equal(new[] { 1, 3, 4, 5, 6, 7, 8, 9, 10 }, seen.OrderBy(x => x));
        // With nothing left to draw, either because the single row is of type 2 or because the
        // table is empty, the result is -1 and not an exception.
        Assert.Equal(-1, DailyRewardPop.Draw(Rows((2, 0, 0)), Rng.Int));
        Assert.Equal(-1, DailyRewardPop.Draw(new List<DailyReward>(), Rng.Int));
    }

    /// <summary>
    /// Makes the gift predictable by reducing the live table to one row, so the draw can only land
    /// on row 0 whatever the seed. The list is changed in place, and the tests call this after
    /// booting and before opening the popup.
    /// </summary>
    private static void OnlyRow(int type, int r1, int r2)
    {
        var t = TableDataManager.Instance.m_DailyReward;
        t.Clear();
        t.AddRange(Rows((type, r1, r2)));
    }

    /// <summary>
    /// The tap only starts the closing, so the host is stepped until the popup manager no longer
    /// reports it open, with 300 as the limit. Balances are compared after this.
    /// </summary>
    private static void CloseDaily(FlowFixture f)
    {
        f.TapPopupButton(PopupIndex.DailyRewardPop, "OkButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.DailyRewardPop), 300);
    }

    /// <summary>
    /// The two cases sit on either side of the boundary: with a row of 300 and 700, newest stage 20
    /// pays 300 and stage 21 pays 700.
    /// </summary>
    [Theory]
    [InlineData(20, 300)]
    [InlineData(21, 700)]
    public void AGoldGiftPaysReward1BeforeStage21AndReward2From21(int newest, int paid)
    {
        using var f = FlowFixture.Boot(currentStage: newest);
        OnlyRow(0, 300, 700);
        var before = f.Game.m_GameData.MyGold;
        // Raised by hand because the popup is opened directly. The end of the test checks that it
        // stays up while the gold counts and drops afterwards.
        f.Game.dailyrewardchk = true;
        Assert.True(DailyRewardPop.Open());
        f.WaitShown(PopupIndex.DailyRewardPop);
        var pop = f.Popups.Get<DailyRewardPop>(PopupIndex.DailyRewardPop)!;
        Assert.Equal(paid.ToString(), pop.DailyRewardLabel!.Text);
        Assert.Equal("gold_02", pop.AtlasName);
        // This test supplies no adverts, so there is no video to offer and the doubling button
        // stays hidden.
        Assert.False(pop.AdsRewardBtn!.OwnActive);
        CloseDaily(f);
        // The balance is already complete here, while the map's counter is still running towards
        // it.
        Assert.Equal(before + paid, f.Game.m_GameData.MyGold);
        // the map goes on (a fresh clear held back by the gift follows) when the gold has counted up
        var hud = WorldMapUI.instance!;
        Assert.True(hud.IsCounting);
        Assert.True(f.Game.dailyrewardchk);
        f.Host.StepUntil(() => !hud.IsCounting, 600);
        Assert.False(f.Game.dailyrewardchk);
        Assert.False(TimeManager.Instance.DailyCheck());
    }

    [Fact]
    public void ADoubledBoosterGiftGrantsTwoAndShowsTheNameWithX2()
    {
        using var f = FlowFixture.Boot(currentStage: 5);
        var ads = new ReadyAdverts();
        GameServices.Adverts = ads;
        // For a booster row reward1 is the zero-based slot, not an amount: 2 means MyItemCnt[2],
        // drawn with the picture item_03. The gift is one booster, or two once doubled.
        OnlyRow(1, 2, 0);
        var stock = f.Game.m_GameData.MyItemCnt[2];
        DailyRewardPop.Open();
        f.WaitShown(PopupIndex.DailyRewardPop);
        var pop = f.Popups.Get<DailyRewardPop>(PopupIndex.DailyRewardPop)!;
        Assert.Equal("item_03", pop.AtlasName);
        Assert.True(pop.AdsRewardBtn!.OwnActive);
        var logged = FirebaseManager.Instance.Events.Total;
        f.TapPopupButton(PopupIndex.DailyRewardPop, "AdsRewardBtn");
        Assert.Equal(new[] { "hottime" }, ads.Shown);
        // the video's location tag goes to the advert facade; the click itself is not an analytics event
        Assert.Equal(logged, FirebaseManager.Instance.Events.Total);
        // The tap only starts the video. The doubling depends on this reported result, and the
        // popup is given two steps to take it in before its label is read.
        ads.Report(new AdvertEvent(AdvertEventKind.RewardReceived, ADType.Reward, "hottime"));
        f.Host.Step(2);
        Assert.Equal(FlowText.Get(50) + " x2", pop.DailyRewardLabel!.Text);
        Assert.True(pop.RewardCover!.Object.OwnActive);
        Assert.False(pop.AdsRewardBtn.OwnActive);
        // a second report of the same video doubles nothing more
        pop.EndADCallback(true);
        // The count goes from 1 to 2 with the first report and must stay 2, even when the callback
        // is called directly with success.
        Assert.Equal(2, pop.DailyRewardcnt);
        CloseDaily(f);
        Assert.Equal(stock + 2, f.Game.m_GameData.MyItemCnt[2]);
        // The saved copy must match the one in memory. Its key ends in the slot number, and the
        // default of -1 can't be mistaken for a real stock.
        Assert.Equal(stock + 2, SecurityPlayerPrefs.GetInt("MyItem2", -1));
    }

    /// <summary>
    /// Stage 30 takes reward2, which is 200: a watched video pays 400, and one that fails to
    /// display still pays the plain 200.
    /// </summary>
    [Theory]
    [InlineData(false, 400)]
    [InlineData(true, 200)]
    public void AGoldGiftDoublesOnlyForAWatchedVideo(bool failed, int paid)
    {
        using var f = FlowFixture.Boot(currentStage: 30);
        var ads = new ReadyAdverts();
        GameServices.Adverts = ads;
        OnlyRow(0, 100, 200);
        var before = f.Game.m_GameData.MyGold;
        DailyRewardPop.Open();
        f.WaitShown(PopupIndex.DailyRewardPop);
        f.TapPopupButton(PopupIndex.DailyRewardPop, "AdsRewardBtn");
        ads.Report(new AdvertEvent(failed ? AdvertEventKind.DisplayFailed : AdvertEventKind.RewardReceived, ADType.Reward, "hottime"));
        f.Host.Step(2);
        Assert.Equal(paid.ToString(), f.Popups.Get<DailyRewardPop>(PopupIndex.DailyRewardPop)!.DailyRewardLabel!.Text);
        CloseDaily(f);
        Assert.Equal(before + paid, f.Game.m_GameData.MyGold);
    }

    [Fact]
    public void TheDoubleButtonWaitsForAVideoToLoad()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        OnlyRow(0, 100, 200);
        DailyRewardPop.Open();
        f.WaitShown(PopupIndex.DailyRewardPop);
        var pop = f.Popups.Get<DailyRewardPop>(PopupIndex.DailyRewardPop)!;
        // Thirty steps without adverts must not bring the button up. After adverts are put in, it
        // appears within three steps, so the open popup keeps checking and doesn't decide once at
        // opening.
        f.Host.Step(30);
        Assert.False(pop.AdsRewardBtn!.OwnActive);
        GameServices.Adverts = new ReadyAdverts();
        f.Host.Step(3);
        Assert.True(pop.AdsRewardBtn.OwnActive);
    }

    [Fact]
    public void TheAdvertFormGrantsItsBoosterAtOpeningAndNothingAtClosing()
    {
        using var f = FlowFixture.Boot(currentStage: 8);
        var d = f.Game.m_GameData;
        var ladder = TableDataManager.Instance.m_FreeRewardlist;
        // Looks up the first booster row instead of fixing its number, so the test follows the
        // table. FindIndex gives -1 when there is none, which the next assertion catches.
        d.FreeRewardnowindex = ladder.FindIndex(r => r.type == 1);
        Assert.True(d.FreeRewardnowindex >= 0);
        // The ladder's kind counts from one, unlike reward1 in the daily table: kind 1 is slot 0.
        var slot = ladder[d.FreeRewardnowindex].kind - 1;
        // Copied, because the live list changes as soon as the popup grants its booster.
        var stock = d.MyItemCnt.ToArray();
        var gold = d.MyGold;
        // Runs before the marker is read, so the comparison at the end shows that the advert form
        // leaves the daily date as it was.
        TimeManager.Instance.DailySetting();
        var marker = SecurityPlayerPrefs.GetPlainString(TimeManager.DailyRewardDateKey);
        Assert.True(DailyRewardPop.OpenAdvertReward());
        f.WaitShown(PopupIndex.DailyRewardPop);
        var pop = f.Popups.Get<DailyRewardPop>(PopupIndex.DailyRewardPop)!;
        Assert.Equal(FlowText.Get(145), pop.title!.Text);
        Assert.Equal(stock[slot] + 1, d.MyItemCnt[slot]);
        Assert.False(pop.AdsRewardBtn!.OwnActive);
        CloseDaily(f);
        // Checks all three slots after closing: the granted one is up by exactly one and the
        // others are unchanged.
        for (var i = 0; i < 3; i++) Assert.Equal(stock[i] + (i == slot ? 1 : 0), d.MyItemCnt[i]);
        Assert.Equal(gold, d.MyGold);
        Assert.False(f.Game.m_adsRewardchk);
        Assert.Equal(marker, SecurityPlayerPrefs.GetPlainString(TimeManager.DailyRewardDateKey));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheLadderMarksTheNextRowAndShowsWhatEachRowPays(int next)
    {
        using var f = FlowFixture.Boot(currentStage: 4);
        var table = TableDataManager.Instance.m_FreeRewardlist;
        f.Game.m_GameData.FreeRewardnowindex = next;
        Assert.True(FreeRewardPop.Open());
        f.WaitShown(PopupIndex.FreeRewardPop);
        var pop = f.Popups.Get<FreeRewardPop>(PopupIndex.FreeRewardPop)!;
        for (var i = 0; i < table.Count; i++)
        {
            var item = pop.items[i];
            var row = table[i];
            Assert.Equal((i + 1).ToString(), item.listindex!.Text);
            // Only the row at the saved ladder index is highlighted and uses NowSize; all the
            // other rows use OtherSize.
            Assert.Equal(i == next, item.nowreward!.Object.OwnActive);
            Assert.Equal(i == next ? FreeRewarditem.NowSize : FreeRewarditem.OtherSize, item.listindex.Size);
            // a booster row pays one booster, whatever number the table holds
            var shown = row.type == 1 ? 1 : row.reward;
            Assert.Equal(shown.ToString(), item.rewarditemcount!.Text);
            // The picture name joins a prefix chosen by type with the row's kind, so kind 2 gives
            // item_02 for a booster and gold_02 for gold.
            Assert.Equal((row.type == 1 ? "item_0" : "gold_0") + row.kind, item.AtlasName);
        }
        // The marker must sit level with the next row; the heights are floating-point numbers, so
        // they are compared to three decimals.
        Assert.Equal(pop.items[next].Object.Transform.LocalPosition.Y, pop.m_Current!.Transform.LocalPosition.Y, 3);
        // The popup may hold more row objects than the table has rows, and the spare ones must be
        // hidden.
        for (var i = table.Count; i < pop.items.Count; i++) Assert.False(pop.items[i].Object.OwnActive);
        f.TapPopupButton(PopupIndex.FreeRewardPop, "OkButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.FreeRewardPop), 300);
    }

    [Fact]
    public void TheLadderMarkerMovesOnWhenTheCoolTimeEndsAndWrapsToRowZero()
    {
        var t = new TableDataManager();
        t.Load_FreeCoinReward();
        var last = t.m_FreeRewardlist.Count - 1;
        Assert.Equal(1, t.NextFreeRewardIndex(0));
        // After the last row the ladder starts again at 0, so the index never runs past the table.
        Assert.Equal(0, t.NextFreeRewardIndex(last));
    }

    [Fact]
    public void TheGoldGiftPaysExactlyTheGoldItShowsOnce()
    {
        using var f = FlowFixture.Boot(currentStage: 6);
        var before = f.Game.m_GameData.MyGold;
        Assert.True(Special_Gift.Open(250));
        f.WaitShown(PopupIndex.Special_Gift);
        var pop = f.Popups.Get<Special_Gift>(PopupIndex.Special_Gift)!;
        Assert.Equal("+250", pop.gold_label!.Text);
        // The gold is paid and saved by the time the popup is shown. OK only closes it, which is
        // why the balance is checked again after the tap.
        Assert.Equal(before + 250, f.Game.m_GameData.MyGold);
        Assert.Equal(before + 250, SecurityPlayerPrefs.GetInt("MyGold", -1));
        f.TapPopupButton(PopupIndex.Special_Gift, "OkButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.Special_Gift), 300);
        Assert.Equal(before + 250, f.Game.m_GameData.MyGold);
        // pushed again with no new box, it pays nothing
        f.Popups.popup_index = PopupIndex.Special_Gift;
        // Pushing the popup directly bypasses Open, so no new amount is set. The label +0 shows
        // that the earlier 250 was used up and can't be paid twice.
        f.Popups.Popup_Push(null);
        f.WaitShown(PopupIndex.Special_Gift);
        Assert.Equal("+0", pop.gold_label.Text);
        Assert.Equal(before + 250, f.Game.m_GameData.MyGold);
    }

    [Fact]
    public void TheGoldGiftsGoldFliesIntoTheMapsCounterAfterItCloses()
    {
        using var f = FlowFixture.Boot(currentStage: 6);
        f.Host.Step(5);
        var hud = WorldMapUI.instance!;
        var before = f.Game.m_GameData.MyGold;
        Assert.True(Special_Gift.Open(300));
        f.WaitShown(PopupIndex.Special_Gift);
        // The amount waits here for the map's animation although the balance already includes it.
        // It must be back at 0 once the counter has caught up.
        Assert.Equal(300, hud.addmoney);
        f.TapPopupButton(PopupIndex.Special_Gift, "OkButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.Special_Gift), 300);
        // touch is off while the gold flies in and counts up, then the counter shows the new balance
        Assert.True(hud.dailyrewardgold!.OwnActive);
        Assert.False(f.Game.m_isTouch);
        // Waits for both conditions, because the counter may not be running yet while the gold is
        // still flying and touch is off.
        f.Host.StepUntil(() => f.Game.m_isTouch && !hud.IsCounting, 600);
        Assert.Equal(0, hud.addmoney);
        Assert.Equal((before + 300).ToString(), hud.GoldLabel!.Text);
        Assert.Equal(before + 300, f.Game.m_GameData.MyGold);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void AGoldGiftOfNoGoldIsNotOpened(int gold)
    {
        using var f = FlowFixture.Boot(currentStage: 6);
        var before = f.Game.m_GameData.MyGold;
        Assert.False(Special_Gift.Open(gold));
        // Open has already refused zero and negative amounts; these steps would expose a popup
        // that still came up some frames later.
        f.Host.Step(30);
        Assert.False(f.Popups.IsOpen(PopupIndex.Special_Gift));
        Assert.Equal(before, f.Game.m_GameData.MyGold);
    }
}
