using System.Numerics;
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
    public ClickRelay? CarPortButton;

    public static WorldMapUI Create(SceneObject screen, UI_WorldMap ui)
    {
        var o = UiKit.Node(screen, "WorldMapUI");
        var hud = o.Add<WorldMapUI>();
        var bar = new Vector2(700, 120);
        var top = Bar(o, "Top", bar, atTop: true, 5);
        var icon = new Vector2(56, 56);
        var label = new Vector2(180, 46);
        var goldIcon = UiKit.Image(top, "GoldIcon", "ui_coin", icon, 0);
        hud.GoldLabel = UiKit.Label(top, "Gold", "0", 38, label, Color.White, 0, TextAlign.Left);
        var starIcon = UiKit.Image(top, "StarIcon", "ui_star_on", icon, 0);
        hud.StarLabel = UiKit.Label(top, "Star", "0", 38, label, Color.White, 0, TextAlign.Left);
        // gold on the left, stars on the right
        ScreenLayout.Row(10, (goldIcon.Object, icon.X), (hud.GoldLabel.Object, label.X), (null, 140), (starIcon.Object, icon.X), (hud.StarLabel.Object, label.X));

        var bottom = Bar(o, "Bottom", new Vector2(700, 140), atTop: false, 10);
        var stage = new Vector2(270, 80);
        var play = new Vector2(240, 90);
        ui.CurStage_Label = UiKit.Label(bottom, "CurStage_Label", "", 40, stage, Color.White, 0);
        hud.PlayButton = UiKit.Button(bottom, "PlayButton", "ui_btn_green", play, 143, _ => StageItemManager.Instance.StartCurLevelStage(), -0.5f, 40);
        ScreenLayout.Row(40, (ui.CurStage_Label.Object, stage.X), (hud.PlayButton.Object, play.X));

        // the garage, at the left under the top bar
        var garage = UiKit.Node(o, "CarPortBar", z: -1);
        ScreenLayout.PinTop(garage, bar.Y + 70);
        var garageSize = new Vector2(170, 64);
        hud.CarPortButton = UiKit.Button(garage, "CarPortButton", "ui_btn_orange", garageSize, FlowTexts.FoodTruck, _ => hud.openCarPort(), 0, 24);
        ScreenLayout.Row(0, (hud.CarPortButton.Object, garageSize.X), (null, 600 - garageSize.X));

        // the developer's jump to the newest stage, at the right under the top bar
        hud.CheatPanel = UiKit.Node(o, "CheatPanel", z: -1);
        ScreenLayout.PinTop(hud.CheatPanel, bar.Y + 70);
        var jump = new Vector2(160, 60);
        var clear = UiKit.Button(hud.CheatPanel, "ClearButton", "ui_btn_grey", jump, "TOP", _ => StageItemManager.Instance.ScrollToTotalNowStage(), 0, 26);
        ScreenLayout.Row(0, (null, 600 - jump.X), (clear.Object, jump.X));
        hud.CheatPanel.SetActive(false);
        return hud;
    }

    /// <summary>A bar of the HUD <paramref name="inset"/> from the screen's top or bottom edge.</summary>
    private static SceneObject Bar(SceneObject parent, string name, Vector2 size, bool atTop, float inset)
    {
        var node = UiKit.Node(parent, name);
        if (atTop) ScreenLayout.PinTop(node, size.Y / 2 + inset);
        else ScreenLayout.PinBottom(node, size.Y / 2 + inset);
        UiKit.Image(node, "Bar", "ui_hud_top", size, 1);
        return node;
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

    /// <summary>The garage button: to the garage screen; a fresh clear is not held for the map any more.</summary>
    public void openCarPort()
    {
        Log.Info("openCarPort:::::::::::::::::");
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.SetGameState(GAMESTATE.CarPort);
        gm.newstageclear = false;
        CarPortManager.Instance?.SuperSaleIcon?.Object.SetActive(false);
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

    /// <summary>After the daily reward or a gold count-up: a held fresh clear is applied once the daily reward is done.</summary>
    public void NextMovechk()
    {
        var gm = GameManager.Instance;
        if (gm == null || !gm.dailyrewardchk) return;
        gm.dailyrewardchk = false;
        if (gm.newstageclear) StageItemManager.Instance.StageStarSetting(StageItemManager.Instance.rewardstar);
    }
}
