using Threematch.Engine;

namespace Threematch.Game;

/// <summary>What the back key does while a popup is shown.</summary>
public enum PopupBackKey
{
    /// <summary>On top of the stack, the popup gets the key through its <see cref="BackClickPop.BackButtonClick"/>.</summary>
    Popup,
    /// <summary>On top of the stack, the popup ignores the key.</summary>
    Ignored,
    /// <summary>While the popup is shown, the key does nothing at all, whatever the stack holds.</summary>
    Blocked,
}

/// <summary>Everything the stack and the scene builder need to know of one popup id.</summary>
/// <param name="Id">The popup's <see cref="PopupIndex"/>.</param>
/// <param name="Kind">The type a push sets (<c>parents</c> waits 0.2 s before showing, <c>child</c> one frame); null leaves the previous push's type.</param>
/// <param name="Sound">The effect played after the popup's initialisation; null plays none.</param>
/// <param name="Screen">The popup component the object carries (<see cref="NormalPop"/> for a plain notice).</param>
/// <param name="Build">Makes the popup's object under the popup holder, hidden, with <see cref="PopupBase.PopupId"/> set.</param>
/// <param name="Back">The back-key rule.</param>
public sealed record PopupRow(int Id, PopUpType? Kind, string? Sound, Type Screen, Func<SceneObject, PopupBase> Build, PopupBackKey Back)
{
    /// <summary>True when the popup's <see cref="PopupBase.Refresh"/> runs as it comes back on top after the one over it closed.</summary>
    public bool Refreshes { get; init; }

    /// <summary>Runs once the popup has closed, before the callback of the last accepted push.</summary>
    public Action<Popup_Manager>? AfterClose { get; init; }

    /// <summary>False when the popup shows without the dimming backdrop.</summary>
    public bool Backdrop { get; init; } = true;

    /// <summary>True when the id has no screen of its own yet and shows the plain notice.</summary>
    public bool IsNotice => Screen == typeof(NormalPop);

    /// <summary>What building the popup costs the spread build, in plain notices (a screen of its own: 4).</summary>
    public int BuildWeight { get; init; } = -1;

    /// <summary>The build cost in plain notices: the row's own, else 1 for a notice and 4 for a screen.</summary>
    public int Weight => BuildWeight > 0 ? BuildWeight : IsNotice ? 1 : 4;
}

/// <summary>
/// One row per popup id: read by <see cref="Popup_Manager"/> (kind, sound, backdrop, refresh, after-close step,
/// back key) and by the scene builder (one object per row, built in the order of the rows).
/// <para><b>How to add a popup.</b></para>
/// <list type="number">
/// <item>Name its id in <see cref="PopupIndex"/> (raise <see cref="PopupIndex.Count"/> for a new id).</item>
/// <item>Write its component (a <see cref="BackClickPop"/> when it takes the back key) with a
/// <c>Create(SceneObject parent)</c> that declares what it shows into the dialog frame and keeps the pieces it
/// changes; the frame sizes and places everything, fits every text in every language and lays the buttons out by
/// their count:
/// <code>
/// var d = DialogFrame.Of&lt;GateWayPop, Child_Pop&gt;(parent, PopupIndex.GateWayPop, out var pop, width: 600)
///     .Title(11)                                                  // a text of the table
///     .Text("Info1", 12, 30, lines: 2)                            // a body text, as wide as the body
///     .Line(DialogCell.Image("Star", "ui_star_on", 56), DialogCell.Count("NeedStar", "0", 40, 160))
///     .Buttons(new DialogButton("UnlockButton", "ui_btn_green", 14, pop.UnlockClick, ButtonFace.CaptionAndPrice))
///     .CloseButton(pop.BackButtonClick)
///     .Build();
/// pop.NeedStar_label = d.Text("NeedStar");
/// </code>
/// Each piece lies under "Frame" by its name; a line the popup changes per opening (cells shown or hidden) is
/// centred again by <c>Dialog.Arrange()</c> at the end of <see cref="PopupBase.Init"/>.</item>
/// <item>Give it an opening call that takes what it shows and hands it over for that opening only, built on the
/// stack's protocol: <c>public static void Open(CashItem item) =&gt; Popup_Manager.INSTANCE.Open&lt;ItemBuyPop&gt;(id,
/// p =&gt; p.itemkind = (int)item, callback)</c>. What happens after it closes belongs in the opener's callback.
/// A popup that must react to another one over it overrides <see cref="PopupBase.Covered"/> and
/// <see cref="PopupBase.Uncovered"/> instead of being reached into.</item>
/// <item>Replace the id's <c>Notice</c> row below by a <c>Screen</c> row with its <c>Create</c>, placed after the
/// other screens; set <c>Refreshes</c> when it must update on coming back on top (its
/// <see cref="PopupBase.Refresh"/>), an <c>AfterClose</c> when closing it has a step of its own, its back-key
/// rule, and a <c>BuildWeight</c> when it is much lighter to build than a screen's 4 plain notices.</item>
/// <item>Look at it: <c>--gallery DIR</c> writes "DIR/&lt;id&gt;-&lt;name&gt;.png", and the gallery window test checks that its
/// texts fit in the longest languages and Arabic.</item>
/// </list>
/// </summary>
public static class PopupTable
{
    private const PopUpType P = PopUpType.parents, C = PopUpType.child;
    private static readonly PopUpType? Same = null;
    private const string Pop = "popup", Reward = "reward";
    private const PopupBackKey Ignored = PopupBackKey.Ignored, Blocked = PopupBackKey.Blocked;

    /// <summary>Every row, in build order: the screens of their own, then the plain notices in id order.</summary>
    public static readonly IReadOnlyList<PopupRow> Rows = new[]
    {
        //     id                                    kind  sound       component
        Screen(PopupIndex.MissionPop,                C,    Pop,        MissionPop.Create),
        Screen(PopupIndex.StageClearPop,             P,    null,       StageClearPop.Create, Ignored),
        Screen(PopupIndex.GameResultPop,             P,    null,       GameResultPop.Create),
        Screen(PopupIndex.GameContinuePop,           C,    "gameover", GameContinuePop.Create) with { Refreshes = true },
        Screen(PopupIndex.GameOverPop,               C,    Pop,        GameOverPop.Create),
        Screen(PopupIndex.NoticePop,                 P,    Pop,        NoticePop.Create) with { AfterClose = NoticeClosed },
        Screen(PopupIndex.PausePop,                  P,    Pop,        PausePop.Create),
        Screen(PopupIndex.GameQuitPop,               P,    Pop,        GameQuitPop.Create),
        Screen(PopupIndex.OneButtonPopup,            Same, Pop,        h => OneButtonPopup.Create<OneButtonPopup>(h, PopupIndex.OneButtonPopup)),
        Screen(PopupIndex.TwoButtonPopup,            Same, Pop,        h => OneButtonPopup.Create<TwoButtonPopup>(h, PopupIndex.TwoButtonPopup)),
        Screen(PopupIndex.GateWayPop,                P,    Pop,        GateWayPop.Create) with { Refreshes = true },
        Screen(PopupIndex.ItemBuyPop,                C,    Pop,        ItemBuyPop.Create),
        Screen(PopupIndex.UI_ADPresent,              Same, Pop,        UI_ADPresent.CreatePopup),
        Screen(PopupIndex.DailyRewardPop,            P,    Reward,     DailyRewardPop.Create) with { AfterClose = DailyRewardPop.Closed },
        Screen(PopupIndex.FreeRewardPop,             P,    Pop,        FreeRewardPop.Create),
        Screen(PopupIndex.Special_Gift,              P,    Reward,     Special_Gift.Create) with { AfterClose = Special_Gift.Closed },
        Screen(PopupIndex.GaragePanel19,             C,    Pop,        h => GaragePanel.Create(h, PopupIndex.GaragePanel19)) with { BuildWeight = GaragePanel.BuildWeight },
        Screen(PopupIndex.GarageSuperSale,           C,    Pop,        h => GaragePanel.Create(h, PopupIndex.GarageSuperSale)) with { BuildWeight = GaragePanel.BuildWeight },
        Screen(PopupIndex.GarageAlbum,               P,    Pop,        h => GaragePanel.Create(h, PopupIndex.GarageAlbum)) with { BuildWeight = GaragePanel.BuildWeight },
        Screen(PopupIndex.GaragePanel22,             C,    Pop,        h => GaragePanel.Create(h, PopupIndex.GaragePanel22)) with { BuildWeight = GaragePanel.BuildWeight },
        Screen(PopupIndex.GarageTruckReward,         C,    Reward,     h => GaragePanel.Create(h, PopupIndex.GarageTruckReward)) with { BuildWeight = GaragePanel.BuildWeight },
        Screen(PopupIndex.GarageBestTruck,           Same, Reward,     h => GaragePanel.Create(h, PopupIndex.GarageBestTruck)) with { BuildWeight = GaragePanel.BuildWeight },
        Screen(PopupIndex.GaragePanel28,             Same, Pop,        h => GaragePanel.Create(h, PopupIndex.GaragePanel28)) with { BuildWeight = GaragePanel.BuildWeight },
        Screen(PopupIndex.GarageTutorial,            Same, Pop,        h => GaragePanel.Create(h, PopupIndex.GarageTutorial)) with { Backdrop = false, BuildWeight = GaragePanel.BuildWeight },
        Screen(PopupIndex.GaragePanel30,             Same, Pop,        h => GaragePanel.Create(h, PopupIndex.GaragePanel30)) with { BuildWeight = GaragePanel.BuildWeight },
        Screen(PopupIndex.GaragePanel31,             Same, Pop,        h => GaragePanel.Create(h, PopupIndex.GaragePanel31)) with { BuildWeight = GaragePanel.BuildWeight },
        Screen(PopupIndex.GaragePanel37,             Same, Pop,        h => GaragePanel.Create(h, PopupIndex.GaragePanel37)) with { BuildWeight = GaragePanel.BuildWeight },
        Screen(PopupIndex.OptionPop,                 P,    Pop,        OptionPopupViews.Option) with { Refreshes = true },
        Screen(PopupIndex.GameinfoPop,               C,    Pop,        OptionPopupViews.Help),
        Screen(PopupIndex.LanguagePop,               P,    Pop,        OptionPopupViews.Language),
        Screen(PopupIndex.SpecialMissionPop,         P,    Pop,        SpecialMissionPop.Create),
        Screen(PopupIndex.MissionRewardPop,          P,    Reward,     MissionRewardPop.Create),
        Screen(PopupIndex.StarRewardPanel,           Same, null,       UI_StarRewardPopup.Create, Blocked),
        Screen(PopupIndex.AD_Free,                   C,    Pop,        AD_Free.Create) with { AfterClose = AdFreeClosed },
        Screen(PopupIndex.SuperSale,                 C,    Reward,     SuperSale.Create),
        Screen(PopupIndex.SpecialItemPop,            P,    Pop,        SpecialItemPop.Create),
        Screen(PopupIndex.SpecialItemPop2,           P,    Pop,        SpecialItemPop2.Create),
        Screen(PopupIndex.SpecialPackageShop,        P,    Pop,        SpecialPackageShop.Create),
        Screen(PopupIndex.Rate,                      C,    Pop,        Rate.Create) with { AfterClose = RateClosed },
        Screen(PopupIndex.Game_Center,               P,    Pop,        Game_Center.Create),
        Screen(PopupIndex.SharePop,                  P,    Pop,        SharePop.Create),
        Screen(PopupIndex.ShopPop,                   P,    Pop,        ShopPop.Create) with { AfterClose = pm => pm.shoppopchk = false, BuildWeight = 8 },
        //     id                                    kind  sound       title (text index)
        Notice(PopupIndex.Unused3,                   C,    null,       190),
        Notice(PopupIndex.Unused23,                  C,    null,       190),
        Notice(PopupIndex.Unused41,                  Same, null,       190),
        Notice(PopupIndex.Unused42,                  Same, null,       190),
    };

    private static readonly PopupRow[] ById = IndexRows();

    /// <summary>The ids whose popup, while shown, takes the back key from everything else.</summary>
    internal static readonly int[] BackBlockers = Rows.Where(r => r.Back == PopupBackKey.Blocked).Select(r => r.Id).ToArray();

    /// <summary>The row of an id in 0..<see cref="PopupIndex.Count"/>-1.</summary>
    public static PopupRow Row(int id) => ById[id];

    private static PopupRow Screen<T>(int id, PopUpType? kind, string? sound, Func<SceneObject, T> build, PopupBackKey back = PopupBackKey.Popup)
        where T : PopupBase => new(id, kind, sound, typeof(T), build, back);

    private static PopupRow Notice(int id, PopUpType? kind, string? sound, int title, PopupBackKey back = PopupBackKey.Popup) =>
        new(id, kind, sound, typeof(NormalPop), h => NormalPop.Create(h, id, title), back);

    private static PopupRow[] IndexRows()
    {
        var byId = new PopupRow?[PopupIndex.Count];
        foreach (var r in Rows)
        {
            if (r.Id < 0 || r.Id >= byId.Length || byId[r.Id] != null) throw new InvalidOperationException($"popup table: id {r.Id} out of range or twice");
            byId[r.Id] = r;
        }
        var missing = Array.IndexOf(byId, null);
        if (missing >= 0) throw new InvalidOperationException($"popup table: no row for id {missing}");
        return byId!;
    }

    private static void AdFreeClosed(Popup_Manager pm)
    {
        pm.addfree_popupchk = false;
        var gm = GameManager.Instance;
        if (gm != null && gm.newstageclear) StageItemManager.Instance.StageStarSetting(StageItemManager.Instance.rewardstar);
    }

    private static void RateClosed(Popup_Manager pm)
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.m_ratepopchk = false;
    }

    private static void NoticeClosed(Popup_Manager pm)
    {
        var gm = GameManager.Instance;
        if (gm != null && StageItemManager.Instance.TotalnowStage == 29 && !gm.m_specialPopchk)
        {
            gm.m_specialPopchk = true;
            SecurityPlayerPrefs.SetBool("SpecialPopchk", true);
            WorldMapUI.instance?.WorldmapStart();
        }
    }
}
