using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The world-map HUD: gold and star labels, the current-stage label, the play and scroll buttons, and
/// <see cref="WorldmapStart"/>, which applies a pending stage result to the stage list.
/// </summary>
public class WorldMapUI : Component
{
    public static WorldMapUI? instance;

    public WorldText? GoldLabel;
    public WorldText? StarLabel;
    public SceneObject? CheatPanel;
    public ClickRelay? PlayButton;

    public static WorldMapUI Create(SceneObject screen, UI_WorldMap ui)
    {
        var o = UiKit.Node(screen, "WorldMapUI", 0, 0, 0);
        var hud = o.Add<WorldMapUI>();
        var top = UiKit.Node(o, "Top", 0, 575, 0);
        UiKit.Image(top, "Bar", "ui_hud_top", 0, 0, 700, 120, 1);
        UiKit.Image(top, "GoldIcon", "ui_coin", -290, 0, 56, 56, 0);
        hud.GoldLabel = UiKit.Label(top, "Gold", "0", -250, 0, 38, Color.White, 0, TextAlign.Left, boxW: 180, boxH: 46);
        UiKit.Image(top, "StarIcon", "ui_star_on", 110, 0, 56, 56, 0);
        hud.StarLabel = UiKit.Label(top, "Star", "0", 150, 0, 38, Color.White, 0, TextAlign.Left, boxW: 180, boxH: 46);
        var bottom = UiKit.Node(o, "Bottom", 0, -560, 0);
        UiKit.Image(bottom, "Bar", "ui_hud_top", 0, 0, 700, 140, 1);
        ui.CurStage_Label = UiKit.Label(bottom, "CurStage_Label", "", -150, 0, 40, Color.White, 0, boxW: 270, boxH: 80);
        hud.PlayButton = UiKit.Button(bottom, "PlayButton", "ui_btn_green", 170, 0, 240, 90, 143, _ => StageItemManager.Instance.StartCurLevelStage(), -0.5f, 40);
        hud.CheatPanel = UiKit.Node(o, "CheatPanel", 0, 450, -1);
        UiKit.Button(hud.CheatPanel, "ClearButton", "ui_btn_grey", 250, 0, 160, 60, "TOP", _ => StageItemManager.Instance.ScrollToTotalNowStage(), 0, 26);
        hud.CheatPanel.SetActive(false);
        return hud;
    }

    protected override void Created()
    {
        instance = this;
        Wallet.Changed += OnWalletChanged;
    }

    protected override void Destroyed() => Wallet.Changed -= OnWalletChanged;

    /// <summary>The gold changed in the wallet: the gold label follows.</summary>
    private void OnWalletChanged(WalletChange change)
    {
        if (change.IsGold && IsAlive) MyInfoDisplay();
    }

    public void showUICheat(bool show) => CheatPanel?.SetActive(show);

    /// <summary>The record's gold and stars on the labels.</summary>
    public void MyInfoDisplay()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        UiKit.SetText(GoldLabel, gm.m_GameData.MyGold.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UiKit.SetText(StarLabel, gm.m_GameData.MyStar.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Applies a fresh clear (or a replayed stage's new stars) to the stage list when the map shows again.</summary>
    public void WorldmapStart()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var list = StageItemManager.Instance;
        MyInfoDisplay();
        var held = gm.dailyrewardchk || Popup_Manager.INSTANCE.addfree_popupchk;
        if (gm.newstageclear)
        {
            if (!held) list.StageStarSetting(list.rewardstar);
            else list.PlayCurrentSelectStageItem();
        }
        else if (list.stagestarchange)
        {
            list.stagestarchange = false;
            list.StageStarSetting(list.rewardstar);
        }
        else list.PlayCurrentSelectStageItem();
        UI_WorldMap.Instance?.InitCurStageLabel();
    }

    /// <summary>Adds gold through the wallet (saved, and shown on the label).</summary>
    public void GoldSetting(int gold)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.m_GameData.Wallet.Grant(gold, "world map");
        MyInfoDisplay();
    }

    public void NextMovechk()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.newstageclear) StageItemManager.Instance.StageStarSetting(StageItemManager.Instance.rewardstar);
    }
}
