using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The world-map HUD: the gold and star counters (gold gains fly in and count up), the free-coin advert button with
/// its cool-down, the mission and sale timers, the shortcut buttons to the popups and the garage, the ads-free
/// button, the button back to the newest stage, the play button and the developer's cheat panel; and
/// <see cref="WorldmapStart"/>, which applies a pending stage result to the stage list.
/// <para>Lifecycle: created once with the world-map screen (<see cref="instance"/> is set and stays); each time the
/// map shows, <see cref="Shown"/> applies the ads-free state and the safe area and <see cref="FreeCoinSetting"/>
/// gives the free-coin button its look. Touch is off from a gold gain on the map until its count-up ends.</para>
/// </summary>
public class WorldMapUI : Component
{
    public static WorldMapUI? instance;

    /// <summary>How long the gold fly may take before the HUD gives touch back by itself.</summary>
    public const double GoldFlyWatchdog = 3.0;

    /// <summary>How long the gold fly takes from the screen's centre to the gold counter.</summary>
    public const double GoldFlyTime = 0.6;

    public WorldText? GoldLabel;
    public WorldText? StarLabel;
    public ClickRelay? PlayButton;

    public SceneObject? goldplus, missionicon, freecoin, package1, Share_icon, MyPosition, _BannerPurchaseObj;
    public SceneObject? supersaleicon, freecoinlist, carport, freecoinCover, freecoineffect, dailyrewardgold, moregame;
    public WorldText? missiontime, freecointime, supersaletime;
    public SpriteView? packageIcon, saleText, freecoin_text;
    public SceneObject? UI_cheat;
    /// <summary>The play button's caption and the ads-free button's caption: their font follows the language.</summary>
    public FontManager? levelStart, bannerPurchaseText;
    /// <summary>The map's star-reward chest.</summary>
    public StarRewardBox? StarReward;
    /// <summary>The cheat inputs: the stage number and the time scale, as typed (the panel's buttons step them).</summary>
    public string ui_input_stage_num = "", ui_input_frame = "";
    private WorldText? _stageInputLabel, _frameInputLabel;
    public bool isMediumAds;

    /// <summary>Gold still to count up.</summary>
    public int addmoney;
    /// <summary>The value the counter shows during a count-up.</summary>
    public int nowMoney;
    /// <summary>The count-up's step.</summary>
    public int movegab;
    public Color orgColor = Color.White;

    private float _restSize = 38;
    private Anchor? _topAnchor, _bottomAnchor;
    private bool _isSafeAreaInit;
    private bool _counting;
    private ScheduleHandle? _watchdog;
    private bool _timersHooked;

    /// <summary>The more-games button's caption.</summary>
    public const int MoreGamesText = 2713;

    public static WorldMapUI Create(SceneObject screen, UI_WorldMap ui)
    {
        var o = UiKit.Node(screen, "WorldMapUI");
        var hud = o.Add<WorldMapUI>();
        var bar = new Vector2(700, 120);
        var top = Bar(o, "Top", bar, atTop: true, 5, out hud._topAnchor);
        var icon = new Vector2(56, 56);
        var label = new Vector2(170, 46);
        var goldIcon = UiKit.Image(top, "GoldIcon", "ui_coin", icon, 0);
        hud.GoldLabel = UiKit.Label(top, "Gold", "0", 38, label, Color.White, 0, TextAlign.Left);
        hud.goldplus = UiKit.Button(top, "goldplus", "ui_plus", new Vector2(50, 50), null, _ => hud.goldplusclick()).Object;
        var starIcon = UiKit.Image(top, "StarIcon", "ui_star_on", icon, 0);
        hud.StarLabel = UiKit.Label(top, "Star", "0", 38, label, Color.White, 0, TextAlign.Left);
        // gold and its "+" on the left, stars on the right
        ScreenLayout.Row(8, (goldIcon.Object, icon.X), (hud.GoldLabel.Object, label.X), (hud.goldplus, 50), (null, 40),
            (starIcon.Object, icon.X), (hud.StarLabel.Object, label.X));

        // the shortcut columns under the top bar
        var left = UiKit.Node(o, "LeftColumn");
        ScreenLayout.PinTop(left, bar.Y + 70);
        var right = UiKit.Node(o, "RightColumn");
        ScreenLayout.PinTop(right, bar.Y + 70);
        const float x = 292, pitch = 128;
        hud.freecoin = Shortcut(left, "freecoin", "icon_freecoin", -x, 0, 239, _ => hud.freecoinclick());
        hud.freecoinCover = UiKit.Image(hud.freecoin, "freecoinCover", "ui_cover", new Vector2(96, 96), -0.6f).Object;
        hud.freecoineffect = UiKit.Image(hud.freecoin, "freecoineffect", "ui_glow", new Vector2(120, 120), 0.1f).Object;
        hud.freecoin_text = UiKit.Image(hud.freecoin, "freecoin_text", "freecoin_free", 0, 30, 64, 24, -0.7f);
        hud.freecointime = TimerLabel(hud.freecoin);
        hud.freecoinlist = Shortcut(left, "freecoinlist", "icon_freelist", -x, -pitch, 197, _ => hud.freecoinlistclick());
        hud.missionicon = Shortcut(left, "missionicon", "icon_mission", -x, -2 * pitch, 141, _ => hud.MissionIconClick());
        hud.missiontime = TimerLabel(hud.missionicon);
        hud.package1 = Shortcut(left, "package1", "icon_special", -x, -3 * pitch, 200, _ => hud.PackageiconClick());
        hud.packageIcon = hud.package1.Get<SpriteView>();
        hud.supersaleicon = Shortcut(right, "supersaleicon", "icon_supersale", x, 0, 15, null);
        hud.saleText = UiKit.Image(hud.supersaleicon, "saleText", "sale_text", 0, 28, 70, 26, -0.7f);
        hud.supersaletime = TimerLabel(hud.supersaleicon);
        hud.supersaleicon.SetActive(false);
        hud.carport = Shortcut(right, "carport", "icon_carport", x, -pitch, 615, _ => hud.openCarPort());
        hud.Share_icon = Shortcut(right, "Share_icon", "icon_share", x, -2 * pitch, 616, _ => hud.ShareClick());
        hud._BannerPurchaseObj = Shortcut(right, "_BannerPurchaseObj", "icon_adsfree", x, -3 * pitch, 2, _ => hud.RemoveBannerPurchase());
        hud.moregame = Shortcut(right, "MoreGame", "icon_moregame", x, -4 * pitch, MoreGamesText, _ => { if (Touch) hud.MoreGameClick(); });

        var bottom = Bar(o, "Bottom", new Vector2(700, 140), atTop: false, 10, out hud._bottomAnchor);
        var stage = new Vector2(270, 80);
        var play = new Vector2(240, 90);
        ui.CurStage_Label = UiKit.Label(bottom, "CurStage_Label", "", 40, stage, Color.White, 0);
        var menu = o.Add<MenuManager>();
        hud.PlayButton = UiKit.Button(bottom, "PlayButton", "ui_btn_green", play, 143, _ => menu.moveToCurLevelStart(), -0.5f, 40);
        ScreenLayout.Row(40, (ui.CurStage_Label.Object, stage.X), (hud.PlayButton.Object, play.X));
        hud.PlayButton.Object.Add<ButtonAniManager>().default_ani = true;
        hud.levelStart = hud.PlayButton.Object.Child("Label")?.Add<FontManager>();
        hud.bannerPurchaseText = hud._BannerPurchaseObj.Child("Caption")?.Add<FontManager>();

        // back to the newest stage, just above the bottom bar on the right; shown while that stage is out of sight
        var position = UiKit.Node(o, "PositionRow");
        ScreenLayout.PinBottom(position, 140 + 70);
        hud.MyPosition = UiKit.Button(position, "MyPosition", "icon_myposition", x, 0, 90, 90, null, _ => hud.ScrollStage()).Object;
        hud.MyPosition.SetActive(false);

        // the star-reward chest, opposite: balance over threshold under it
        var chest = UiKit.Button(position, "StarReward_Sprite", "icon_starreward", -x, 0, 96, 96, null, null);
        hud.StarReward = chest.Object.Add<StarRewardBox>();
        hud.StarReward._StartCountLabel = UiKit.Caption(UiKit.Label(chest.Object, "Count", "", 24, new Vector2(120, 30), Color.White, -0.8f));
        hud.StarReward._StartCountLabel.Object.Transform.LocalPosition = new Vector3(0, -54, -0.8f);
        chest.OnClick.Add(hud.StarReward.OnClickChest);

        // the gold that flies from the centre of the screen into the counter
        hud.dailyrewardgold = UiKit.Image(o, "dailyrewardgold", "ui_coin", new Vector2(80, 80), -3).Object;
        hud.dailyrewardgold.Add<dailyrewardgoldani>().m_worldmap = hud;
        hud.dailyrewardgold.SetActive(false);

        hud.UI_cheat = CheatPanel(o, hud, bar.Y);
        return hud;
    }

    /// <summary>A round shortcut button with its caption under it.</summary>
    private static SceneObject Shortcut(SceneObject column, string name, string sprite, float x, float y, int caption, Action<SceneObject>? click)
    {
        var b = UiKit.Button(column, name, sprite, x, y, 96, 96, null, click).Object;
        var t = UiKit.Caption(UiKit.Label(b, "Caption", caption, 0, -54, 20, Color.White, -0.8f, TextAlign.Center, 124, 26));
        t.OutlineWidth = 0.1f;
        b.Add<ButtonAniManager>();
        return b;
    }

    private static WorldText TimerLabel(SceneObject button)
    {
        var t = UiKit.Caption(UiKit.Label(button, "Time", "", 20, new Vector2(110, 26), new Color(1f, 0.95f, 0.6f), -0.9f));
        // over the lower part of the button's face, clear of the caption of the button above
        t.Object.Transform.LocalPosition = new Vector3(0, -28, -0.9f);
        t.Object.SetActive(false);
        return t;
    }

    /// <summary>The developer's panel: jump to the newest stage, clear up to a stage, set the time scale.</summary>
    private static SceneObject CheatPanel(SceneObject o, WorldMapUI hud, float barHeight)
    {
        var panel = UiKit.Node(o, "UI_cheat", z: -2);
        ScreenLayout.PinBottom(panel, 140 + 170);
        var size = new Vector2(110, 56);
        var small = new Vector2(56, 56);
        var top = UiKit.Button(panel, "ClearButton", "ui_btn_grey", size, "TOP", _ => StageItemManager.Instance.ScrollToTotalNowStage(), 0, 24);
        var up = UiKit.Button(panel, "StageUp", "ui_btn_grey", small, "+", _ => hud.StepCheatStage(10), 0, 28);
        hud._stageInputLabel = UiKit.Label(panel, "StageInput", "", 26, new Vector2(80, 50), Color.White, 0);
        var clear = UiKit.Button(panel, "CheatClear", "ui_btn_grey", size, "CLEAR", _ => hud.cheatClearStage(), 0, 24);
        hud._frameInputLabel = UiKit.Label(panel, "FrameInput", "", 26, new Vector2(60, 50), Color.White, 0);
        var frame = UiKit.Button(panel, "FrameButton", "ui_btn_grey", size, "SPEED", _ => hud.StepCheatFrame(), 0, 24);
        ScreenLayout.Row(6, (top.Object, size.X), (up.Object, small.X), (hud._stageInputLabel.Object, 80), (clear.Object, size.X),
            (hud._frameInputLabel.Object, 60), (frame.Object, size.X));
        panel.SetActive(false);
        return panel;
    }

    private void StepCheatStage(int by)
    {
        int.TryParse(ui_input_stage_num, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k);
        ui_input_stage_num = (Math.Max(0, k) + by).ToString(CultureInfo.InvariantCulture);
        UiKit.SetText(_stageInputLabel, ui_input_stage_num);
    }

    /// <summary>The speed button cycles the time scale 1, 2, 4 and sets it.</summary>
    private void StepCheatFrame()
    {
        float.TryParse(ui_input_frame, NumberStyles.Float, CultureInfo.InvariantCulture, out var f);
        ui_input_frame = (f is >= 1 and < 4 ? f * 2 : 1).ToString(CultureInfo.InvariantCulture);
        UiKit.SetText(_frameInputLabel, ui_input_frame);
        frameChange();
    }

    /// <summary>A bar of the HUD <paramref name="inset"/> from the screen's top or bottom edge.</summary>
    private static SceneObject Bar(SceneObject parent, string name, Vector2 size, bool atTop, float inset, out Anchor anchor)
    {
        var node = UiKit.Node(parent, name);
        anchor = atTop ? ScreenLayout.PinTop(node, size.Y / 2 + inset) : ScreenLayout.PinBottom(node, size.Y / 2 + inset);
        UiKit.Image(node, "Bar", "ui_hud_top", size, 1);
        return node;
    }

    protected override void Created()
    {
        instance = this;
        Wallet.Changed += OnWalletChanged;
    }

    protected override void Started()
    {
        StageItemManager.Instance.OnTotalNowStageVisible += OnTotalNowStageVisible;
        _restSize = GoldLabel?.Size ?? _restSize;
    }

    protected override void Destroyed()
    {
        Wallet.Changed -= OnWalletChanged;
        if (_timersHooked)
        {
            var t = TimeManager.Instance;
            t.FreeCoinTimerText -= freecointimedisplay;
            t.MissionTimerText -= missiontimedisplay;
            t.FreeCoinAvailable -= freecoindisplay;
            t.MissionTimerEnded -= MissionTimerEnded;
        }
    }

    /// <summary>The gold changed in the wallet: the counter follows, unless a gain is flying in or counting up.</summary>
    private void OnWalletChanged(WalletChange change)
    {
        if (change.IsGold && IsAlive && !_counting) GoldRefresh();
    }

    /// <summary>Runs each time the world map becomes current: the ads-free state, the safe area and the timers.</summary>
    public void Shown()
    {
        var gm = GameManager.Instance;
        if (SecurityPlayerPrefs.GetBool(GameData.Keys.AdsFreeChk, false) || gm?.m_GameData.AdsFreeChk == true)
            _BannerPurchaseObj?.SetActive(false);
        ApplySafeArea(UI_Main._IsWideRatio, UI_Main._isUtraWideRatio);
        HookTimers();
        FreeCoinSetting();
        StarReward?.Init(false);
        StarReward?.ReSetCallback(false);
        changeJPButton();
    }

    private void HookTimers()
    {
        if (_timersHooked) return;
        _timersHooked = true;
        var t = TimeManager.Instance;
        t.FreeCoinTimerText += freecointimedisplay;
        t.MissionTimerText += missiontimedisplay;
        t.FreeCoinAvailable += freecoindisplay;
        t.MissionTimerEnded += MissionTimerEnded;
    }

    /// <summary>
    /// The offsets of the HUD bars on tall screens, applied once: (top, bottom) = (60 or 0, 70) when wide (top 60
    /// when also ultra-wide), (60, 70) when only ultra-wide; nothing (and not marked done) otherwise.
    /// </summary>
    public (int Top, int Bottom)? ApplySafeArea(bool wide, bool ultraWide)
    {
        if (_isSafeAreaInit) return null;
        int topOffset, bottomOffset;
        if (wide) { bottomOffset = 70; topOffset = ultraWide ? 60 : 0; }
        else if (ultraWide) { bottomOffset = 70; topOffset = 60; }
        else return null;
        _isSafeAreaInit = true;
        Log.Info("SafeAreaSize: " + topOffset + " _ " + bottomOffset);
        if (_topAnchor != null) { _topAnchor.Top = _topAnchor.Top with { Offset = _topAnchor.Top.Offset - topOffset }; _topAnchor.Reanchor(); }
        if (_bottomAnchor != null) { _bottomAnchor.Bottom = _bottomAnchor.Bottom with { Offset = _bottomAnchor.Bottom.Offset + bottomOffset }; _bottomAnchor.Reanchor(); }
        return (topOffset, bottomOffset);
    }

    /// <summary>The cheat panel shows exactly when asked and the game runs in developer mode.</summary>
    public void showUICheat(bool isShow) => UI_cheat?.SetActive(isShow && GameManager.Instance?.isCheatModeOn == true);

    /// <summary>The record's gold and stars on the labels.</summary>
    public void MyInfoDisplay()
    {
        if (!_counting) GoldRefresh();
        StarReFresh();
    }

    public void GoldRefresh()
    {
        var gm = GameManager.Instance;
        if (gm != null) UiKit.SetText(GoldLabel, gm.m_GameData.MyGold.ToString(CultureInfo.InvariantCulture));
    }

    public void StarReFresh()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        UiKit.SetText(StarLabel, gm.m_GameData.MyStar.ToString(CultureInfo.InvariantCulture));
        if (StarReward is { } chest && chest._StarRewardPopup != null) chest.SetStarCountLabel(gm.m_GameData.MyRewardStar);
    }

    /// <summary>
    /// The step of the map's world entry: applies a fresh clear (or a replayed stage's new stars) to the stage list,
    /// unless a daily reward or the ads-free offer comes first (then <see cref="NextMovechk"/> applies it later).
    /// </summary>
    public void WorldmapStart()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var list = StageItemManager.Instance;
        MyInfoDisplay();
        if (!gm.dailyrewardchk && !Popup_Manager.INSTANCE.addfree_popupchk)
        {
            if (gm.newstageclear) list.StageStarSetting(list.rewardstar);
            else list.PlayCurrentSelectStageItem();
        }
        if (list.stagestarchange && !gm.newstageclear) list.StageStarSetting(list.rewardstar);
        list.stagestarchange = false;
        changeJPButton();
        UI_WorldMap.Instance?.InitCurStageLabel();
    }

    /// <summary>After the daily reward or a gold count-up: a held-back clear is applied now.</summary>
    public void NextMovechk()
    {
        var gm = GameManager.Instance;
        if (gm == null || !gm.dailyrewardchk) return;
        gm.dailyrewardchk = false;
        if (gm.newstageclear) StageItemManager.Instance.StageStarSetting(StageItemManager.Instance.rewardstar);
    }

    /// <summary>The language's art: Japanese has its own package and sale pictures.</summary>
    public void changeJPButton()
    {
        var ja = TableDataManager.Instance.currentLanguage == TableDataManager.Language.JA;
        if (packageIcon != null) packageIcon.Sprite = ja ? "icon_special2" : "icon_special";
        if (saleText != null) saleText.Sprite = ja ? "sale_text2" : "sale_text";
        if (freecoin_text != null) freecoin_text.Sprite = "freecoin_free";
    }

    /// <summary>The ads-free caption in the language's font and words again (after a change of language).</summary>
    public void UpdateBannerPurchaseText()
    {
        if (bannerPurchaseText == null) return;
        bannerPurchaseText.FontSetting();
        bannerPurchaseText.Object.Get<TableText>()?.Refresh();
    }

    // ---------------------------------------------------------------- gold

    /// <summary>
    /// Adds gold through the wallet; on the world map the gain flies into the counter with touch off, then counts
    /// up. Elsewhere the counter keeps its value until the next refresh.
    /// </summary>
    public void GoldSetting(int rewardmoney)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var onMap = gm.GetGameState() == GAMESTATE.WorldMap && Object.ActiveInTree;
        if (onMap) _counting = true;
        nowMoney = gm.m_GameData.MyGold;
        gm.m_GameData.Wallet.Grant(rewardmoney, "world map");
        addmoney = gm.m_GameData.MyGold - nowMoney;
        if (!onMap) return;
        gm.m_isTouch = false;
        PlayGoldFly();
    }

    /// <summary>
    /// Flies gold already added to the balance (<see cref="addmoney"/>, set by the giver) into the counter, with
    /// touch off until the count-up ends; off the world map the counter just shows the balance.
    /// </summary>
    public void FlyAddedGold()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (addmoney <= 0 || gm.GetGameState() != GAMESTATE.WorldMap || !Object.ActiveInTree || _counting)
        {
            if (!_counting) addmoney = 0;
            MyInfoDisplay();
            return;
        }
        _counting = true;
        gm.m_isTouch = false;
        PlayGoldFly();
    }

    /// <summary>Shows the flying gold; its end (or the watchdog) starts the count-up.</summary>
    private void PlayGoldFly()
    {
        var fly = dailyrewardgold;
        Cancel(_watchdog);
        _watchdog = Schedule(GoldFlyWatchdog, GoldFlyStuck, unscaled: true);
        if (fly == null) { AddMyGold(); return; }
        var t = fly.Transform;
        Tweens.KillOf(t);
        var from = Object.Transform.WorldPosition;
        t.WorldPosition = new Vector3(from.X, from.Y, t.WorldPosition.Z);
        t.LocalScale = Vector3.One;
        fly.SetActive(true);
        var to = GoldLabel?.Object.Transform.WorldPosition ?? t.WorldPosition;
        Tweens.Move(t, new Vector3(to.X, to.Y, t.WorldPosition.Z), GoldFlyTime).SetEase(Ease.InQuad)
            .OnComplete(() => fly.Get<dailyrewardgoldani>()?.rewardgoldaniend());
    }

    private void GoldFlyStuck()
    {
        if (dailyrewardgold?.OwnActive != true) return;
        Log.Warn("gold fly did not end: touch given back by the world map");
        AddMyGold();
    }

    /// <summary>The end of the gold fly: the counter counts up from the old total to the new one.</summary>
    public void AddMyGold()
    {
        Cancel(_watchdog);
        _watchdog = null;
        if (dailyrewardgold != null)
        {
            Tweens.KillOf(dailyrewardgold.Transform);
            dailyrewardgold.SetActive(false);
        }
        var gm = GameManager.Instance;
        if (gm == null) return;
        _counting = true;
        if (GoldLabel != null)
        {
            orgColor = GoldLabel.Color;
            GoldLabel.Size = _restSize * 40f / 26f;
        }
        nowMoney = gm.m_GameData.MyGold - addmoney;
        SoundManager.Instance.PlayEffect("coin", false, 1f);
        movegab = CountStep(addmoney);
        if (Object.ActiveInTree) Run(moneyadd());
        else FinishCount();
    }

    /// <summary>The count-up's step for a gain.</summary>
    public static int CountStep(int addmoney) => addmoney switch
    {
        < 100 => 20,
        < 500 => 50,
        <= 5000 => 200,
        < 50000 => 1000,
        < 500000 => 10000,
        _ => 50000,
    };

    private IEnumerator moneyadd()
    {
        while (addmoney > 0)
        {
            nowMoney += movegab;
            addmoney -= movegab;
            UiKit.SetText(GoldLabel, nowMoney.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        FinishCount();
    }

    private void FinishCount()
    {
        addmoney = 0;
        _counting = false;
        GoldRefresh();
        if (GoldLabel != null)
        {
            GoldLabel.Size = _restSize;
            GoldLabel.Color = orgColor;
        }
        var gm = GameManager.Instance;
        if (gm != null) gm.m_isTouch = true;
        NextMovechk();
    }

    /// <summary>True while a gold gain flies in or counts up.</summary>
    public bool IsCounting => _counting;

    // ---------------------------------------------------------------- free coin

    /// <summary>The free-coin button's look: cooling while the cool-down runs, else ready.</summary>
    public void FreeCoinSetting()
    {
        if (TimeManager.Instance.freecoinchk) CoolingLook();
        else freecoindisplay();
    }

    private void CoolingLook()
    {
        freecoinCover?.SetActive(true);
        freecoineffect?.SetActive(false);
        freecointime?.Object.SetActive(true);
    }

    /// <summary>The ready look (also the device clock's end of the cool-down).</summary>
    public void freecoindisplay()
    {
        if (!IsAlive) return;
        freecoinCover?.SetActive(false);
        freecoineffect?.SetActive(true);
        freecointime?.Object.SetActive(false);
    }

    public void freecointimedisplay(string text) => UiKit.SetText(freecointime, text);

    public void missiontimedisplay(string text)
    {
        missiontime?.Object.SetActive(true);
        UiKit.SetText(missiontime, text);
    }

    public void saletimedisplay(string text)
    {
        supersaletime?.Object.SetActive(true);
        UiKit.SetText(supersaletime, text);
    }

    private void MissionTimerEnded() => missiontime?.Object.SetActive(false);

    private static bool Touch => GameManager.Instance?.m_isTouch == true;

    /// <summary>The free-coin button: a rewarded advert while no cool-down runs; without one the player is told.</summary>
    public void freecoinclick()
    {
        if (!Touch || TimeManager.Instance.freecoinchk) return;
        AdManager.Instance?.Ad_Show(ok => { if (ok) FreeCoinPaid(); }, null, FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "freecoin");
    }

    private void FreeCoinPaid()
    {
        VideoRewardResultSetting();
        VeltoAdsRewardResult();
    }

    public void VideoRewardResultSetting()
    {
        TimeManager.Instance.freecoinchk = true;
        CoolingLook();
    }

    /// <summary>The free-coin advert paid out: the row's cool-down starts (saved and flushed) and its reward is given.</summary>
    public void VeltoAdsRewardResult() => PayFreeCoin(freecointimedisplay, GoldSetting);

    /// <summary>
    /// The free-coin payout of whichever button played the video: the cool-down of the free-reward row due starts
    /// (its first count-down text to <paramref name="showTime"/>), an item row opens the daily reward's advert form and
    /// a gold row goes to <paramref name="giveGold"/>; the due time is saved and flushed.
    /// </summary>
    public static void PayFreeCoin(Action<string> showTime, Action<int> giveGold)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.m_adsRewardchk = false;
        var rows = TableDataManager.Instance.m_FreeRewardlist;
        var index = gm.m_GameData.FreeRewardnowindex;
        var row = index >= 0 && index < rows.Count ? rows[index] : null;
        var timers = TimeManager.Instance;
        var due = DeviceDate.Now + TimeSpan.FromSeconds(Math.Max(0, row?.cooltime ?? 0));
        timers.m_freecointime = due.Ticks;
        timers.freecoinchk = true;
        var text = timers.RefreshTimer(timers.m_freecointime, 3);
        if (text != null)
        {
            showTime(text);
            ShopPop.Showing?.freecointimedisplay(text);
        }
        if (row?.type == 1)
        {
            gm.m_adsRewardchk = true;
            Popup_Manager.INSTANCE.popup_index = PopupIndex.DailyRewardPop;
            Popup_Manager.INSTANCE.Popup_Push(null);
        }
        else if (row?.type == 0) giveGold(row.reward);
        SecurityPlayerPrefs.SetLong(TimeManager.FreeCoinTimeKey, timers.m_freecointime);
        SecurityPlayerPrefs.Save();
    }

    // ---------------------------------------------------------------- shortcuts

    private static void Open(int id)
    {
        Popup_Manager.INSTANCE.popup_index = id;
        Popup_Manager.INSTANCE.Popup_Push(null);
    }

    public void freecoinlistclick()
    {
        if (Touch) Open(PopupIndex.FreeRewardPop);
    }

    public void goldplusclick()
    {
        if (!Touch) return;
        Open(PopupIndex.ShopPop);
        goldplus?.Get<ButtonAniManager>()?.Init();
    }

    /// <summary>Below level 5 the special missions, at 5 their reward; above, nothing.</summary>
    public void MissionIconClick()
    {
        if (!Touch) return;
        var level = GameManager.Instance!.m_GameData.NowMissionLevel;
        if (level < 5) Open(PopupIndex.SpecialMissionPop);
        else if (level == 5) Open(PopupIndex.MissionRewardPop);
        missionicon?.Get<ButtonAniManager>()?.Init();
    }

    /// <summary>The garage button: to the garage screen; a fresh clear is not held for the map any more.</summary>
    public void openCarPort()
    {
        if (!Touch) return;
        Log.Info("openCarPort:::::::::::::::::");
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.SetGameState(GAMESTATE.CarPort);
        gm.newstageclear = false;
        CarPortManager.Instance?.SuperSaleIcon?.Object.SetActive(false);
    }

    public void PackageiconClick()
    {
        if (Touch) Open(PopupIndex.SpecialItemPop);
    }

    public void ShareClick()
    {
        if (Touch) Open(PopupIndex.SharePop);
    }

    public void ScrollStage()
    {
        if (Touch) StageItemManager.Instance.ScrollToTotalNowStage();
    }

    /// <summary>
    /// Hides the ads-free button once adverts are removed; before that, buys the removal of adverts straight from
    /// the store (the purchase's end hides the button).
    /// </summary>
    public void RemoveBannerPurchase()
    {
        if (!Touch) return;
        var gm = GameManager.Instance!;
        if (gm.m_GameData.AdsFreeChk)
        {
            _BannerPurchaseObj?.SetActive(false);
            return;
        }
        Log.Info("Purchase Remove Banner");
        InAppPurchaser.Buy(ProductKind.free_ads);
    }

    /// <summary>
    /// The maker's other games: their store page opens; a player who sees adverts has the banner put away meanwhile.
    /// The HUD's button asks only while touch is on; the quit popup's link comes here too. A fault of the bridge is
    /// the click dispatch's to log.
    /// </summary>
    public void MoreGameClick()
    {
        MoreGamePage();
        if (GameManager.Instance?.m_GameData.AdsFreeChk ?? GameData.Current?.AdsFreeChk ?? false) return;
        Log.Info("More Game");
        AdManager.ShowBanner(false);
    }

    /// <summary>Opens the more-games page (a test can put its own bridge here).</summary>
    public static Action MoreGamePage = Native_Brige.CallMoreGame;

    /// <summary>After an ads-free purchase: the HUD's ads-free button goes (whether touch is on or not).</summary>
    public void HideBannerPurchase() => _BannerPurchaseObj?.SetActive(false);

    public void CancelMoreGame() => isMediumAds = false;

    /// <summary>The button back to the newest stage shows while that stage is out of sight.</summary>
    public void OnTotalNowStageVisible(bool isVisible)
    {
        if (MyPosition != null && MyPosition.OwnActive != isVisible) MyPosition.SetActive(isVisible);
    }

    // ---------------------------------------------------------------- developer cheats

    /// <summary>
    /// Marks every stage up to the number typed as cleared with three stars and the best score, with 10000 gold,
    /// on a fresh save store, then quits. The saved newest stage is one the list holds.
    /// </summary>
    public void cheatClearStage()
    {
        if (GameManager.Instance?.isCheatModeOn != true) return;
        if (!int.TryParse(ui_input_stage_num, NumberStyles.Integer, CultureInfo.InvariantCulture, out var k)) return;
        if (CheatClear(k)) App.Quit();
    }

    /// <summary>The save-store work of <see cref="cheatClearStage"/>; false when the number is ignored.</summary>
    public static bool CheatClear(int k)
    {
        var gm = GameManager.Instance;
        if (gm == null || !gm.isCheatModeOn) return false;
        var s = k - 1;
        if (s <= 0) return false;
        var max = StageItemManager.Instance.MaxStage;
        var marked = Math.Min(s, max);
        SecurityPlayerPrefs.DeleteAll();
        SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentStage, Math.Min(s, max - 1));
        gm.m_GameData.MyGold = 10000;
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyGold, 10000);
        for (var stage = 1; stage <= marked; stage++)
        {
            var sd = gm.m_GameData.SSD_GetData(stage);
            sd.BestScore = 9999;
            sd.BestStartCnt = 3;
            gm.m_GameData.SetBestStarCount(stage, 3, false);
            gm.m_GameData.SSD_Save(stage, sd);
        }
        SecurityPlayerPrefs.Save();
        return true;
    }

    /// <summary>Sets the time scale from the frame input; negatives and non-numbers are ignored.</summary>
    public void frameChange()
    {
        if (GameManager.Instance?.isCheatModeOn != true) return;
        if (!float.TryParse(ui_input_frame, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || f < 0 || !float.IsFinite(f)) return;
        Clock.Scale = f;
    }
}

/// <summary>The gold fly's end: it goes to whoever played the fly (the world-map HUD, or the shop that set <see cref="Owner"/>).</summary>
#pragma warning disable CS8981 // the game's own name for it
public class dailyrewardgoldani : Component
#pragma warning restore CS8981
{
    public WorldMapUI? m_worldmap;

    /// <summary>Set by another screen that plays this fly; cleared when the fly ends.</summary>
    public Action? Owner;

    public void rewardgoldaniend()
    {
        var owner = Owner;
        Owner = null;
        if (owner != null) owner();
        else m_worldmap?.AddMyGold();
    }
}
