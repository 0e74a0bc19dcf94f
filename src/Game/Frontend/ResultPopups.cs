using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The result of a cleared stage (popup 18). Its opening settles the stage once: one to three stars, the stage's best
/// record, gold for stars earned for the first time, the star totals, the games-service reports and the next stage,
/// all saved. Then the show: the stars appear one by one with their gold, new stars fly into the star-reward chest on
/// the popup, a new best score gets its mark. The player may skip the show, take the small bonus, watch videos for
/// gold or for the special box, open the chest, share a screenshot, and leave by next, restart or exit (back key).
/// </summary>
public class GameResultPop : BackClickPop
{
    public int starcnt = 1, beforestarcnt, bestStarCnt, nowcnt;
    public int nowscore, bestscore;
    /// <summary>Gold paid for star 1, 2 and 3 of this play (0 for a star earned before).</summary>
    public int[] rewardstarlist = new int[3];
    public int totalrewardgold, nowgold, addgold;
    /// <summary>The show is over or was skipped: the handlers that animate do nothing more.</summary>
    public bool resultskipchk;
    public int bgclickcnt;
    public bool firstskipchk, secondskipchk;
    public bool nextlevelclickchk;
    /// <summary>A leave button was used: the chest no longer opens.</summary>
    public bool _isClickPopupButton;
    public bool _isGetCoin10, _isGetCoin100;
    /// <summary>The chest's count before this showing's new stars, one up per landed star.</summary>
    public int _PrvToalStarCount;
    /// <summary>Gold steps run, over the whole run (never reset).</summary>
    public int StartCount;
    /// <summary>The gold bar's count-up.</summary>
    public int nowMoney, addmoney, movegab;

    // The box gold counted into the reward label beside the star gold.
    public int remainGold, remainGold_box, nowgold_box, totalrewardgoldbox;
    public bool additionalGoldUsed, isExistGoldBox;

    public const string rewardGoldFormat_normal = "+{0}", rewardGoldFormat_additional = "+{0} (+{1})";
    /// <summary>The small bonus, and the gold a watched video adds.</summary>
    public const int AddFreeCoin_10 = 10, AddFreeCoin_100 = 120, AddFreeCoin_200 = 200;
    public const int _SpecialRewardTime3Hour = 10800;
    public static readonly TimeSpan SpecialRewardCoolTime = TimeSpan.FromHours(3);
    public const string SpecialRewardTimeKey = "SPECIALREWARDTIME";

    /// <summary>The flying star's parameter per second along its curve, its size at the start and its shrink.</summary>
    public const float StarFlySpeed = 1.5f, StarFlyStartScale = 1.5f, StarFlyEndScale = 0.1f;
    public const double StarFlyShrinkTime = 1.2;
    /// <summary>How far right of the screen's middle (world units) the flying star's curve swings.</summary>
    public const float StarFlySwing = 0.6f;
    /// <summary>The reward label's letter size at rest and while a gold step shows.</summary>
    public const float RewardGoldSize = 35, RewardGoldStepSize = 45;
    /// <summary>The gold bar's letter size at rest and while it counts.</summary>
    public const float MoneyBarSize = 26, MoneyBarCountSize = 40;

    public readonly List<SceneObject> m_resultstar = new(), effectstar = new(), m_newscoreeffect = new(), m_ResultRewardStar = new();
    public SceneObject? RewardStarEndPosObj, newscore, m_scaleani, Buttons;
    public WorldText? rewardgold, myscore, titletxt, _MoneyBarLabel, _RemainTime;
    /// <summary>The small bonus, the advert gold, the special box and the share buttons.</summary>
    public ClickRelay? AdObj, AdCoinButton, AdSpecialButton, ShareButton;
    /// <summary>The covers over the small bonus, the advert gold and the special box: shown, the button is spent.</summary>
    public SceneObject? AdCoverObj, AdCoverObj_100, AdCoverObj_Special;
    /// <summary>The star-reward chest on the popup, and the special box (the chest in its advert form).</summary>
    public StarRewardBox? _StarRewardBox, AD_SpecialItemObj;
    public UI_GoldBoxBanner? banner;
    public NativeAD? nativeAD;

    /// <summary>The new-best mark's place at rest; the best-score routine raises it into it.</summary>
    private float _newscoreY;
    private double _remain;
    private bool _counting;

    /// <summary>The chest pulses while its reward is ready.</summary>
    public bool ChestPulsing { get; private set; }

    /// <summary>Stars in flight to the chest.</summary>
    public int StarsFlying { get; private set; }

    /// <summary>The curve (start, middle, end, in world units) each flying star took last.</summary>
    public readonly (Vector3 From, Vector3 Middle, Vector3 To)[] FlightCurves = new (Vector3, Vector3, Vector3)[3];

    public NativeAD? NativeAD => nativeAD;

    public static GameResultPop Create(SceneObject parent)
    {
        ResultArt.Register();
        // the middle star sits higher than the two beside it
        var stars = Enumerable.Range(0, 3).Select(i => DialogCell.Image("StarBack" + i, "ui_star_off", 120)
            .With(DialogCell.Image("Star" + i, "ui_star_on", 130, hidden: true)).Lifted(i == 1 ? 12 : -12)).ToArray();
        var d = DialogFrame.Of<GameResultPop, Parent_Pop>(parent, PopupIndex.GameResultPop, out var pop, 620)
            .Title("Stage")
            // the player's gold
            .Line("MoneyBar", DialogCell.Image("MoneyCoin", "ui_coin", 40), DialogCell.Count("MoneyBarGold", "0", MoneyBarSize, 200))
            .Line(stars)
            .Text("MyScore", "", 40)
            .Line(DialogCell.Text("NewScore", FlowTexts.NewBest, 30, 400))
            .Line("GoldLine",
                DialogCell.Image("Coin", "ui_coin", 60),
                DialogCell.Count("RewardGold", "+0", RewardGoldSize, 250),
                DialogCell.Image("GoldBox", UI_GoldBoxBanner.ClosedSprite, 96, 80, hidden: true).With(DialogCell.Image("GoldBoxOpen", UI_GoldBoxBanner.OpenSprite, 96, 80, hidden: true)),
                DialogCell.Image("Chest", "icon_starreward", 100).Above(DialogCell.Count("ChestCount", "0/0", 24, 110)))
            .Buttons("AdButtons",
                new DialogButton("ADCoinButton", "ui_btn_blue", FlowTexts.AdCoins, pop.OnAdditionalADCoinButtonClick) { CaptionSize = 28 },
                new DialogButton("ADSpecialButton", "ui_btn_orange", FlowTexts.SpecialBox, pop.OnAdditionalADSpecialItemButtonClick) { CaptionSize = 28 })
            .Buttons("BonusButtons",
                new DialogButton("BonusButton", "ui_btn_green", ResultTexts.SmallBonus, pop.OnAdditionalCoinButtonClick) { CaptionSize = 28 },
                new DialogButton("ShareButton", "ui_btn_blue", FlowTexts.Share, pop.OnClickShareScreenShot) { CaptionSize = 28 })
            .Buttons("Buttons",
                new DialogButton("RestartButton", "ui_btn_orange", 41, pop.restartclick) { CaptionSize = 32 },
                new DialogButton("ExitButton", "ui_btn_blue", FlowTexts.Map, pop.PlayExit) { CaptionSize = 32 },
                new DialogButton("NextButton", "ui_btn_green", 23, pop.nextlevelclick) { CaptionSize = 32 })
            .TapAnywhere(pop.BgClickEvent)
            .Build();
        var frame = d.Frame;
        pop.titletxt = d.Title;
        for (var i = 0; i < 3; i++)
        {
            var star = d.Object("Star" + i);
            pop.m_resultstar.Add(star);
            star.Add<ResultStarAni>().m_gameresultpop = pop;
            var at = star.Transform.LocalPosition;
            var fx = UiKit.Image(frame, "StarEffect" + i, "ui_glow", new Vector2(230, 230), 0.25f).Object;
            fx.Transform.LocalPosition = new Vector3(at.X, at.Y, 0.25f);
            fx.SetActive(false);
            pop.effectstar.Add(fx);
            // the flying star starts over its star and flies in front of the popup, steady while the frame shakes
            var fly = UiKit.Image(d.Root, "RewardStar" + i, "ui_star_on", new Vector2(100, 100), -0.4f).Object;
            fly.SetActive(false);
            pop.m_ResultRewardStar.Add(fly);
        }
        pop.myscore = d.Text("MyScore");
        pop.newscore = d.Object("NewScore");
        pop._newscoreY = pop.newscore.Transform.LocalPosition.Y;
        for (var i = 0; i < 3; i++)
        {
            var fx = UiKit.Image(frame, "NewScoreEffect" + i, "ui_glow", new Vector2(200 + 60 * i, 110), 0.25f).Object;
            fx.Transform.LocalPosition = new Vector3((i - 1) * 120, pop._newscoreY, 0.25f);
            fx.SetActive(false);
            pop.m_newscoreeffect.Add(fx);
        }
        pop.newscore.SetActive(false);
        pop.rewardgold = d.Text("RewardGold");
        pop.m_scaleani = d.Object("Coin");
        pop.Buttons = frame.Child("Buttons");

        var chest = d.Object("Chest");
        chest.Add<HitBox>().Size = new Vector2(100, 100);
        var chestButton = chest.Add<ClickRelay>();
        chestButton.OnClick.Add(pop.OnClickStarReward);
        pop._StarRewardBox = chest.Add<StarRewardBox>();
        pop._StarRewardBox._StartCountLabel = d.Text("ChestCount");
        pop.RewardStarEndPosObj = chest;
        pop.AD_SpecialItemObj = UiKit.Node(d.Root, "AD_SpecialItemObj").Add<StarRewardBox>();

        pop.banner = UI_GoldBoxBanner.Create(frame, d.Object("GoldBox"), d.Object("GoldBoxOpen"), d);

        pop.AdObj = d.Button("BonusButton");
        pop.AdCoinButton = d.Button("ADCoinButton");
        pop.AdSpecialButton = d.Button("ADSpecialButton");
        pop.ShareButton = d.Button("ShareButton");
        pop.AdCoverObj = Cover(pop.AdObj);
        pop.AdCoverObj_100 = Cover(pop.AdCoinButton);
        pop.AdCoverObj_Special = Cover(pop.AdSpecialButton);
        pop._RemainTime = UiKit.Label(pop.AdSpecialButton.Object, "RemainTime", "", 0, -28, 20, Color.White, -0.9f, boxW: 200, boxH: 24);

        pop._MoneyBarLabel = d.Text("MoneyBarGold");

        // the native advert panel under the frame, kept on the screen
        pop.nativeAD = NativeAD.Create(pop.Object, NativePanelType.GameResult, 0, MathF.Max(-d.Height / 2 - 80, -DialogFrame.ScreenHeight / 2 + 80));
        return pop;
    }

    /// <summary>A cover over a button: shown, it greys the button and takes its touches.</summary>
    private static SceneObject Cover(ClickRelay button)
    {
        var view = button.Object.Get<SpriteView>();
        var size = view?.Size ?? new Vector2(100, 86);
        var cover = UiKit.Image(button.Object, "Cover", view?.Sprite ?? "ui_btn_blue", size, -0.8f);
        cover.Tint = new Color(0.25f, 0.22f, 0.3f, 0.6f);
        cover.Object.Add<HitBox>().Size = size;
        cover.Object.SetActive(false);
        return cover.Object;
    }

    private static bool Shows(SceneObject? o) => o?.OwnActive == true;

    private static void SetShown(SceneObject? o, bool on) => o?.SetActive(on);

    private static GameManager? Hub => GameManager.Instance;

    /// <summary>Settles the stage once: stars, record, gold, star totals, reports, next stage, flush. Then the show starts.</summary>
    public override void Init()
    {
        var gm = Hub;
        var list = StageItemManager.Instance;
        var match = FlowLinks.Match;
        if (gm == null) return;
        starcnt = 1; beforestarcnt = 0; bestStarCnt = 0; nowcnt = 0;
        nowscore = bestscore = 0;
        rewardstarlist = new int[3];
        totalrewardgold = nowgold = addgold = 0;
        resultskipchk = false; bgclickcnt = 0; firstskipchk = secondskipchk = false;
        nextlevelclickchk = false; _isClickPopupButton = false;
        _isGetCoin10 = _isGetCoin100 = false;
        _PrvToalStarCount = 0;
        nowMoney = addmoney = movegab = 0;
        remainGold = remainGold_box = nowgold = nowgold_box = totalrewardgoldbox = 0;
        additionalGoldUsed = isExistGoldBox = false;
        StarsFlying = 0;
        gm.m_restatchk = false;
        SetShown(newscore, false);
        ChestScaleTween(false);
        UiKit.SetText(titletxt, $"{FlowText.Get(403)} {list.nowplaystage + 1}");
        if (rewardgold != null) rewardgold.Size = RewardGoldSize;
        if (m_scaleani != null) m_scaleani.Transform.LocalScale = Vector3.One;
        UiKit.SetText(rewardgold, string.Format(CultureInfo.InvariantCulture, rewardGoldFormat_normal, 0));
        foreach (var s in m_resultstar) { Tweens.KillOf(s.Transform); s.SetActive(false); }
        foreach (var fx in effectstar.Concat(m_newscoreeffect)) StopEffect(fx);
        foreach (var fly in m_ResultRewardStar) { Tweens.KillOf(fly.Transform); fly.SetActive(false); }

        var stage = match.StageIndex;
        var sd = gm.m_GameData.SSD_GetData(stage);
        bestscore = sd.BestScore;
        beforestarcnt = sd.BestStartCnt;
        nowscore = match.GameScore;
        starcnt = MatchManager.StarsOf(match.CurrentStage, nowscore);
        UiKit.SetText(myscore, FlowText.Get(402) + $" : {nowscore}");

        sd.BestScore = Math.Max(nowscore, bestscore);
        sd.BestStartCnt = Math.Max(beforestarcnt, starcnt);
        gm.m_GameData.SetBestStarCount(stage, sd.BestStartCnt, false);
        gm.m_GameData.SSD_Save(stage, sd);
        bestStarCnt = sd.BestStartCnt;
        if (gm.m_GameData.MyBestScore < nowscore) gm.GPGS_LeaderBoardUpdate(0, nowscore);

        // the chest shows the balance before this showing's stars; they count in as they land
        if (_StarRewardBox is { } chest)
        {
            chest.Init(false);
            chest.ReSetCallback(false);
            chest._EndRewardCallback = ChestTaken;
        }
        GoldBarSetting();

        rewardachive(gm, list);
        NextStageSetting(gm, list);
        list.ClearedStage = stage;

        SetShown(AdCoverObj, true);
        if (!_isGetCoin10 && totalrewardgold > 0) SetShown(AdCoverObj, false);
        SetShown(AdObj?.Object, true);
        SetShown(AdCoverObj_100, true);
        if (!_isGetCoin100 && totalrewardgold > 0) SetShown(AdCoverObj_100, false);
        SetShown(AdCoverObj_Special, true);
        if (CheckSpecialRewardCoolTime()) SetShown(AdCoverObj_Special, false);

        Run(CO_FirstStar());
        Run(CO_BoxGoldCountUp());
        banner?.CheckGoldBoxReward(list.nextplaychk, OnGoldBoxChecked, OnGoldBoxOpened);

        // the rating popup asks at the 25th, 50th and 100th stage of a player who has not rated
        if (!gm.m_GameData.RateRecodeChk && list.TotalnowStage is 24 or 49 or 99)
        {
            gm.m_ratepopchk = true;
            var pm = Popup_Manager.INSTANCE;
            pm.popup_index = PopupIndex.Rate;
            pm.Popup_Push(null);
        }

        nativeAD?.Init();
        SetNativeButtons(true);
        GoldBarSetting();
        if (AD_SpecialItemObj is { } box)
        {
            box.Init(true);
            box.ReSetCallback(true);
        }
        CheckPurchase();
        AdManager.ShowBanner(false);

        SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
        SecurityPlayerPrefs.SaveSoon();
        Popup_Manager.INSTANCE.adddisplaysetting();
    }

    /// <summary>Gold for the stars earned for the first time, and the new stars into both star totals.</summary>
    private void rewardachive(GameManager gm, StageItemManager list)
    {
        for (var i = 0; i < 3; i++) rewardstarlist[i] = i >= beforestarcnt ? Catalogue.Star(i + 1).GoldAmount : 0;
        for (var i = 0; i < starcnt; i++) totalrewardgold += rewardstarlist[i];
        // Written by the store's writer thread: the sync to the device would take the frame well past its time.
        gm.m_GameData.Wallet.GrantSoon(totalrewardgold, "stars");
        GoldBarSetting();
        list.rewardstar = bestStarCnt;
        if (beforestarcnt >= starcnt) return;
        var d = gm.m_GameData;
        _PrvToalStarCount = d.MyRewardStar;
        d.MyStar += starcnt - beforestarcnt;
        d.MyRewardStar += starcnt - beforestarcnt;
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyStar, d.MyStar);
        SecurityPlayerPrefs.SetInt(GameData.Keys.MyRewardStar, d.MyRewardStar);
        if (beforestarcnt > 0 || list.nowplaystage < list.TotalnowStage) list.stagestarchange = true;
        gm.GPGS_AchivenmentCompare((int)AchievementType.Star, d.MyStar);
        gm.GPGS_LeaderBoardUpdate(3, d.MyStar);
    }

    private static void NextStageSetting(GameManager gm, StageItemManager list)
    {
        if (!list.nextplaychk) return;
        gm.newstageclear = true;
        gm.GPGS_LeaderBoardUpdate(2, list.TotalnowStage + 1);
        gm.GPGS_AchivenmentCompare((int)AchievementType.Stage, list.TotalnowStage + 1);
        if (list.CheckLastStageItem()) return;
        Log.Info("GameResultPop : " + list.CurrentPart + " " + (list.CurrentStage + 1));
        SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentPart, list.CurrentPart);
        SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentStage, list.CurrentStage + 1);
    }

    /// <summary>After a purchase: the gold bar shows the new balance.</summary>
    public void CheckPurchase() => GoldBarSetting();

    /// <summary>Back on top (a popup over it closed): only the gold bar; the stage was settled once, at the opening.</summary>
    public override void Refresh() => CheckPurchase();

    private void GoldBarSetting()
    {
        var gm = Hub;
        if (gm == null || _MoneyBarLabel == null) return;
        UiKit.SetText(_MoneyBarLabel, gm.m_GameData.MyGold.ToString(CultureInfo.InvariantCulture));
    }

    // ---- the show ----

    private IEnumerator CO_FirstStar()
    {
        yield return Wait.Seconds(0.5);
        if (resultskipchk || nowcnt >= starcnt) yield break;
        addgold = rewardstarlist[nowcnt];
        ShowStar(nowcnt);
        nowcnt += 1;
    }

    private void ShowStar(int i)
    {
        var star = m_resultstar[i];
        star.SetActive(true);
        star.Get<ResultStarAni>()?.Play();
    }

    /// <summary>A star's effect moment: its glow, its flight to the chest when new, its sound and the popup's shake.</summary>
    public void starEffect()
    {
        if (resultskipchk || nowcnt < 1) return;
        PlayEffect(effectstar[nowcnt - 1]);
        if (beforestarcnt < starcnt) RewardStarAni();
        SoundManager.Instance.PlayEffect("star" + Math.Clamp(nowcnt, 1, 3).ToString(CultureInfo.InvariantCulture), false, 1f);
        Object.Get<Parent_Pop>()?.Vib_Start();
        laststarsetting();
    }

    /// <summary>A star's gold moment.</summary>
    public void GoldPlusAni()
    {
        if (!resultskipchk) rewardgoldani();
    }

    /// <summary>A star's end: the next star, or the chest's pulse after the last one when its reward is ready.</summary>
    public void ResultStarNext()
    {
        if (nowcnt < starcnt)
        {
            addgold = rewardstarlist[nowcnt];
            ShowStar(nowcnt);
            nowcnt += 1;
        }
        else if (_StarRewardBox?.isRewardReady() == true) ChestScaleTween(true);
    }

    /// <summary>One gold step: the reward label shows the gold so far, large for a moment when it grew.</summary>
    public void rewardgoldani()
    {
        StartCount += 1;
        nowgold += addgold;
        if (addgold > 0)
        {
            if (rewardgold != null) rewardgold.Size = RewardGoldStepSize;
            if (m_scaleani != null) m_scaleani.Transform.LocalScale = Vector3.One * 1.3f;
        }
        UiKit.SetText(rewardgold, GetRewardGoldFormat(nowgold, nowgold_box));
        Run(CO_GoldStepEnd());
    }

    private IEnumerator CO_GoldStepEnd()
    {
        yield return Wait.Seconds(0.5);
        if (rewardgold != null) rewardgold.Size = RewardGoldSize;
        if (m_scaleani != null) m_scaleani.Transform.LocalScale = Vector3.One;
        if (StartCount > 2 && nowgold <= 0)
        {
            SetShown(AdCoverObj, true);
            SetShown(AdCoverObj_100, true);
        }
    }

    /// <summary>The reward label's text: the box gold beside the star gold once a gold box paid.</summary>
    public string GetRewardGoldFormat(int _nowGold, int _additionalGold) => additionalGoldUsed
        ? string.Format(CultureInfo.InvariantCulture, rewardGoldFormat_additional, _nowGold, _additionalGold)
        : string.Format(CultureInfo.InvariantCulture, rewardGoldFormat_normal, _nowGold);

    /// <summary>The flying star of the star just shown: a new star flies into the chest and counts there.</summary>
    public void RewardStarAni()
    {
        var i = nowcnt - 1;
        if (i < 0 || i >= m_ResultRewardStar.Count || beforestarcnt >= nowcnt) return;
        Run(CO_RewardStarFly(i));
    }

    /// <summary>The curve's middle point of a flight from <paramref name="from"/> to <paramref name="to"/> (world).</summary>
    public Vector3 FlightMiddle(Vector3 from, Vector3 to)
    {
        var cam = Hub?.UICamera?.Transform.WorldPosition ?? Vector3.Zero;
        return new Vector3(cam.X + StarFlySwing, (from.Y + to.Y) / 2 + cam.Y, from.Z);
    }

    /// <summary>The point at <paramref name="t"/> of the quadratic Bézier curve through p0, p1 and p2.</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    private IEnumerator CO_RewardStarFly(int i)
    {
        var fly = m_ResultRewardStar[i].Transform;
        var star = m_resultstar[i].Transform;
        var end = RewardStarEndPosObj?.Transform;
        Tweens.KillOf(fly);
        var start = star.WorldPosition;
        fly.WorldPosition = new Vector3(start.X, start.Y, fly.WorldPosition.Z);
        fly.LocalScale = Vector3.One * StarFlyStartScale;
        fly.Object.SetActive(true);
        if (end == null) yield break;
        StarsFlying++;
        var from = fly.WorldPosition;
        var to = new Vector3(end.WorldPosition.X, end.WorldPosition.Y, from.Z);
        var mid = FlightMiddle(from, to);
        FlightCurves[i] = (from, mid, to);
        var t = 0f;
        while (t < 1f)
        {
            if (resultskipchk)
            {
                StarsFlying--;
                Tweens.KillOf(fly);
                fly.Object.SetActive(false);
                EndStarRewardLabelSetting();
                yield break;
            }
            t = MathF.Min(1f, t + StarFlySpeed * (float)Clock.Delta);
            fly.WorldPosition = Bezier(from, mid, to, t);
            // a shrink started afresh each frame: the newest writes last and the star dwindles as it nears
            Tweens.Scale(fly, StarFlyEndScale, StarFlyShrinkTime);
            yield return null;
        }
        StarsFlying--;
        Tweens.KillOf(fly);
        fly.Object.SetActive(false);
        if (resultskipchk)
        {
            EndStarRewardLabelSetting();
            yield break;
        }
        StarLanded();
    }

    private void StarLanded()
    {
        var chest = _StarRewardBox;
        if (chest == null) return;
        _PrvToalStarCount += 1;
        chest.SetStarCountLabel(_PrvToalStarCount);
        var t = chest.Object.Transform;
        ChestPulsing = false;
        Tweens.KillOf(t);
        t.LocalScale = Vector3.One;
        Tweens.Sequence(t)
            .Add(Tweens.Scale(t, 1.2f, 0.1))
            .Add(Tweens.Scale(t, 1f, 0.1))
            .Done(() =>
            {
                if (nowcnt >= starcnt && chest.isRewardReady()) ChestScaleTween(true);
            });
    }

    /// <summary>The chest settles on the saved balance (a skip, or a star that did not land).</summary>
    public void EndStarRewardLabelSetting()
    {
        var chest = _StarRewardBox;
        var gm = Hub;
        if (chest == null || gm == null) return;
        chest.SetStarCountLabel(gm.m_GameData.MyRewardStar);
        ChestScaleTween(chest.isRewardReady());
    }

    /// <summary>The chest's pulse while its reward is ready; off, it rests at scale 1.</summary>
    public void ChestScaleTween(bool on)
    {
        var t = _StarRewardBox?.Object.Transform;
        ChestPulsing = on && t != null;
        if (t == null) return;
        Tweens.KillOf(t);
        t.LocalScale = Vector3.One;
        if (on) Tweens.Scale(t, 1.12f, 0.45).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>After the last star: the buttons' routine and, for a new best score, its routine.</summary>
    public void laststarsetting()
    {
        if (nowcnt != starcnt) return;
        bgclickcnt = 1;
        if (!resultskipchk)
        {
            Run(ButtonDiaplay());
            if (bestscore < nowscore) Run(BestScoreRoutine());
        }
        Hub?.GPGS_AchivenmentCompare((int)AchievementType.Score, nowscore);
    }

    /// <summary>Starts the buttons' routine (from outside).</summary>
    public void playbuttondisplay() => Run(ButtonDiaplay());

    /// <summary>Once the stars are done the small bonus and the advert gold come up, and the show is over.</summary>
    private IEnumerator ButtonDiaplay()
    {
        yield return Wait.Seconds(0.5);
        yield return Wait.Seconds(0.4);
        SetShown(AdCoverObj, true);
        if (!_isGetCoin10 && totalrewardgold > 0) SetShown(AdCoverObj, false);
        SetShown(AdCoverObj_100, totalrewardgold <= 0 || _isGetCoin100);
        resultskipchk = true;
    }

    /// <summary>The new best score: three bursts, then the mark rises into place over seven frames.</summary>
    private IEnumerator BestScoreRoutine()
    {
        yield return Wait.Seconds(0.3);
        NewScoreEffect(0);
        yield return Wait.Seconds(0.2);
        NewScoreEffect(1);
        yield return Wait.Seconds(0.2);
        NewScoreEffect(2);
        if (newscore == null) yield break;
        newscore.SetActive(true);
        for (var h = 8; h <= 68; h += 10)
        {
            NewScoreHeight(h);
            if (h < 68) yield return null;
        }
    }

    /// <summary>The new-best mark at height <paramref name="h"/> of its rise (68 is its place).</summary>
    public void NewScoreHeight(float h)
    {
        if (newscore == null) return;
        var p = newscore.Transform.LocalPosition;
        newscore.Transform.LocalPosition = new Vector3(p.X, _newscoreY + h - 68, p.Z);
    }

    private void NewScoreEffect(int i)
    {
        if (i < m_newscoreeffect.Count) PlayEffect(m_newscoreeffect[i]);
        SoundManager.Instance.PlayEffect("hiscore", false, 1f);
    }

    private static void PlayEffect(SceneObject fx)
    {
        var t = fx.Transform;
        Tweens.KillOf(t);
        fx.SetActive(true);
        t.LocalScale = Vector3.One * 0.5f;
        Tweens.Scale(t, 1.3f, 0.35).SetEase(Ease.OutQuad).OnComplete(() => fx.SetActive(false));
    }

    private static void StopEffect(SceneObject fx)
    {
        Tweens.KillOf(fx.Transform);
        fx.SetActive(false);
    }

    // ---- skipping ----

    /// <summary>A tap on the background skips the show: every star, the gold and the chest's count at once.</summary>
    public void BgClickEvent()
    {
        if (resultskipchk) return;
        resultskipchk = true;
        var shake = false;
        for (var i = 0; i < starcnt; i++)
        {
            var s = m_resultstar[i];
            if (!s.OwnActive) shake = true;
            Tweens.KillOf(s.Transform);
            s.Transform.LocalScale = Vector3.One;
            s.SetActive(true);
        }
        if (shake) Object.Get<Parent_Pop>()?.Vib_Start();
        nowcnt = starcnt;
        foreach (var fx in effectstar) StopEffect(fx);
        Popup_Manager.INSTANCE.adddisplaysetting();
        if (bestscore < nowscore)
        {
            StopEffect(m_newscoreeffect[0]);
            StopEffect(m_newscoreeffect[1]);
            SetShown(newscore, true);
            NewScoreHeight(68);
        }
        nowgold = totalrewardgold;
        UiKit.SetText(rewardgold, GetRewardGoldFormat(totalrewardgold, nowgold_box));
        if (m_scaleani != null) m_scaleani.Transform.LocalScale = Vector3.One;
        SetShown(AdCoverObj, true);
        if (!_isGetCoin10 && totalrewardgold > 0) SetShown(AdCoverObj, false);
        SetShown(AdCoverObj_100, true);
        if (!_isGetCoin100 && totalrewardgold > 0) SetShown(AdCoverObj_100, false);
        EndStarRewardLabelSetting();
        Hub?.GPGS_AchivenmentCompare((int)AchievementType.Score, nowscore);
    }

    /// <summary>The two-tap skip: the first tap shows the stars and their gold, the second the rest.</summary>
    public void BgClickEventback()
    {
        if (bgclickcnt == 0)
        {
            firstskipchk = true;
            bgclickcnt = 1;
            for (var i = 0; i < starcnt; i++) m_resultstar[i].SetActive(true);
            nowgold = rewardstarlist.Sum();
            nowcnt = starcnt;
            laststarsetting();
            foreach (var fx in effectstar) StopEffect(fx);
        }
        else if (bgclickcnt == 1)
        {
            secondskipchk = true;
            bgclickcnt = 2;
            StopEffect(m_newscoreeffect[0]);
            StopEffect(m_newscoreeffect[1]);
            SetShown(newscore, true);
            Run(ButtonDiaplay());
        }
        _StarRewardBox?.Init(false);
        _StarRewardBox?.ReSetCallback(false);
    }

    // ---- bonuses ----

    /// <summary>The small bonus: ten gold, once per showing, and only after a clear that paid star gold.</summary>
    public void OnAdditionalCoinButtonClick()
    {
        var gm = Hub;
        if (Shows(AdCoverObj) || _isGetCoin10 || gm == null) return;
        SetShown(AdCoverObj, true);
        _isGetCoin10 = true;
        addgold = 0;
        totalrewardgold += AddFreeCoin_10;
        rewardgoldani();
        gm.m_GameData.Wallet.Grant(AddFreeCoin_10, "result bonus");
        GoldBarSetting();
        AddMyGold(AddFreeCoin_10);
    }

    /// <summary>The video for more gold: once per showing.</summary>
    public void OnAdditionalADCoinButtonClick()
    {
        var ad = AdManager.Instance;
        if (Shows(AdCoverObj_100) || _isGetCoin100 || ad == null || ad.IsAdPlaying) return;
        SetNativeButtons(false);
        if (ad.Ad_Show(EndAdCoinCallback, _ => SetNativeButtons(true), FB_EVENT_NAME.NONE, FB_EVENT_PARAM_NAME.NONE, "100CoinAD"))
            SetNativeButtons(true);
    }

    public void EndAdCoinCallback(bool success)
    {
        var gm = Hub;
        if (!success || _isGetCoin100 || gm == null) return;
        SetShown(AdCoverObj_100, true);
        _isGetCoin100 = true;
        totalrewardgold += AddFreeCoin_100;
        nowgold = totalrewardgold;
        addgold = 0;
        rewardgoldani();
        gm.m_GameData.Wallet.Grant(AddFreeCoin_100, "100CoinAD");
        GoldBarSetting();
        AddMyGold(AddFreeCoin_100);
        FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "100CoinAD", -1);
    }

    /// <summary>The gold bar counts <paramref name="gain"/> up, large while it counts.</summary>
    public void AddMyGold(int gain)
    {
        addmoney = gain;
        Run(CO_AddMyGold());
    }

    private IEnumerator CO_AddMyGold()
    {
        var gm = Hub;
        if (gm == null || _MoneyBarLabel == null) yield break;
        _MoneyBarLabel.Size = MoneyBarCountSize;
        nowMoney = gm.m_GameData.MyGold - addmoney;
        SoundManager.Instance.PlayEffect("coin", false, 1f);
        movegab = addmoney == AddFreeCoin_10 ? 2 : 15;
        while (addmoney > 0)
        {
            nowMoney += movegab;
            addmoney -= movegab;
            UiKit.SetText(_MoneyBarLabel, nowMoney.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        GoldBarSetting();
        _MoneyBarLabel.Size = MoneyBarSize;
        gm.m_isTouch = true;
    }

    /// <summary>The box gold counts into the reward label whenever some is waiting, for the whole showing.</summary>
    private IEnumerator CO_BoxGoldCountUp()
    {
        while (true)
        {
            while (remainGold <= 0 && remainGold_box <= 0) yield return null;
            var step = Math.Max(1, remainGold / 10);
            var stepBox = Math.Max(1, remainGold_box / 25);
            if (m_scaleani != null) m_scaleani.Transform.LocalScale = Vector3.One * 1.3f;
            while (true)
            {
                var m = Math.Min(step, Math.Max(0, remainGold));
                remainGold -= m;
                nowgold += m;
                var mb = Math.Min(stepBox, Math.Max(0, remainGold_box));
                remainGold_box -= mb;
                nowgold_box += mb;
                UiKit.SetText(rewardgold, GetRewardGoldFormat(nowgold, nowgold_box));
                if (remainGold < 1 && remainGold_box < 1) break;
                yield return null;
            }
            SoundManager.Instance.PlayEffect("coin", false, 1f);
            if (m_scaleani != null) m_scaleani.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>The gold box of the newest stage was found: whether it paid gold, and how much.</summary>
    private void OnGoldBoxChecked(bool paidGold, int gold)
    {
        if (!paidGold) return;
        isExistGoldBox = true;
        totalrewardgoldbox = gold;
        GoldBarSetting();
    }

    /// <summary>The gold box opened: its gold counts into the reward label beside the star gold.</summary>
    private void OnGoldBoxOpened(int gold)
    {
        if (gold <= 0) return;
        additionalGoldUsed = true;
        remainGold_box += gold;
    }

    // ---- the special box ----

    /// <summary>The special box's video: nothing while it cools down or while the network time is unknown.</summary>
    public void OnAdditionalADSpecialItemButtonClick()
    {
        var ad = AdManager.Instance;
        if (Shows(AdCoverObj_Special) || ad == null || ad.IsAdPlaying) return;
        if (GameManager.GetNetworkTime() <= DateTime.UnixEpoch) return;
        AD_SpecialItemObj?.ReSetCallback(true);
        SetShown(_RemainTime?.Object, false);
        SetShown(AdCoverObj_Special, true);
        SetNativeButtons(false);
        var started = ad.Ad_Show(EndAdSpecialCallback, _ => SetNativeButtons(true), FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "");
        if (!started) SetShown(AdCoverObj_Special, false);
    }

    /// <summary>The special box's video paid: the star-reward panel opens in its advert form; taking starts the cool-down.</summary>
    public void EndAdSpecialCallback(bool success)
    {
        if (!success || AD_SpecialItemObj == null)
        {
            SetNativeButtons(true);
            SetShown(AdCoverObj_Special, false);
            return;
        }
        SetNativeButtons(false);
        AD_SpecialItemObj._EndADRewardCallback = StartSpecialCoolTime;
        AD_SpecialItemObj.OnClickReward(true);
        FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "SpeacialBoxAD", -1);
    }

    /// <summary>The special box was taken: 3 hours of network time before the next.</summary>
    private void StartSpecialCoolTime()
    {
        SecurityPlayerPrefs.SetString(SpecialRewardTimeKey, (GameManager.GetNetworkTime() + SpecialRewardCoolTime).ToString(CultureInfo.InvariantCulture));
        SecurityPlayerPrefs.Save();
        SetNativeButtons(true);
        GoldBarSetting();
        CheckSpecialRewardCoolTime();
    }

    /// <summary>True when the special box is available; else the remaining time shows and counts down.</summary>
    public bool CheckSpecialRewardCoolTime()
    {
        var saved = SecurityPlayerPrefs.GetString(SpecialRewardTimeKey, "");
        if (saved.Length == 0 || !DateTime.TryParse(saved, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var until))
        {
            ShowRemain(0);
            return true;
        }
        var remain = (until - GameManager.GetNetworkTime()).TotalSeconds;
        if (remain <= 0)
        {
            SecurityPlayerPrefs.SetString(SpecialRewardTimeKey, "");
            ShowRemain(0);
            return true;
        }
        ShowRemain(remain);
        SetShown(AdCoverObj_Special, true);
        return false;
    }

    private void ShowRemain(double seconds)
    {
        _remain = seconds;
        _counting = seconds > 0;
        SetShown(_RemainTime?.Object, _counting);
        if (_counting) UiKit.SetText(_RemainTime, RemainText(seconds));
        // the caption makes room for the time under it
        if (AdSpecialButton?.Object.Child("Label") is { } caption)
        {
            var p = caption.Transform.LocalPosition;
            caption.Transform.LocalPosition = new Vector3(p.X, _counting ? 12 : 0, p.Z);
        }
    }

    /// <summary>The count-down text: "0{hours}:{mm}:{ss}".</summary>
    public static string RemainText(double seconds)
    {
        var t = (int)Math.Ceiling(seconds);
        static string Two(int n) => n < 10 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
        return "0" + (t / 3600).ToString(CultureInfo.InvariantCulture) + ":" + Two(t / 60 % 60) + ":" + Two(t % 60);
    }

    protected override void Tick()
    {
        if (!_counting) return;
        var before = (int)Math.Ceiling(_remain);
        _remain -= Clock.RawDelta;
        if (_remain <= 0)
        {
            if (CheckSpecialRewardCoolTime()) SetShown(AdCoverObj_Special, false);
        }
        else if ((int)Math.Ceiling(_remain) != before)
        {
            Log.Info("_countTime: " + Clock.RawDelta.ToString(CultureInfo.InvariantCulture));
            Log.Info("_remaincountTime: " + _remain.ToString(CultureInfo.InvariantCulture));
            UiKit.SetText(_RemainTime, RemainText(_remain));
        }
    }

    private void SetNativeButtons(bool on) => nativeAD?.SetButtonState(on);

    // ---- the chest and the share ----

    /// <summary>The chest on the popup: opens the star-reward panel when the balance reaches its threshold.</summary>
    public void OnClickStarReward()
    {
        if (_isClickPopupButton || _StarRewardBox == null) return;
        SetNativeButtons(false);
        _StarRewardBox.ReSetCallback(false);
        _StarRewardBox._EndRewardCallback = ChestTaken;
        _StarRewardBox.OnClickReward(false);
        // the balance fell short and the panel stayed closed
        if (_StarRewardBox._isEnd) SetNativeButtons(true);
    }

    /// <summary>The chest's reward was taken: it pulses again only when the next threshold is already reached.</summary>
    private void ChestTaken()
    {
        ChestScaleTween(_StarRewardBox?.isRewardReady() == true);
        SetNativeButtons(true);
    }

    /// <summary>
    /// Shares a screenshot of the result. The record counts the player as having shared (and the map's share icon
    /// goes) only once the picture was written and the share request went out.
    /// </summary>
    public void OnClickShareScreenShot() =>
        ShareScreenShot.Instance.ShareAndMarkShared(() => WorldMapUI.instance?.Share_icon?.SetActive(false));

    // ---- leaving ----

    /// <summary>Next stage: straight on after the newest stage, else back to the map (decided by the close's end).</summary>
    public void nextlevelclick()
    {
        _isClickPopupButton = true;
        var gm = Hub;
        if (gm != null && gm.m_GameData.GamePlayFirst) gm.m_playnextdir = true;
        if (!nextlevelclickchk)
        {
            nextlevelclickchk = true;
            Object.Get<Parent_Pop>()?.MoveToBottom();
        }
        if (!AdsFree) AdManager.ShowBanner(true);
    }

    public void restartclick()
    {
        _isClickPopupButton = true;
        var gm = Hub;
        if (gm != null) gm.m_restatchk = true;
        Object.Get<Parent_Pop>()?.ComeBackGame();
        if (!AdsFree) AdManager.ShowBanner(true);
    }

    public void PlayExit()
    {
        _isClickPopupButton = true;
        var list = StageItemManager.Instance;
        list.StageClearExit = true;
        list.playExitchk = true;
        SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
        var pm = Popup_Manager.INSTANCE;
        if (pm.addisplaychk()) pm.adddisplaysetting();
        Object.Get<Parent_Pop>()?.MoveToBottom();
    }

    private static bool AdsFree => Hub?.m_GameData.AdsFreeChk ?? false;

    public override void BackButtonClick() => PlayExit();
}

/// <summary>
/// A result star's appearance: it pops in and, at its moments, tells the popup its effect, its gold and its end
/// (the star's animation events).
/// </summary>
public class ResultStarAni : Component
{
    /// <summary>When the star's moments come, from its start.</summary>
    public const double EffectAt = 0, GoldAt = 0.2, NextAt = 0.4;

    public GameResultPop? m_gameresultpop;

    /// <summary>Plays the appearance from its start.</summary>
    public void Play()
    {
        var t = Object.Transform;
        Tweens.KillOf(t);
        t.LocalScale = Vector3.One * 1.6f;
        Tweens.Sequence(t)
            .Add(Tweens.Scale(t, 1f, 0.25).SetEase(Ease.OutBack))
            .CallAt(EffectAt, starEffect)
            .CallAt(GoldAt, GoldPlusAni)
            .CallAt(NextAt, NextSartAni);
    }

    public void starEffect() => m_gameresultpop?.starEffect();
    public void GoldPlusAni() => m_gameresultpop?.GoldPlusAni();
    public void NextSartAni() => m_gameresultpop?.ResultStarNext();
}

/// <summary>Indexes of the texts the result popup adds to the table.</summary>
public static class ResultTexts
{
    public const int SmallBonus = 2861;
}

/// <summary>The continue offer after a failure with moves to buy: pay gold, or give up.</summary>
public class GameContinuePop : BackClickPop
{
    public int continueType;
    public int failCnt = 1;
    public int continuePrice;
    public bool onclick;
    public WorldText? titletxt, infotxt, nowgold, continueGold_Price;
    public SceneObject? charRoot;

    /// <summary>A continue package was paid for while a notice lay over this popup; the continue waits for the notice to close.</summary>
    private bool _paidWhileCovered;

    public static GameContinuePop Create(SceneObject parent)
    {
        var d = DialogFrame.Of<GameContinuePop, Banner_Pop>(parent, PopupIndex.GameContinuePop, out var pop, 600)
            .Title("Stage")
            .Text("Info", "", 32, lines: 3)
            .Line(DialogCell.Image("charRoot", MascotArt.Name(MascotLook.Fail), 150))
            .Line(DialogCell.Image("Coin", "ui_coin", 50), DialogCell.Count("NowGold", "0", 34, 120))
            // the package's description is the last body line, right over its button, the first row
            .Text("PackageDesc", 2002, 24, lines: 2)
            .Buttons(new DialogButton("PackageButton", "ui_btn_orange", null, pop.BuyPackageClick) { Height = 96 })
            .Buttons(new DialogButton("ContinueButton", "ui_btn_green", null, pop.Click_Continue, ButtonFace.Value),
                     new DialogButton("EndButton", "ui_btn_red", FlowTexts.GiveUp, pop.Click_EndGame))
            .Buttons(new DialogButton("ContinueAdButton", "ui_btn_blue", 58, pop.Click_Continue_Ad) { CaptionSize = 28 })
            .Build();
        pop.titletxt = d.Title;
        pop.infotxt = d.Text("Info");
        pop.charRoot = d.Object("charRoot");
        pop.nowgold = d.Text("NowGold");
        pop.continueGold_Price = d.ButtonText("ContinueButton", "Price");
        pop.packageDescText = d.Text("PackageDesc");
        var package = d.Object("PackageButton");
        var w = UiKit.CaptionWidth(package.Get<HitBox>()!.Size.X);
        pop.packageTitleText = UiKit.Caption(UiKit.Label(package, "PackageTitle", 2001, 0, 18, 26, Color.White, -0.6f, boxW: w, boxH: 34));
        pop.packagePriceText = UiKit.Caption(UiKit.Label(package, "PackagePrice", "", 0, -22, 24, Color.White, -0.6f, boxW: w, boxH: 30));
        return pop;
    }

    public WorldText? packageTitleText, packageDescText, packagePriceText;

    /// <summary>The continue package's price: the store's own, or the table's while the store gives none.</summary>
    public void PackagePriceSetting() => UiKit.SetText(packagePriceText, OfferStore.Price(ProductKind.continue_package));

    /// <summary>The package button: the store sells the continue package; its completion continues with its moves.</summary>
    public void BuyPackageClick()
    {
        Log.Info("BuyCoinClick  itemindex :::::: special package");
        Click_Pkg_Continue();
    }

    /// <summary>Asks the store for the continue package, once per showing while this popup is on top.</summary>
    public void Click_Pkg_Continue()
    {
        if (!onclick || Popup_Manager.INSTANCE.Top != PopupIndex.GameContinuePop || PopupCloser.IsClosing(Object)) return;
        InAppPurchaser.Buy(ProductKind.continue_package);
    }

    /// <summary>
    /// Opens the continue offer for a fail of <paramref name="type"/>, the <paramref name="fails"/>-th of this play
    /// (its price follows it). The type is recorded for a rewarded continue whether or not the push is accepted.
    /// </summary>
    public static void Open(int type, int fails)
    {
        var pm = Popup_Manager.INSTANCE;
        pm.SetContinue(type, fails);
        pm.Open<GameContinuePop>(PopupIndex.GameContinuePop, p =>
        {
            p.continueType = type;
            p.failCnt = fails;
        });
    }

    /// <summary>Coming back on top (after the shop): the gold label.</summary>
    public override void Refresh() => nowGoldSetting();

    /// <summary>The notice over this popup hides the mascot while it shows.</summary>
    public override void Covered(int by)
    {
        if (by == PopupIndex.NoticePop) charRoot?.SetActive(false);
    }

    /// <summary>The notice over this popup closed: the mascot is back, and a continue paid meanwhile goes on.</summary>
    public override void Uncovered(int closed)
    {
        if (closed == PopupIndex.NoticePop) ProceedPackageContinue();
    }

    /// <summary>The match's offer this showing answers, when the match made one.</summary>
    private ContinueOffer? _offer;

    public override void Init()
    {
        onclick = true;
        _paidWhileCovered = false;
        _offer = MatchManager.Instance?.PendingContinue;
        UiKit.SetText(titletxt, $"{FlowText.Get(403)} {StageItemManager.Instance.nowplaystage + 1}");
        nowGoldSetting();
        UiKit.SetText(infotxt, FlowText.Get(continueType <= 2 ? 44 : continueType <= 4 ? 46 : 47));
        continuePrice = Catalogue.Continue(failCnt).GoldPrice;
        UiKit.SetText(continueGold_Price, FlowTexts.Format(FlowTexts.GoldPrice, continuePrice));
        UiKit.SetText(packageDescText, FlowText.Get(2002));
        PackagePriceSetting();
        charRoot?.SetActive(true);
        AdManager.ShowBanner(false);
    }

    public void nowGoldSetting()
    {
        var gm = GameManager.Instance;
        if (gm != null) UiKit.SetText(nowgold, gm.m_GameData.MyGold.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The gold continue: paid once per tap; short of gold, the shop opens instead.</summary>
    public void Click_Continue()
    {
        if (!onclick) return;
        onclick = false;
        SoundManager.Instance.PlayEffect("buy", false, 1f);
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (!gm.m_GameData.Wallet.Spend(continuePrice, "continue"))
        {
            onclick = true;
            charRoot?.SetActive(false);
            var pm = Popup_Manager.INSTANCE;
            pm.popup_index = PopupIndex.ShopPop;
            pm.Popup_Push(() => charRoot?.SetActive(true));
            return;
        }
        Grant(Catalogue.GoldContinueMoves);
    }

    private void Grant(int moves)
    {
        var type = continueType;
        Object.Get<Banner_Pop>()?.MoveToBottom();
        var offer = MatchManager.Instance?.PendingContinue;
        if (offer != null) offer.Accept(moves);
        else MissionManager.Instance?.ContinueBonus(type, moves);
    }

    /// <summary>
    /// The advert continue: nothing while no video is ready. A started video sets the hub's continue flag, and its
    /// reward (through the advert facade) closes this popup with three moves.
    /// </summary>
    public void Click_Continue_Ad()
    {
        var ad = AdManager.Instance;
        if (!onclick || ad == null || ad.IsAdPlaying || Popup_Manager.INSTANCE.Top != PopupIndex.GameContinuePop || PopupCloser.IsClosing(Object)) return;
        if (!ad.isADTypeReady(ADType.Reward)) return;
        var started = ad.Ad_Show(null, ok =>
        {
            if (ok) FirebaseManager.Instance.logEvent(FB_EVENT_NAME.STAGE, FB_EVENT_PARAM_NAME.behavior, "5moveAD", FlowLinks.Match.StageIndex);
            Click_Continue();
        }, FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "continue");
        var gm = GameManager.Instance;
        if (started && gm != null) gm.gamecontinuefree = true;
    }

    /// <summary>Give up: the match's open offer is declined, so the stage counts as lost.</summary>
    private static void Decline() => MatchManager.Instance?.PendingContinue?.Decline();

    protected override void Tick()
    {
        // The offer was answered elsewhere (a bot, a reward) and play goes on: the popup leaves without granting.
        var mm = MatchManager.Instance;
        if (_offer == null || mm == null || PopupCloser.IsClosing(Object) || !Popup_Manager.INSTANCE.IsOpen(PopupIndex.GameContinuePop)) return;
        if (!_offer.IsOpen && mm.m_MatchState != MatchState.GameFail && Popup_Manager.INSTANCE.Top == PopupIndex.GameContinuePop)
        {
            _offer = null;
            Object.Get<Banner_Pop>()?.MoveToBottom();
        }
    }

    /// <summary>A rewarded video paid for the continue: the popup closes and three moves come.</summary>
    internal void GrantByAdvert() => Grant(Catalogue.VideoContinueMoves);

    /// <summary>The store paid for the continue package.</summary>
    public void Complete_BuyPackage_Continue()
    {
        SoundManager.Instance.PlayEffect("buy", false, 1f);
        nowGoldSetting();
        if (Popup_Manager.INSTANCE.Top == PopupIndex.NoticePop)
        {
            _paidWhileCovered = true;
            return;
        }
        Grant(7);
    }

    /// <summary>
    /// The notice over this popup closed. The package continue goes on only when it was paid for while the notice
    /// was showing; closing a notice by itself grants nothing.
    /// </summary>
    public void ProceedPackageContinue()
    {
        charRoot?.SetActive(true);
        if (!_paidWhileCovered) return;
        _paidWhileCovered = false;
        Grant(7);
    }

    /// <summary>Give up: this popup closes at once and the game-over popup opens.</summary>
    public void Click_EndGame()
    {
        SoundManager.Instance.PlayEffect("buy", false, 1f);
        Decline();
        Object.Get<Banner_Pop>()?.Popup_pop();
        var pm = Popup_Manager.INSTANCE;
        pm.popup_index = PopupIndex.GameOverPop;
        pm.Popup_Push(null);
    }

    public void EndGameClick()
    {
        Decline();
        Popup_Manager.INSTANCE.Popup_Pop();
        var pm = Popup_Manager.INSTANCE;
        pm.popup_index = PopupIndex.GameOverPop;
        pm.Popup_Push(null);
    }

    public void replayclick()
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.m_restatchk = true;
        Object.Get<Banner_Pop>()?.MoveToBottom();
    }

    public override void BackButtonClick() => EndGameClick();
}

/// <summary>The failed stage: replay it or leave for the map.</summary>
public class GameOverPop : BackClickPop
{
    public WorldText? title, infotxt;

    public static GameOverPop Create(SceneObject parent)
    {
        var d = DialogFrame.Of<GameOverPop, Parent_Pop>(parent, PopupIndex.GameOverPop, out var pop, 600)
            .Title("Stage")
            .Text("Info", "", 36, lines: 3)
            .Buttons(new DialogButton("ReplayButton", "ui_btn_green", 41, pop.replayclick),
                     new DialogButton("ExitButton", "ui_btn_blue", FlowTexts.Map, pop.GameoverExit))
            .Build();
        pop.title = d.Title;
        pop.infotxt = d.Text("Info");
        return pop;
    }

    public override void Init()
    {
        UiKit.SetText(title, FlowTexts.Format(503, StageItemManager.Instance.nowplaystage + 1));
        UiKit.SetText(infotxt, FlowText.Get(40));
        MatchFlow.ReportFail();
        Schedule(0.4, Popup_Manager.INSTANCE.adddisplaysetting);
    }

    /// <summary>Leaves for the map; a stage left this way never counts as cleared.</summary>
    public void GameoverExit()
    {
        var gm = GameManager.Instance;
        var list = StageItemManager.Instance;
        if (gm != null && gm.newstageclear) list.playExitchk = true;
        else
        {
            if (gm != null) gm.playquitchk = true;
            list.nextplaychk = false;
        }
        var pm = Popup_Manager.INSTANCE;
        if (pm.addisplaychk()) pm.adddisplaysetting();
        Object.Get<Parent_Pop>()?.MoveToBottom();
    }

    public void replayclick()
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.m_replaychk = true;
        Object.Get<Parent_Pop>()?.ComeBackGame();
    }

    public override void BackButtonClick() => GameoverExit();
}
