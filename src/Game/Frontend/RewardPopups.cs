using System.Collections;
using System.Globalization;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The art the reward popups name: booster and gold pictures of the popup atlas.</summary>
public static class RewardSprites
{
    /// <summary>The popup atlas's prefix: its "item_01" is the hammer, not the red piece of the board.</summary>
    public const string Prefix = "ui_reward_";

    /// <summary>The drawn sprite of an atlas name ("item_01" to "item_03", "gold_01" to "gold_03").</summary>
    public static string Of(string atlasName) => Prefix + atlasName;

    /// <summary>The atlas name of a booster (0 hammer, 1 bomb, 2 lightning).</summary>
    public static string Booster(int item) => "item_0" + (item + 1).ToString(CultureInfo.InvariantCulture);

    private static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>Registers the pictures once; later calls do nothing.</summary>
    public static void Register()
    {
        if (Sprites.Exists(Of("gold_02"))) return;
        CashItemSprites.Register();
        string[] icons = { "ui_cash_hammer", "ui_cash_bomb", "ui_cash_thunder" };
        for (var i = 0; i < 3; i++)
        {
            var icon = icons[i];
            Add(Of(Booster(i)), 128, 128, c =>
            {
                c.FillCircle(64, 64, 60, C(255, 236, 190));
                c.Ring(64, 64, 60, 5, C(230, 160, 40));
                Sprites.Find(icon)?.Draw(c);
            });
        }
        for (var n = 1; n <= 3; n++)
        {
            var coins = n + 1;
            Add(Of("gold_0" + n.ToString(CultureInfo.InvariantCulture)), 128, 128, c =>
            {
                // back coins first, the front one with its letter last
                for (var k = coins - 1; k >= 0; k--)
                {
                    var x = 64 + (k - (coins - 1) / 2f) * 18;
                    var y = 64 + (k % 2 == 0 ? 6 : -6);
                    c.FillCircle(x, y, 30, C(200, 140, 10));
                    c.FillCircle(x, y, 25, C(255, 205, 40));
                    if (k == 0) c.Text("G", x - 10, y - 16, 32, C(190, 120, 0));
                }
            });
        }
        Add(Of("x2"), 96, 96, c =>
        {
            c.FillCircle(48, 48, 44, C(235, 70, 100));
            c.Ring(48, 48, 44, 5, Color.White);
            c.Text("x2", 22, 26, 40, Color.White);
        });
        Add(Of("now"), 64, 64, c =>
        {
            c.FillPolygon(new[] { new System.Numerics.Vector2(8, 8), new System.Numerics.Vector2(58, 32), new System.Numerics.Vector2(8, 56) }, C(235, 70, 100));
        });
        Add(Of("current"), 64, 16, c => c.FillRoundRect(0, 0, 64, 16, 8, C(255, 210, 90, 0.55f)));
    }

    private static void Add(string name, int w, int h, Action<ICanvas> draw) =>
        Sprites.Register(new SpriteDef { Name = name, Width = w, Height = h, Draw = draw });
}

/// <summary>
/// The daily gift of a hot-time window, which a rewarded video doubles; in its advert-reward form it shows (and
/// grants at once) the booster the world map's free-reward video won. The gift itself is granted by the popup's
/// after-close step (<see cref="MyInfoSetting"/>).
/// </summary>
public class DailyRewardPop : BackClickPop
{
    /// <summary>How many rows of the daily table the gift is drawn from.</summary>
    public const int DrawnRows = 11;

    /// <summary>The daily table's type of a garage free use, which the garage has no use for yet: never drawn.</summary>
    public const int GarageFreeUse = 2;

    public SpriteView? DailyRewardSpr, RewardCover;
    public WorldText? DailyRewardLabel, title, button;
    public int DailyRewardtype = -1, DailyRewardcnt, itemtype;
    public SceneObject? AdsRewardBtn, RewardGrid;

    /// <summary>The drawn row (−1 in the advert-reward form).</summary>
    public int DrawnRow = -1;

    /// <summary>The atlas name of the picture shown ("item_01", "gold_02").</summary>
    public string AtlasName = "";

    private RoutineHandle? _waiting;
    private bool _doubled;

    /// <summary>Opens the daily gift (the world map, when a hot-time window was reached).</summary>
    public static bool Open(Action? callback = null) =>
        Popup_Manager.INSTANCE.Open<DailyRewardPop>(PopupIndex.DailyRewardPop, null, callback);

    /// <summary>Opens the advert-reward form: the free-reward video's booster, granted as the popup opens.</summary>
    public static bool OpenAdvertReward(Action? callback = null)
    {
        if (GameManager.Instance is { } gm) gm.m_adsRewardchk = true;
        return Popup_Manager.INSTANCE.Open<DailyRewardPop>(PopupIndex.DailyRewardPop, null, callback);
    }

    public static DailyRewardPop Create(SceneObject parent)
    {
        RewardSprites.Register();
        var d = DialogFrame.Of<DailyRewardPop, Parent_Pop>(parent, PopupIndex.DailyRewardPop, out var pop, 600)
            .Title(119)
            .Line("RewardGrid", DialogCell.Image("DailyRewardSpr", RewardSprites.Of("gold_02"), 180),
                DialogCell.Image("RewardCover", RewardSprites.Of("x2"), 96, hidden: true))
            .Text("DailyRewardLabel", "", 44)
            .Buttons(new DialogButton("AdsRewardBtn", "ui_btn_blue", RewardTexts.DoubleByVideo, pop.OnClickAddReward) { CaptionSize = 28 })
            .Buttons(new DialogButton("OkButton", "ui_btn_green", 10, pop.BackButtonClick))
            .Build();
        pop.title = d.Title;
        pop.DailyRewardSpr = d.Image("DailyRewardSpr");
        pop.RewardCover = d.Image("RewardCover");
        pop.DailyRewardLabel = d.Text("DailyRewardLabel");
        pop.AdsRewardBtn = d.Object("AdsRewardBtn");
        pop.RewardGrid = d.Frame;
        pop.button = d.ButtonText("OkButton", "Label");
        return pop;
    }

    public override void Init()
    {
        var gm = GameManager.Instance;
        var advertForm = gm?.m_adsRewardchk == true;
        _doubled = false;
        UiKit.SetText(title, FlowText.Get(advertForm ? 145 : 119));
        RewardCover?.Object.SetActive(false);
        UiKit.SetText(button, FlowText.Get(10));
        if (_waiting != null) Stop(_waiting);
        _waiting = null;
        if (advertForm)
        {
            AdsReward();
            AdsRewardBtn?.SetActive(false);
        }
        else
        {
            DailyRewardSetting();
            if (AdReady)
            {
                AdsRewardBtn?.SetActive(true);
                LogExposure();
            }
            else
            {
                AdsRewardBtn?.SetActive(false);
                if (Object.ActiveInTree) _waiting = Run(WaitingForAD());
            }
        }
        Dialog?.Arrange();
    }

    private static bool AdReady => AdManager.Instance?.isADTypeReady(ADType.Reward) == true;

    private static void LogExposure() =>
        FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "hottime_exposure", -1);

    /// <summary>Shows the double button once a video is loaded; ends by itself when the popup is hidden.</summary>
    public IEnumerator WaitingForAD()
    {
        yield return Wait.Until(() => AdReady);
        RewardCover?.Object.SetActive(false);
        AdsRewardBtn?.SetActive(true);
        Dialog?.Arrange();
        LogExposure();
    }

    /// <summary>
    /// Draws the daily gift: one of the first eleven rows of the daily table, all equally likely. A row of the garage
    /// free use is left out of the draw, since nothing in the garage can take it yet.
    /// </summary>
    public void DailyRewardSetting()
    {
        var table = TableDataManager.Instance.m_DailyReward;
        var row = Draw(table, Rng.Int);
        DrawnRow = row;
        if (row < 0)
        {
            Log.Error("DailyRewardSetting: the daily table has no row to draw");
            DailyRewardtype = -1;
            DailyRewardcnt = 0;
            DailyRewardSpr?.Object.SetActive(false);
            UiKit.SetText(DailyRewardLabel, "");
            return;
        }
        var r = table[row];
        DailyRewardtype = r.type;
        DailyRewardSpr?.Object.SetActive(true);
        if (r.type == 1)
        {
            DailyRewardcnt = 1;
            itemtype = r.reward1;
            ShowBooster(itemtype);
        }
        else if (r.type == 0)
        {
            DailyRewardcnt = StageItemManager.Instance.TotalnowStage < 21 ? r.reward1 : r.reward2;
            ShowSprite("gold_02");
            UiKit.SetText(DailyRewardLabel, DailyRewardcnt.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The row the daily gift comes from: uniform over the first <see cref="DrawnRows"/> rows of <paramref name="table"/>
    /// that are not a garage free use; −1 when there is none. <paramref name="next"/> gives a whole number from its
    /// first bound up to (not including) its second.
    /// </summary>
    public static int Draw(IReadOnlyList<DailyReward> table, Func<int, int, int> next)
    {
        var rows = new List<int>(DrawnRows);
        for (var i = 0; i < Math.Min(DrawnRows, table.Count); i++)
            if (table[i].type != GarageFreeUse) rows.Add(i);
        return rows.Count == 0 ? -1 : rows[next(0, rows.Count)];
    }

    /// <summary>The advert-reward form: the free-reward row's booster, granted (and saved) at once.</summary>
    public void AdsReward()
    {
        var gm = GameManager.Instance;
        var row = TableDataManager.Instance.GetFreeReward(gm?.m_GameData.FreeRewardnowindex ?? 0);
        DrawnRow = -1;
        if (gm == null || row == null) return;
        var slot = row.kind - 1;
        DailyRewardtype = 1;
        DailyRewardcnt = 1;
        itemtype = slot;
        gm.m_GameData.Wallet.GrantItem(slot, 1, "free reward video");
        DailyRewardSpr?.Object.SetActive(true);
        ShowBooster(slot);
    }

    private void ShowBooster(int item)
    {
        ShowSprite(RewardSprites.Booster(Math.Clamp(item, 0, 2)));
        UiKit.SetText(DailyRewardLabel, FlowText.Get(48 + item));
    }

    /// <summary>Shows the picture at its own size.</summary>
    private void ShowSprite(string atlasName)
    {
        AtlasName = atlasName;
        if (DailyRewardSpr == null) return;
        DailyRewardSpr.Sprite = RewardSprites.Of(atlasName);
        CarPortSprites.PixelPerfect(DailyRewardSpr);
    }

    private bool Answerable => Popup_Manager.INSTANCE.Top == PopupIndex.DailyRewardPop && !PopupCloser.IsClosing(Object);

    /// <summary>The double button: a rewarded video whose end doubles the gift; without one the player is told.</summary>
    public void OnClickAddReward()
    {
        if (!Answerable || _doubled) return;
        // The facade tells the player itself when no video is ready.
        AdManager.Instance?.Ad_Show(EndADCallback, null, FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "hottime");
    }

    /// <summary>The video's end: a watched one doubles the gift once; a failed one leaves it as it was.</summary>
    public void EndADCallback(bool _isSuccess)
    {
        if (!_isSuccess || _doubled || PopupCloser.IsClosing(Object) || !Object.ActiveInTree) return;
        _doubled = true;
        DailyRewardcnt *= 2;
        var count = DailyRewardcnt.ToString(CultureInfo.InvariantCulture);
        if (DailyRewardtype == 1) UiKit.SetText(DailyRewardLabel, (DailyRewardLabel?.Text ?? "") + " x" + count);
        else UiKit.SetText(DailyRewardLabel, count);
        RewardCover?.Object.SetActive(true);
        AdsRewardBtn?.SetActive(false);
        Dialog?.Arrange();
    }

    public override void BackButtonClick() => Object.Get<Parent_Pop>()?.MoveToBottom();

    /// <summary>
    /// The after-close step: unless the popup showed the free-reward booster, grants the gift it showed and makes the
    /// next daily gift due a day later. A garage free use grants nothing (it is never drawn).
    /// </summary>
    public static void Closed(Popup_Manager pm)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (!gm.m_adsRewardchk)
        {
            pm.Get<DailyRewardPop>(PopupIndex.DailyRewardPop)?.MyInfoSetting();
            TimeManager.Instance.DailySetting();
        }
        gm.m_adsRewardchk = false;
    }

    /// <summary>Grants the gift shown: gold, or <see cref="DailyRewardcnt"/> of booster <see cref="itemtype"/>.</summary>
    public void MyInfoSetting()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var map = WorldMapUI.instance;
        switch (DailyRewardtype)
        {
            case 0:
                if (map != null) map.GoldSetting(DailyRewardcnt);
                else gm.m_GameData.Wallet.Grant(DailyRewardcnt, "daily reward");
                // on the map the count-up's end goes on (a fresh clear held back by the gift follows it); without
                // a count-up it goes on now
                if (map is { IsCounting: false }) map.NextMovechk();
                break;
            case 1:
                gm.m_GameData.Wallet.GrantItem(itemtype, DailyRewardcnt, "daily reward");
                map?.NextMovechk();
                break;
            case GarageFreeUse:
                Log.Info("Food truck Free Use:::::::::::::::::");
                map?.NextMovechk();
                break;
        }
        DailyRewardtype = -1;
        DailyRewardcnt = 0;
    }
}

/// <summary>One row of the free-reward ladder: its number, its picture and the amount it pays.</summary>
public class FreeRewarditem : Component
{
    public WorldText? listindex, rewarditemcount, cooltimelabel;
    public SpriteView? rewarditem, nowreward;
    public int itemindex;

    /// <summary>The atlas name of the row's picture.</summary>
    public string AtlasName = "";

    /// <summary>Font sizes of the row number: the next reward's, and the others'.</summary>
    public const float NowSize = 30, OtherSize = 26;

    public void Init(int index)
    {
        nowreward?.Object.SetActive(false);
        UiKit.SetText(listindex, (index + 1).ToString(CultureInfo.InvariantCulture));
        if (listindex != null) listindex.Size = OtherSize;
        itemindex = index;
        var gm = GameManager.Instance;
        if (gm != null && index == gm.m_GameData.FreeRewardnowindex)
        {
            nowreward?.Object.SetActive(true);
            if (listindex != null) listindex.Size = NowSize;
        }
        rewardSetting(index);
    }

    /// <summary>
    /// The picture and the amount of row <paramref name="index"/>. The amount is what the free reward pays: the gold
    /// of a gold row, and one booster for a booster row, whatever number the table holds.
    /// </summary>
    public void rewardSetting(int index)
    {
        var table = TableDataManager.Instance.m_FreeRewardlist;
        if (index < 0 || index >= table.Count) return;
        var row = table[index];
        var kind = row.kind.ToString(CultureInfo.InvariantCulture);
        if (row.type == 1) SetSprite("item_0" + kind);
        else if (row.type == 0) SetSprite("gold_0" + kind);
        UiKit.SetText(rewarditemcount, PaidAmount(row).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>What the free-reward video pays for a row: its gold, one booster, or nothing for another type.</summary>
    public static int PaidAmount(FreeReward row) => row.type switch
    {
        0 => row.reward,
        1 => Catalogue.BoostersPerVideo,
        _ => 0,
    };

    private void SetSprite(string atlasName)
    {
        AtlasName = atlasName;
        if (rewarditem == null) return;
        var name = RewardSprites.Of(atlasName);
        if (Sprites.Exists(name)) rewarditem.Sprite = name;
        else Log.Error($"free reward row {itemindex}: no picture '{atlasName}'");
    }
}

/// <summary>The ladder of free rewards that the free-reward video pays in turn, with the next one marked.</summary>
public class FreeRewardPop : BackClickPop
{
    /// <summary>The rows the ladder has room for; a longer table shows its first rows (and logs it).</summary>
    public const int Rows = 4;

    public WorldText? titletxt;
    public SceneObject? m_scrollview, m_Grid, m_Current;
    public readonly List<FreeRewarditem> items = new();

    /// <summary>Opens the ladder (the free-reward buttons of the world map and the shop).</summary>
    public static bool Open(Action? callback = null) =>
        Popup_Manager.INSTANCE.Open<FreeRewardPop>(PopupIndex.FreeRewardPop, null, callback);

    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    public static FreeRewardPop Create(SceneObject parent)
    {
        RewardSprites.Register();
        var f = DialogFrame.Of<FreeRewardPop, Child_Pop>(parent, PopupIndex.FreeRewardPop, out var pop, 600).Title(197);
        for (var i = 0; i < Rows; i++)
            f.Line("Row" + N(i),
                DialogCell.Image("Now" + N(i), RewardSprites.Of("now"), 48),
                DialogCell.Count("Index" + N(i), N(i + 1), FreeRewarditem.OtherSize, 60),
                DialogCell.Image("Item" + N(i), RewardSprites.Of("gold_01"), 96),
                DialogCell.Count("Count" + N(i), "0", 36, 180));
        var d = f.Buttons(new DialogButton("OkButton", "ui_btn_green", FlowTexts.Ok, pop.OkClick))
            .CloseButton(pop.BackButtonClick)
            .Build();
        pop.titletxt = d.Title;
        pop.m_Grid = d.Frame;
        pop.m_scrollview = d.Frame;
        var current = UiKit.Image(d.Frame, "Current", RewardSprites.Of("current"), new System.Numerics.Vector2(d.Width - 60, 104), 0.35f);
        pop.m_Current = current.Object;
        for (var i = 0; i < Rows; i++)
        {
            var item = d.Object("Index" + N(i)).Add<FreeRewarditem>();
            item.listindex = d.Text("Index" + N(i));
            item.rewarditem = d.Image("Item" + N(i));
            item.rewarditemcount = d.Text("Count" + N(i));
            item.nowreward = d.Image("Now" + N(i));
            pop.items.Add(item);
        }
        return pop;
    }

    public override void Init()
    {
        UiKit.SetText(titletxt, FlowText.Get(197));
        GridSetting();
    }

    /// <summary>One row per table row, in table order; the marker moves to the next reward's row.</summary>
    public void GridSetting()
    {
        var table = TableDataManager.Instance.m_FreeRewardlist;
        if (table.Count > items.Count) Log.Error($"FreeRewardPop: {table.Count} free rewards, room for {items.Count}");
        var next = GameManager.Instance?.m_GameData.FreeRewardnowindex ?? 0;
        m_Current?.SetActive(false);
        for (var i = 0; i < items.Count; i++)
        {
            var shown = i < table.Count;
            foreach (var part in new[] { "Now", "Index", "Item", "Count" })
                Dialog?.Object(part + N(i)).SetActive(shown);
            if (!shown) continue;
            items[i].Init(i);
            if (i == next && m_Current != null)
            {
                var p = m_Current.Transform.LocalPosition;
                var y = items[i].Object.Transform.LocalPosition.Y;
                m_Current.Transform.LocalPosition = new System.Numerics.Vector3(p.X, y, p.Z);
                m_Current.SetActive(true);
            }
        }
        // the marker of the next reward shows only on its own row
        for (var i = 0; i < Math.Min(items.Count, table.Count); i++)
            items[i].nowreward?.Object.SetActive(i == next);
        Dialog?.Arrange();
    }

    public void OkClick() => Object.Get<Child_Pop>()?.MoveToTop();

    public override void BackButtonClick() => OkClick();
}

/// <summary>The gold of a world-map gold box: shown and paid as the popup opens, exactly the amount shown.</summary>
public class Special_Gift : BackClickPop
{
    public WorldText? gold_label, title, info, btn;

    /// <summary>The gold this opening shows and paid (0 before the first opening).</summary>
    public int PaidGold;

    /// <summary>
    /// Opens the gift for <paramref name="gold"/> gold (the opened gold box's). A gift of no gold is not opened:
    /// false, and nothing changes.
    /// </summary>
    public static bool Open(int gold, Action? callback = null)
    {
        if (gold <= 0)
        {
            Log.Info($"Special_Gift: no gold to give ({gold}), not opened");
            return false;
        }
        StageItemManager.Instance.LastGettedGold = gold;
        return Popup_Manager.INSTANCE.Open<Special_Gift>(PopupIndex.Special_Gift, null, callback);
    }

    public static Special_Gift Create(SceneObject parent)
    {
        RewardSprites.Register();
        var d = DialogFrame.Of<Special_Gift, Child_Pop>(parent, PopupIndex.Special_Gift, out var pop, 560)
            .Title(8)
            .Text("Info", 9, 32, lines: 2)
            .Line(DialogCell.Image("GoldIcon", RewardSprites.Of("gold_03"), 150), DialogCell.Count("Gold", "+0", 48, 200))
            .Buttons(new DialogButton("OkButton", "ui_btn_green", 10, pop.BackButtonClick))
            .Build();
        pop.title = d.Title;
        pop.info = d.Text("Info");
        pop.gold_label = d.Text("Gold");
        pop.btn = d.ButtonText("OkButton", "Label");
        return pop;
    }

    public override void Init()
    {
        UiKit.SetText(title, FlowText.Get(8));
        UiKit.SetText(info, FlowText.Get(9));
        UiKit.SetText(btn, FlowText.Get(10));
        GiftGodeSetting();
    }

    /// <summary>
    /// Shows and pays the box's gold, once: the amount is taken from the stage list and cleared there, so a gift
    /// pushed again without a new box pays nothing.
    /// </summary>
    public void GiftGodeSetting()
    {
        var list = StageItemManager.Instance;
        PaidGold = Math.Max(0, list.LastGettedGold);
        list.LastGettedGold = 0;
        UiKit.SetText(gold_label, "+" + PaidGold.ToString(CultureInfo.InvariantCulture));
        var gm = GameManager.Instance;
        if (gm == null || PaidGold == 0) return;
        gm.m_GameData.Wallet.Grant(PaidGold, "gold gift");
        // the world map counts the gift up once the popup has closed
        if (WorldMapUI.instance is { IsCounting: false } map) map.addmoney = PaidGold;
    }

    public override void BackButtonClick() => Object.Get<Child_Pop>()?.MoveToTop();

    /// <summary>The after-close step: the gift's gold flies into the world map's counter and counts up.</summary>
    public static void Closed(Popup_Manager pm) => WorldMapUI.instance?.FlyAddedGold();
}

/// <summary>Indexes of the texts the reward popups and the garage add to the table.</summary>
public static class RewardTexts
{
    public const int DoubleByVideo = 2701, Album = 2702, TruckShop = 2703, BestTruck = 2704, TruckReward = 2705,
        GarageTutorial = 2706, AlbumInfo = 2707, BestTruckInfo = 2708, TruckRewardInfo = 2709, SuperSaleInfo = 2710,
        GarageInfo = 2711, SuperSale = 2712;
}
