/*
 * Drives the popup stack and checks what opens, what closes and who receives the back key. Tests
 * that need a running game boot a FlowFixture on the world map, set popup_index, push, and then
 * step the host frame by frame until the popup has come in or gone. The index must be set before
 * the push, and a popup must finish coming in before the back key counts. Closing is driven three
 * ways: by the Escape key, by a button of the popup, or by calling Popup_Pop directly.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class PopupTests
{
    /// <summary>
    /// Popup_Push reads its id from popup_index, so the index is set first. The 12 frames after
    /// WaitShown let the opening finish; a back key sent sooner would be ignored.
    /// </summary>
    private static void Open(FlowFixture f, int id, Action? cb = null)
    {
        f.Popups.popup_index = id;
        f.Popups.Popup_Push(cb);
        f.WaitShown(id);
        f.Host.Step(12);
    }

    /// <summary>
    /// One frame lets the game read the key. Closing takes longer, so callers step on or wait for
    /// the popup to go before they check it.
    /// </summary>
    private static void Back(FlowFixture f)
    {
        Keys.Tap(Key.Escape);
        f.Host.Step(1);
    }

    [Fact]
    public void EveryPopupIdHasOneNameAndOneRow()
    {
        // Both sides are compared in sorted order with 0 to Count - 1, so a gap, a duplicate or an
        // id past the end fails the test.
        var ids = Enumerable.Range(0, PopupIndex.Count);
        Assert.Equal(ids, PopupTable.Rows.Select(r => r.Id).Order());
        // Count is the number of ids and not an id, so it is left out. GetRawConstantValue works
        // on constants only, so a public field of another sort in PopupIndex would throw here.
        var named = typeof(PopupIndex).GetFields().Where(f => f.Name != nameof(PopupIndex.Count)).Select(f => (int)f.GetRawConstantValue()!);
        Assert.Equal(ids, named.Order());
    }

    public static TheoryData<int> EveryId() => new(Enumerable.Range(0, PopupIndex.Count));

    /// <summary>
    /// Asks for a clip that is playing now, by name. A clip that is loaded but has ended does not
    /// count.
    /// </summary>
    private static bool Sounding(string clip) => SoundManager.Instance.AudioObjs.Any(c => c.Sounding && c.Clip?.Name == clip);

    [Theory]
    [MemberData(nameof(EveryId))]
    public void PushingAnIdOpensItsScreenOrThePlainNoticeAndTheBackKeyFollowsItsRule(int id)
    {
        // The table row is the expectation for the whole test: screen type, notice text, backdrop,
        // sound and back key rule are read from it and compared with what the push produced.
        var row = PopupTable.Row(id);
        using var f = FlowFixture.Boot(currentStage: 3);
        f.Popups.popup_index = id;
        f.Popups.Popup_Push(null);
        f.WaitShown(id);
        var pop = f.Popups.Component(id)!;
        Assert.Equal(row.Screen, pop.GetType());
        Assert.Equal(id, pop.PopupId);
        if (row.IsNotice) Assert.Equal(FlowText.Get(FlowTexts.ComingSoon), f.Popups.ObjectOf(id)!.Child("Frame/Text")!.Get<WorldText>()!.Text);
        Assert.Equal(row.Backdrop, f.Popups.popup_bg!.ActiveInTree);
        // All three clips are checked, so the row's own sound must play and the other two must be
        // silent.
        foreach (var clip in new[] { "popup", "reward", "gameover" }) Assert.Equal(clip == row.Sound, Sounding(clip));
        f.Host.Step(12);

        Back(f);
        // A popup that obeys the back key gets up to 120 frames to close. Any other rule means the
        // popup must still be shown 30 frames after the press.
        if (row.Back == PopupBackKey.Popup) f.Host.StepUntil(() => !f.Popups.IsOpen(id), 120);
        else
        {
            f.Host.Step(30);
            Assert.True(f.IsShown(id));
        }
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void TheStarRewardPanelShownOutsideTheStackTakesTheBackKeyFromTheTopPopup()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        Open(f, PopupIndex.ShopPop);
        // Activating the panel's object directly leaves it off popup_stack, yet while it is
        // visible the back key must not reach the shop beneath it.
        f.Popups.ObjectOf(PopupIndex.StarRewardPanel)!.SetActive(true);
        Back(f);
        f.Host.Step(30);
        Assert.True(f.IsShown(PopupIndex.ShopPop));
        // With the panel hidden again, the same key has to close the shop, which shows that the
        // first press was withheld and the shop was closable.
        f.Popups.ObjectOf(PopupIndex.StarRewardPanel)!.SetActive(false);
        Back(f);
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.ShopPop), 120);
    }

    [Theory]
    [InlineData(PopupIndex.OneButtonPopup)]
    [InlineData(PopupIndex.TwoButtonPopup)]
    [InlineData(PopupIndex.NoticePop)]
    [InlineData(PopupIndex.OptionPop)]
    public void TheBackKeyClosesTheTopPopupOnlyOnePerPress(int top)
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        Open(f, PopupIndex.ShopPop);
        Open(f, top);
        Back(f);
        f.Host.StepUntil(() => !f.Popups.IsOpen(top), 120);
        // The extra 30 frames would expose a second close caused by the same press.
        f.Host.Step(30);
        Assert.True(f.IsShown(PopupIndex.ShopPop));
        Assert.Single(f.Popups.popup_stack);
        Back(f);
        f.Host.StepUntil(() => f.Popups.popup_stack.Count == 0, 120);
        // Waiting on after the stack is empty shows that the last press does not also open the
        // quit popup, which a press on the bare map would do.
        f.Host.Step(30);
        Assert.Empty(f.Popups.popup_stack);
        Assert.Equal(GAMESTATE.WorldMap, f.Screen);
    }

    [Fact]
    public void AQuickSecondBackPressWhileTheTopPopupClosesLeavesTheOneBelowOpen()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        Open(f, PopupIndex.ShopPop);
        Open(f, PopupIndex.NoticePop);
        Back(f);
        // This press comes one frame after the first, while the notice is still closing. It must
        // be swallowed and not passed on to the shop.
        Back(f);
        f.Host.Step(60);
        Assert.True(f.IsShown(PopupIndex.ShopPop));
        Assert.False(f.Popups.IsOpen(PopupIndex.NoticePop));
    }

    [Fact]
    public void TheBackKeyIsIgnoredWhileAPopupIsComingIn()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        f.Popups.popup_index = PopupIndex.ShopPop;
        f.Popups.Popup_Push(null);
        // One frame after the push the popup is still coming in and m_isTouch is false. The press
        // that follows must have no later effect either, hence the 30 frames before the check.
        f.Host.Step(1);
        Assert.False(f.Game.m_isTouch);
        Back(f);
        f.Host.Step(30);
        Assert.True(f.IsShown(PopupIndex.ShopPop));
    }

    [Fact]
    public void TheBackKeyOnTheWorldMapWithNothingOpenOpensTheQuitPopup()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        Back(f);
        f.WaitShown(PopupIndex.GameQuitPop);
        Assert.Single(f.Popups.popup_stack);
    }

    [Fact]
    public void ClosingRunsTheAfterCloseStepThenTheLastCallbackOnce()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        var calls = new List<string>();
        Open(f, PopupIndex.GameContinuePop, () => calls.Add("continue"));
        f.Popups.shoppopchk = true;
        // The callback reads shoppopchk at the moment it runs. "shop" in the list therefore proves
        // that the flag was cleared before the callback, while "shop-before-step" would mean the
        // wrong order.
        Open(f, PopupIndex.ShopPop, () => calls.Add(f.Popups.shoppopchk ? "shop-before-step" : "shop"));
        f.Popups.Popup_Pop();
        Assert.Equal(new[] { "shop" }, calls);
        Assert.Equal(PopupIndex.GameContinuePop, f.Popups.Top);
        f.Popups.Popup_Pop();
        // The second pop adds nothing: the callback handed over with GameContinuePop is not run
        // once a later push has brought its own.
        Assert.Equal(new[] { "shop" }, calls);
        Assert.Empty(f.Popups.popup_stack);
    }

    [Fact]
    public void APushRepeatingTheLastIdIsIgnoredUntilThePop()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        var calls = new List<int>();
        Open(f, PopupIndex.NoticePop, () => calls.Add(1));
        f.Popups.popup_index = PopupIndex.NoticePop;
        // Same id as the last push, so the stack stays at one entry and callback 2 is dropped. The
        // pop then runs callback 1, and only after it can the id be opened again.
        f.Popups.Popup_Push(() => calls.Add(2));
        f.Host.Step(20);
        Assert.Single(f.Popups.popup_stack);
        f.Popups.Popup_Pop();
        Assert.Equal(new[] { 1 }, calls);
        Open(f, PopupIndex.NoticePop, () => calls.Add(3));
        Assert.Single(f.Popups.popup_stack);
    }

    [Fact]
    public void APopWithNothingOpenOnTheWorldMapOpensTheQuitPopup()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        // With an empty stack on the world map a pop leads to the quit popup, just as the back key
        // does.
        f.Popups.Popup_Pop();
        f.WaitShown(PopupIndex.GameQuitPop);
    }

    [Fact]
    public void AnOpeningTheStackIgnoresHandsThePopupNothing()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        var oks = new List<string>();
        NoticePop.Open("first", () => oks.Add("first"));
        f.WaitShown(PopupIndex.NoticePop);
        // The notice is already open, so this push is ignored. Neither its text nor its callback
        // may replace those of the first opening, which the OK button checks below.
        NoticePop.Open("second", () => oks.Add("second"));
        f.Host.Step(12);
        var notice = f.Popups.Get<NoticePop>(PopupIndex.NoticePop)!;
        Assert.Equal("first", notice.notice_txt!.Text);
        f.TapPopupButton(PopupIndex.NoticePop, "OKButton");
        Assert.Equal(new[] { "first" }, oks);
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.NoticePop), 120);
        // after the pop the next opening is taken, with its own text
        NoticePop.Open("third");
        f.WaitShown(PopupIndex.NoticePop);
        Assert.Equal("third", notice.notice_txt!.Text);
    }

    [Theory]
    [InlineData(CashItem.Hammer)]
    [InlineData(CashItem.Lightning)]
    public void TheBoosterPurchaseShowsTheBoosterItWasOpenedFor(CashItem item)
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        ItemBuyPop.Open(item);
        f.WaitShown(PopupIndex.ItemBuyPop);
        var pop = f.Popups.Get<ItemBuyPop>(PopupIndex.ItemBuyPop)!;
        // The numeric value of the CashItem serves both as the booster's catalogue number and as
        // its place in itemeffectlist, so the order of the enum, the catalogue and the list must
        // agree.
        Assert.Equal(FlowText.Get(Catalogue.Booster((int)item).TitleText), pop.itemname!.Text);
        Assert.Equal(Catalogue.Booster((int)item).GoldPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), pop.itempricelabel!.Text);
        Assert.Single(pop.itemeffectlist, e => e.ActiveInTree);
        Assert.True(pop.itemeffectlist[(int)item].ActiveInTree);
    }

    [Fact]
    public void TheNoticeOverTheContinueOfferHidesItsMascotUntilTheNoticeCloses()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        GameContinuePop.Open(1, 2);
        f.WaitShown(PopupIndex.GameContinuePop);
        var offer = f.Popups.Get<GameContinuePop>(PopupIndex.GameContinuePop)!;
        Assert.Equal((1, 2), (offer.continueType, offer.failCnt));
        Assert.True(offer.charRoot!.ActiveInTree);
        NoticePop.Open("covered");
        f.WaitShown(PopupIndex.NoticePop);
        // OwnActive shows that the mascot itself was switched off, not just something above it in
        // the tree. Closing the notice has to switch it on again.
        Assert.False(offer.charRoot.OwnActive);
        f.TapPopupButton(PopupIndex.NoticePop, "OKButton");
        f.Host.StepUntil(() => !f.Popups.IsOpen(PopupIndex.NoticePop), 120);
        Assert.True(offer.charRoot.ActiveInTree);
        Assert.Equal(PopupIndex.GameContinuePop, f.Popups.Top);
    }

    [Fact]
    public void EveryFramedPopupFitsTheScreenAndKeepsItsPiecesInsideItsFrame()
    {
        using var f = FlowFixture.Boot(currentStage: 3);
        for (var id = 0; id < PopupIndex.Count; id++)
        {
            var d = f.Popups.Component(id)?.Dialog;
            // Popups without a component or without a Dialog have no frame to measure and are
            // passed over.
            if (d == null) continue;
            Assert.InRange(d.Width, 200, DialogFrame.ScreenWidth - 2 * DialogFrame.ScreenMargin);
            Assert.InRange(d.Height, 200, DialogFrame.ScreenHeight - 2 * DialogFrame.ScreenMargin);
            foreach (var label in d.Frame.GetAllInChildren<WorldText>(includeInactive: true))
            {
                // In the frame's own space x = 0 is its middle, so a label fits if its offset plus
                // half its greatest width stays within half the frame. In a frame 600 wide, a
                // label at x = 100 with MaxWidth 400 reaches 300 and just fits. The half unit
                // absorbs rounding.
                var p = d.Frame.Transform.WorldToLocal(label.Transform.WorldPosition);
                Assert.True(MathF.Abs(p.X) + label.MaxWidth / 2 <= d.Width / 2 + 0.5f, $"{id} {label.Object.Path} is wider than its frame");
                // The lower edge is half the height below the middle, but the upper limit is
                // d.Top, so both ends are checked separately. Inactive labels are included too.
                Assert.True(p.Y - label.MaxHeight / 2 >= -d.Height / 2 - 0.5f && p.Y + label.MaxHeight / 2 <= d.Top + 0.5f,
                    $"{id} {label.Object.Path} lies outside its frame");
            }
        }
    }
}
