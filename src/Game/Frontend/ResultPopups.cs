using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The result of a cleared stage: one to three stars, the stage's best record, gold for stars earned for the first
/// time, the star totals and the next stage saved; then the star show, and the next, restart and exit buttons.
/// </summary>
public class GameResultPop : BackClickPop
{
    public int starcnt = 1, beforestarcnt, bestStarCnt, nowcnt;
    public int nowscore, bestscore;
    public int[] rewardstarlist = new int[3];
    public int totalrewardgold, nowgold, addgold;
    public bool resultskipchk;
    public bool nextlevelclickchk;
    public bool _isClickPopupButton;
    public int _PrvToalStarCount;
    public int StartCount;

    public List<SceneObject> m_resultstar = new();
    public WorldText? rewardgold, myscore, titletxt;
    public SceneObject? newscore;
    public SceneObject? Buttons;

    public static GameResultPop Create(SceneObject parent)
    {
        // the middle star sits higher than the two beside it
        var stars = Enumerable.Range(0, 3).Select(i => DialogCell.Image("StarBack" + i, "ui_star_off", 130)
            .With(DialogCell.Image("Star" + i, "ui_star_on", 140, hidden: true)).Lifted(i == 1 ? 15 : -15)).ToArray();
        var d = DialogFrame.Of<GameResultPop, Parent_Pop>(parent, PopupIndex.GameResultPop, out var pop, 620)
            .Title("Stage")
            .Line(stars)
            .Text("MyScore", "", 40)
            .Line(DialogCell.Text("NewScore", FlowTexts.NewBest, 30, 400))
            .Line(DialogCell.Image("Coin", "ui_coin", 70), DialogCell.Count("RewardGold", "+0", 44, 200))
            .Buttons("AdButtons",
                new DialogButton("ADCoinButton", "ui_btn_blue", FlowTexts.AdCoins, pop.OnAdditionalADCoinButtonClick) { CaptionSize = 28 },
                new DialogButton("ADSpecialButton", "ui_btn_orange", FlowTexts.SpecialBox, pop.OnAdditionalADSpecialItemButtonClick) { CaptionSize = 28 })
            .Buttons("Buttons",
                new DialogButton("RestartButton", "ui_btn_orange", 41, pop.restartclick) { CaptionSize = 32 },
                new DialogButton("ExitButton", "ui_btn_blue", FlowTexts.Map, pop.PlayExit) { CaptionSize = 32 },
                new DialogButton("NextButton", "ui_btn_green", 23, pop.nextlevelclick) { CaptionSize = 32 })
            .TapAnywhere(pop.BgClickEvent)
            .Build();
        pop.titletxt = d.Title;
        for (var i = 0; i < 3; i++) pop.m_resultstar.Add(d.Object("Star" + i));
        pop.myscore = d.Text("MyScore");
        pop.newscore = d.Object("NewScore");
        pop.newscore.SetActive(false);
        pop.rewardgold = d.Text("RewardGold");
        pop.Buttons = d.Frame.Child("Buttons");
        pop.AdCoinButton = d.Button("ADCoinButton");
        pop.AdSpecialButton = d.Button("ADSpecialButton");
        pop._RemainTime = UiKit.Label(pop.AdSpecialButton.Object, "RemainTime", "", 0, -28, 20, Color.White, -0.6f, boxW: 200, boxH: 24);
        pop.nativeAD = NativeAD.Create(pop.Object, NativePanelType.GameResult, 0, -555);
        return pop;
    }

    /// <summary>Gold a watched video adds to the result, and the special box's cool-down.</summary>
    public const int AddFreeCoin_100 = 120;
    public static readonly TimeSpan SpecialRewardCoolTime = TimeSpan.FromHours(3);
    public const string SpecialRewardTimeKey = "SPECIALREWARDTIME";

    public ClickRelay? AdCoinButton, AdSpecialButton;
    public NativeAD? nativeAD;
    public WorldText? _RemainTime;
    public bool _isGetCoin100;
    private double _remain;
    private bool _counting;

    /// <summary>The video for more gold: once per showing, and only after a clear that paid star gold.</summary>
    public void OnAdditionalADCoinButtonClick()
    {
        if (_isGetCoin100 || totalrewardgold <= 0 || (AdManager.Instance?.IsAdPlaying ?? true)) return;
        AdManager.Instance!.Ad_Show(EndAdCoinCallback, _ => { }, FB_EVENT_NAME.NONE, FB_EVENT_PARAM_NAME.NONE, "100CoinAD");
    }

    public void EndAdCoinCallback(bool success)
    {
        var gm = GameManager.Instance;
        if (!success || _isGetCoin100 || gm == null) return;
        _isGetCoin100 = true;
        if (AdCoinButton != null) AdCoinButton.Clickable = false;
        totalrewardgold += AddFreeCoin_100;
        nowgold = totalrewardgold;
        addgold = 0;
        UiKit.SetText(rewardgold, $"+{totalrewardgold}");
        gm.m_GameData.Wallet.Grant(AddFreeCoin_100, "100CoinAD");
        FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "100CoinAD", -1);
    }

    /// <summary>The special box's video: nothing while it cools down or while the network time is unknown.</summary>
    public void OnAdditionalADSpecialItemButtonClick()
    {
        if (!CheckSpecialRewardCoolTime() || (AdManager.Instance?.IsAdPlaying ?? true)) return;
        if (GameManager.GetNetworkTime() <= DateTime.UnixEpoch) return;
        if (AdSpecialButton != null) AdSpecialButton.Clickable = false;
        var started = AdManager.Instance!.Ad_Show(EndAdSpecialCallback, _ => { }, FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "");
        if (!started && AdSpecialButton != null) AdSpecialButton.Clickable = true;
    }

    /// <summary>The special box paid: two random rewards (100 gold or one booster each), then 3 hours of network time before the next.</summary>
    public void EndAdSpecialCallback(bool success)
    {
        var gm = GameManager.Instance;
        if (!success || gm == null)
        {
            if (AdSpecialButton != null) AdSpecialButton.Clickable = true;
            return;
        }
        var rewards = new Reward[2];
        for (var i = 0; i < 2; i++)
        {
            var kind = SpecialBoxRandom.Int(0, 4);
            rewards[i] = kind == 0 ? new Reward(100) : Reward.Boosters(kind - 1, 1);
        }
        var r = new Reward(rewards[0].Gold + rewards[1].Gold, rewards[0].Hammer + rewards[1].Hammer, rewards[0].Bomb + rewards[1].Bomb, rewards[0].Lightning + rewards[1].Lightning);
        gm.m_GameData.Wallet.Grant(r, "SpeacialBoxAD");
        SoundManager.Instance.PlayEffect(r.Gold > 0 ? "coin" : "4m", false, 1f);
        FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "SpeacialBoxAD", -1);
        SecurityPlayerPrefs.SetString(SpecialRewardTimeKey, (GameManager.GetNetworkTime() + SpecialRewardCoolTime).ToString(CultureInfo.InvariantCulture));
        SecurityPlayerPrefs.Save();
        CheckSpecialRewardCoolTime();
    }

    private static Rng.Stream? _specialRng;
    private static Rng.Stream SpecialBoxRandom => _specialRng ??= new Rng.Stream(0x5BEC_1A1);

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
        return false;
    }

    private void ShowRemain(double seconds)
    {
        _remain = seconds;
        _counting = seconds > 0;
        if (AdSpecialButton != null) AdSpecialButton.Clickable = !_counting;
        _RemainTime?.Object.SetActive(_counting);
        if (_counting) UiKit.SetText(_RemainTime, RemainText(seconds));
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
        if (_remain <= 0) CheckSpecialRewardCoolTime();
        else if ((int)Math.Ceiling(_remain) != before) UiKit.SetText(_RemainTime, RemainText(_remain));
    }

    /// <summary>Settles the stage once: stars, record, gold, star totals, next stage, flush. Then the show starts.</summary>
    public override void Init()
    {
        var gm = GameManager.Instance;
        var list = StageItemManager.Instance;
        var match = FlowLinks.Match;
        if (gm == null) return;
        starcnt = 1; beforestarcnt = 0; bestStarCnt = 0; nowcnt = 0;
        rewardstarlist = new int[3];
        totalrewardgold = nowgold = addgold = 0;
        resultskipchk = false; nextlevelclickchk = false; _isClickPopupButton = false;
        gm.m_restatchk = false;
        newscore?.SetActive(false);
        UiKit.SetText(titletxt, $"{FlowText.Get(403)} {list.nowplaystage + 1}");
        UiKit.SetText(rewardgold, "+0");
        foreach (var s in m_resultstar) s.SetActive(false);

        var stage = match.StageIndex;
        var sd = gm.m_GameData.SSD_GetData(stage);
        bestscore = sd.BestScore;
        beforestarcnt = sd.BestStartCnt;
        nowscore = match.GameScore;
        var csd = match.CurrentStage;
        starcnt = MatchManager.StarsOf(csd, nowscore);
        UiKit.SetText(myscore, FlowText.Get(402) + $" : {nowscore}");

        sd.BestScore = Math.Max(nowscore, bestscore);
        sd.BestStartCnt = Math.Max(beforestarcnt, starcnt);
        gm.m_GameData.SetBestStarCount(stage, sd.BestStartCnt, false);
        gm.m_GameData.SSD_Save(stage, sd);
        bestStarCnt = sd.BestStartCnt;

        RewardAchive(gm, list);
        NextStageSetting(gm, list);
        list.ClearedStage = stage;

        SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
        SecurityPlayerPrefs.SaveSoon();
        _isGetCoin100 = false;
        if (AdCoinButton != null) AdCoinButton.Clickable = true;
        CheckSpecialRewardCoolTime();
        AdManager.ShowBanner(false);
        nativeAD?.Init();
        Run(Show());
    }

    private void RewardAchive(GameManager gm, StageItemManager list)
    {
        for (var i = 0; i < 3; i++) rewardstarlist[i] = i >= beforestarcnt ? Catalogue.Star(i + 1).GoldAmount : 0;
        for (var i = 0; i < starcnt; i++) totalrewardgold += rewardstarlist[i];
        // Written by the store's writer thread: the sync to the device would take the frame well past its time.
        gm.m_GameData.Wallet.GrantSoon(totalrewardgold, "stars");
        list.rewardstar = bestStarCnt;
        if (beforestarcnt < starcnt)
        {
            _PrvToalStarCount = gm.m_GameData.MyRewardStar;
            gm.m_GameData.MyStar += starcnt - beforestarcnt;
            gm.m_GameData.MyRewardStar += starcnt - beforestarcnt;
            SecurityPlayerPrefs.SetInt(GameData.Keys.MyStar, gm.m_GameData.MyStar);
            SecurityPlayerPrefs.SetInt(GameData.Keys.MyRewardStar, gm.m_GameData.MyRewardStar);
            if (beforestarcnt > 0 || list.nowplaystage < list.TotalnowStage) list.stagestarchange = true;
        }
    }

    private static void NextStageSetting(GameManager gm, StageItemManager list)
    {
        if (!list.nextplaychk) return;
        gm.newstageclear = true;
        if (list.CheckLastStageItem()) return;
        Log.Info("GameResultPop : " + list.CurrentPart + " " + (list.CurrentStage + 1));
        SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentPart, list.CurrentPart);
        SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentStage, list.CurrentStage + 1);
    }

    private IEnumerator Show()
    {
        yield return Wait.Seconds(0.5);
        while (!resultskipchk && nowcnt < starcnt)
        {
            ShowStar(nowcnt);
            yield return Wait.Seconds(0.4);
        }
        if (!resultskipchk && bestscore < nowscore)
        {
            SoundManager.Instance.PlayEffect("hiscore", false, 1f);
            newscore?.SetActive(true);
        }
        yield return Wait.Seconds(0.5);
        resultskipchk = true;
        Popup_Manager.INSTANCE.adddisplaysetting();
    }

    private void ShowStar(int i)
    {
        addgold = rewardstarlist[i];
        m_resultstar[i].SetActive(true);
        var t = m_resultstar[i].Transform;
        t.LocalScale = Vector3.One * 1.6f;
        Tweens.Scale(t, 1f, 0.25).SetEase(Ease.OutBack);
        SoundManager.Instance.PlayEffect("star" + (i + 1), false, 1f);
        nowcnt = i + 1;
        nowgold += addgold;
        UiKit.SetText(rewardgold, $"+{nowgold}");
        Object.Get<Parent_Pop>()?.Vib_Start();
    }

    /// <summary>A tap on the background skips the show.</summary>
    public void BgClickEvent()
    {
        if (resultskipchk) return;
        resultskipchk = true;
        Popup_Manager.INSTANCE.adddisplaysetting();
        for (var i = 0; i < starcnt; i++) m_resultstar[i].SetActive(true);
        nowcnt = starcnt;
        if (bestscore < nowscore) newscore?.SetActive(true);
        UiKit.SetText(rewardgold, $"+{totalrewardgold}");
    }

    /// <summary>Next stage: straight on after the newest stage, else back to the map (decided by the close's end).</summary>
    public void nextlevelclick()
    {
        _isClickPopupButton = true;
        AdManager.ShowBanner(true);
        var gm = GameManager.Instance;
        if (gm != null && gm.m_GameData.GamePlayFirst) gm.m_playnextdir = true;
        if (nextlevelclickchk) return;
        nextlevelclickchk = true;
        Object.Get<Parent_Pop>()?.MoveToBottom();
    }

    public void restartclick()
    {
        _isClickPopupButton = true;
        AdManager.ShowBanner(true);
        var gm = GameManager.Instance;
        if (gm != null) gm.m_restatchk = true;
        Object.Get<Parent_Pop>()?.ComeBackGame();
    }

    public void PlayExit()
    {
        _isClickPopupButton = true;
        var list = StageItemManager.Instance;
        list.StageClearExit = true;
        list.playExitchk = true;
        SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
        Object.Get<Parent_Pop>()?.MoveToBottom();
    }

    public override void BackButtonClick() => PlayExit();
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
            .Buttons(new DialogButton("ContinueButton", "ui_btn_green", null, pop.Click_Continue, ButtonFace.Value),
                     new DialogButton("EndButton", "ui_btn_red", FlowTexts.GiveUp, pop.Click_EndGame))
            .Buttons(new DialogButton("ContinueAdButton", "ui_btn_blue", 58, pop.Click_Continue_Ad) { CaptionSize = 28 })
            .Build();
        pop.titletxt = d.Title;
        pop.infotxt = d.Text("Info");
        pop.charRoot = d.Object("charRoot");
        pop.nowgold = d.Text("NowGold");
        pop.continueGold_Price = d.ButtonText("ContinueButton", "Price");
        return pop;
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
