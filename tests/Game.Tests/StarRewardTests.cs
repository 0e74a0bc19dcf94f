/*
 * Checks that stars held in the game data buy two rewards once they reach the threshold of the
 * current table row, and that payment, row index, wallet notices and saved values agree
 * afterwards. OnMap boots a game and sets the balance; the tests then drive the chest by taps or
 * by calling Init, ReSetCallback, OnClickReward and GetReward on it. Several StarRewardBox owners
 * share one panel, so the order in which they bind decides who receives a click. The reward table
 * and the wallet hooks are static, so a test that alters them restores them in a finally block.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The star-reward chest and its one shared panel, played on the world map.</summary>
public class StarRewardTests
{
    /// <summary>
    /// Balance and index are written only once the map accepts touches, so they land after whatever
    /// the boot loads. The ten further steps let the map run with the new values before a test acts
    /// on them.
    /// </summary>
    private static FlowFixture OnMap(int balance, int index = 0, Action? before = null)
    {
        var dir = FlowFixture.NewDataDir();
        var f = FlowFixture.Boot(dir, currentStage: 5);
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap && f.Game.m_isTouch, 600);
        f.Game.m_GameData.MyRewardStar = balance;
        f.Game.m_GameData.MyRewardStarIndex = index;
        f.Host.Step(10);
        return f;
    }

    private static UI_StarRewardPopup Panel(FlowFixture f) => f.Popups.Get<UI_StarRewardPopup>(PopupIndex.StarRewardPanel)!;

    private static StarRewardBox Chest => WorldMapUI.instance!.StarReward!;

    /// <summary>
    /// Row 0 asks for 15 stars and row 1 for 20, and the cases sit on both sides of each limit: 14
    /// fails and 15 passes at index 0, 19 fails and 20 passes at index 1. The panel and
    /// isRewardReady must give the same answer.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(14, 0, false)]
    [InlineData(15, 0, true)]
    [InlineData(40, 0, true)]
    [InlineData(19, 1, false)]
    [InlineData(20, 1, true)]
    public void TheChestOpensWhenTheBalanceReachesTheThreshold(int balance, int index, bool opens)
    {
        using var f = OnMap(balance, index);
        f.Tap(Chest.Object);
        f.Host.Step(2);
        Assert.Equal(opens, Panel(f).Object.ActiveInTree);
        Assert.Equal(opens, Chest.isRewardReady());
    }

    [Fact]
    public void ABalanceOfZeroNeverOpensEvenAtAThresholdOfZero()
    {
        using var f = OnMap(0);
        // With the threshold at 0, a bare "balance >= threshold" would hold for 0 >= 0, so a
        // closed panel shows that an empty balance is refused by itself. The table outlives this
        // test, hence the restore to 15 that the other cases count on.
        TableDataManager.Instance.m_StarRewardlist[0].value = 0;
        try
        {
            Chest.Init(false);
            Chest.OnClickReward(false);
            Assert.False(Panel(f).Object.ActiveInTree);
        }
        finally { TableDataManager.Instance.m_StarRewardlist[0].value = 15; }
    }

    [Fact]
    public void OpeningAndTakingPaysTheThresholdGrantsTwoRewardsAndMovesOn()
    {
        using var f = OnMap(20);
        var d = f.Game.m_GameData;
        var before = (d.MyGold, d.MyItemCnt[0], d.MyItemCnt[1], d.MyItemCnt[2]);
        f.Tap(Chest.Object);
        var panel = Panel(f);
        Assert.True(panel.IsShown(0));
        Assert.False(panel.IsShown(1) || panel.IsShown(2));
        f.Tap(panel._Buttons[0]!.Object);
        // The rewards do not appear in the frame of the tap, so up to 120 steps are allowed for
        // the opening. Parts 1 and 2 must then be visible together.
        f.Host.StepUntil(() => panel.IsShown(1), 120);
        Assert.True(panel.IsShown(2));
        // With both buttons on offer they stand 130 to either side of the centre; once the advert
        // has been used, button 1 stands alone at 0.
        Assert.Equal((-130f, 130f), (panel._Buttons[1]!.Object.Transform.LocalPosition.X, panel._Buttons[2]!.Object.Transform.LocalPosition.X));
        f.Tap(panel._Buttons[1]!.Object);
        f.Host.Step(2);
        Assert.False(panel.Object.ActiveInTree);
        // 20 stars less the threshold of 15 leaves 5, and the index moves to row 1, whose
        // threshold of 20 gives the "5/20" on the label below.
        Assert.Equal(5, d.MyRewardStar);
        Assert.Equal(1, d.MyRewardStarIndex);
        Assert.Equal(1, SecurityPlayerPrefs.GetInt(GameData.Keys.MyRewardStarIndex, 0));
        // the take is written in one go by the store's writer thread, not in the tap's frame
        PrefStore.WaitForWrites();
        Assert.False(PrefStore.IsDirty);
        // Which rewards come up is left open here, so the gains are turned into a count, with 100
        // gold or one item worth 1 each. Gold and a bomb give 1 + 1 = 2; gold twice gives 200 /
        // 100 = 2.
        var gained = (d.MyGold - before.MyGold) / 100 + (d.MyItemCnt[0] - before.Item2) + (d.MyItemCnt[1] - before.Item3) + (d.MyItemCnt[2] - before.Item4);
        Assert.Equal(2, gained);
        Assert.Equal("5/20", Chest._StartCountLabel!.Text);
    }

    [Fact]
    public void TakingIsOneWriteOffTheFrameAndToldOnceTheFileHoldsIt()
    {
        using var f = OnMap(20);
        var d = f.Game.m_GameData;
        var chest = Chest;
        chest.Init(false);
        // Both rewards are set by hand after Init, so the amounts checked below are exact.
        chest._RandomItem = RandomItemType.Gold;
        chest._RandomItem_2 = RandomItemType.Bomb;
        (chest._RewardItemCount, chest._RewardItemCount_2) = (100, 1);
        var (gold, bombs) = (d.MyGold, d.MyItemCnt[1]);
        var changes = new List<WalletChange>();
        void Seen(WalletChange c) => changes.Add(c);
        var (flush, flushSoon) = (Wallet.Flush, Wallet.FlushSoon);
        var (flushes, writes) = (0, new List<Action>());
        // The Flush wrapper counts and still flushes, while the FlushSoon replacement only keeps
        // the callback. That lets the test choose the moment at which the write counts as
        // finished.
        Wallet.Flush = () => { flushes++; flush(); };
        Wallet.FlushSoon = after => writes.Add(after);
        Wallet.Changed += Seen;
        try
        {
            chest.GetReward();
            // Memory is paid at once, 20 - 15 = 5 stars included, but listeners hear nothing until
            // the queued write reports back.
            Assert.Equal((gold + 100, bombs + 1, 5), (d.MyGold, d.MyItemCnt[1], d.MyRewardStar));
            Assert.Equal(0, flushes);
            Assert.Single(writes);
            Assert.Empty(changes);
            // Running the kept callback plays the part of the finished write. The notices then
            // arrive in reward order: item -1 is gold, and 1 is the bomb's slot in MyItemCnt.
            writes[0]();
            f.Host.Step(1);
            Assert.Equal([(-1, 100), (1, 1)], changes.Select(c => (c.Item, c.Delta)));
        }
        finally
        {
            (Wallet.Flush, Wallet.FlushSoon) = (flush, flushSoon);
            Wallet.Changed -= Seen;
        }
    }

    [Fact]
    public void TheIndexStopsAtTheLastRowAndIsClampedOnLoad()
    {
        var dir = FlowFixture.NewDataDir();
        var rows = 0;
        using (var f = FlowFixture.Boot(dir, currentStage: 5))
        {
            rows = TableDataManager.Instance.m_StarRewardlist.Count;
            var chest = Chest;
            // A balance of 10000 keeps the stars from being the limit, so only the end of the
            // table can hold the index back.
            f.Game.m_GameData.MyRewardStar = 10000;
            f.Game.m_GameData.MyRewardStarIndex = rows - 1;
            chest.Init(false);
            chest.RandomItem();
            chest.GetReward();
            Assert.Equal(rows - 1, f.Game.m_GameData.MyRewardStarIndex);
            Assert.Equal(StarRewardBox.Threshold(rows - 1).ToString(), chest._RequestStartCount);
            // This index is eight past the last valid one, rows - 1. The next boot uses the same
            // data directory, so it has to load this value and bring it back into range.
            SecurityPlayerPrefs.SetInt(GameData.Keys.MyRewardStarIndex, rows + 7);
            SecurityPlayerPrefs.Save();
        }
        using var again = FlowFixture.Boot(dir, record: false);
        Assert.Equal(rows - 1, again.Game.m_GameData.MyRewardStarIndex);
    }

    [Fact]
    public void TheAdvertDoublesBothRewards()
    {
        using var f = OnMap(20);
        var chest = Chest;
        chest.Init(false);
        chest.ReSetCallback(false);
        chest.OnClickReward(false);
        chest._RandomItem = chest._RandomItem_2 = RandomItemType.Gold;
        chest._RewardItemCount = chest._RewardItemCount_2 = 100;
        // An advert that was not completed leaves both amounts at 100 and logs no event; only the
        // true call doubles them.
        chest.EndAdCallback(false);
        Assert.Equal((100, 100), (chest._RewardItemCount, chest._RewardItemCount_2));
        Assert.DoesNotContain(FirebaseManager.Instance.Events, e => e.Name == "AD" && e.Value as string == "RewardBoxAD");
        chest.EndAdCallback(true);
        Assert.Equal((200, 200), (chest._RewardItemCount, chest._RewardItemCount_2));
        Assert.Single(FirebaseManager.Instance.Events, e => e.Name == "AD" && e.Value as string == "RewardBoxAD");
        var panel = Panel(f);
        Assert.True(panel.IsShown(1));
        Assert.False(panel.IsShown(0) || panel.IsShown(2));
        Assert.Equal(0f, panel._Buttons[1]!.Object.Transform.LocalPosition.X);
        Assert.Equal("+200", panel._ItemCount!.Text);
        var gold = f.Game.m_GameData.MyGold;
        chest.GetReward();
        // Both rewards are gold, so the take adds 200 + 200 = 400.
        Assert.Equal(gold + 400, f.Game.m_GameData.MyGold);
    }

    [Fact]
    public void TheAdvertFormGrantsWithoutStarsOrIndex()
    {
        // Three stars at index 2 must come through untouched, because the advert form (true in all
        // three calls) neither checks nor spends the balance.
        using var f = OnMap(3, 2);
        var ad = new SceneObject("gift").Add<StarRewardBox>();
        ad.Init(true);
        ad.ReSetCallback(true);
        ad.OnClickReward(true);
        Assert.True(Panel(f).Object.ActiveInTree);
        ad._RandomItem = RandomItemType.Hammer;
        ad._RandomItem_2 = RandomItemType.Gold;
        ad._RewardItemCount = 1;
        ad._RewardItemCount_2 = 100;
        var called = 0;
        ad._EndADRewardCallback = () => called++;
        var (gold, hammer) = (f.Game.m_GameData.MyGold, f.Game.m_GameData.MyItemCnt[0]);
        Panel(f)._Buttons[1]!.Click();
        Assert.Equal((gold + 100, hammer + 1), (f.Game.m_GameData.MyGold, f.Game.m_GameData.MyItemCnt[0]));
        Assert.Equal((3, 2), (f.Game.m_GameData.MyRewardStar, f.Game.m_GameData.MyRewardStarIndex));
        Assert.Equal(1, called);
        // Unlike the paid take above, no wait for the writer comes first: nothing may be left
        // unsaved when the click returns.
        Assert.False(PrefStore.IsDirty);
    }

    [Fact]
    public void FourOwnersShareOnePanelAndTheLastToBindOwnsItsButtons()
    {
        using var f = OnMap(40);
        var owners = new[] { Chest, new SceneObject("result").Add<StarRewardBox>(), new SceneObject("shop").Add<StarRewardBox>(), new SceneObject("gift").Add<StarRewardBox>() };
        var taken = new int[4];
        for (var i = 0; i < 4; i++)
        {
            // A for loop has one i shared by its closures, so each callback needs its own copy;
            // otherwise they would all index with 4, past the end of taken.
            var k = i;
            owners[i].Init(i == 3);
            owners[i].ReSetCallback(i == 3);
            owners[i]._EndRewardCallback = () => taken[k]++;
            owners[i]._EndADRewardCallback = () => taken[k]++;
        }
        Assert.All(owners, o => Assert.Same(Panel(f), o._StarRewardPopup));
        // the result popup's chest binds again last: its take runs
        owners[1].Init(false);
        owners[1].ReSetCallback(false);
        owners[1].OnClickReward(false);
        owners[1].RandomItem();
        Panel(f)._Buttons[1]!.Click();
        // Only owner 1 is counted although owner 3 was the last to bind in the loop, since
        // ReSetCallback replaces the earlier owner's button handlers. The star balance falls once,
        // 40 - 15 = 25.
        Assert.Equal(new[] { 0, 1, 0, 0 }, taken);
        Assert.Equal(25, f.Game.m_GameData.MyRewardStar);
    }

    [Theory]
    [InlineData("gold_02", 120, 98)]
    [InlineData("hammer", 120, 137)]
    [InlineData("bomb", 120, 148)]
    [InlineData("item_rainbow", 120, 128)]
    [InlineData("ui_coin", 120, 98)]
    public void TheRevealedRewardTakesItsKindsSizeAndAnotherNameKeepsItsOwn(string sprite, float w, float h)
    {
        using var f = OnMap(20);
        var panel = Panel(f);
        panel.Init();
        panel.OpenBox(sprite, "hammer", 1, 1);
        // The halfway callback of the opening is called directly, so sprite, size and count can be
        // read without stepping through the animation.
        panel.OpenBoxMiddleCallback();
        Assert.Equal(sprite, panel._ItemSprite!.Sprite);
        Assert.Equal(new System.Numerics.Vector2(w, h), panel._ItemSprite.Size);
        Assert.Equal("+1", panel._ItemCount!.Text);
    }

    [Fact]
    public void ClosingAMapPopupHandsThePanelBackToTheMapsChestWithTheNewBalance()
    {
        using var f = OnMap(20);
        f.Tap(WorldMapUI.instance!.missionicon!);
        f.WaitShown(PopupIndex.SpecialMissionPop);
        // another owner (the shop's chest) binds the panel while the popup is up, and stars come in
        var shop = new SceneObject("shop").Add<StarRewardBox>();
        // From here the shop's chest holds the panel's buttons. The test never binds the map's
        // chest again itself, so a count of (1, 0) at the end can only come from the popup's
        // closing.
        shop.Init(false);
        shop.ReSetCallback(false);
        var taken = (map: 0, shop: 0);
        shop._EndRewardCallback = () => taken.shop++;
        Chest._EndRewardCallback = () => taken.map++;
        f.Game.m_GameData.MyRewardStar = 27;
        f.TapPopupButton(PopupIndex.SpecialMissionPop, "CloseButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.SpecialMissionPop), 600);
        Assert.Equal($"27/{StarRewardBox.Threshold(0)}", Chest._StartCountLabel!.Text);
        Chest.OnClickReward(false);
        Chest.RandomItem();
        Panel(f)._Buttons[1]!.Click();
        Assert.Equal((1, 0), taken);
    }
}
