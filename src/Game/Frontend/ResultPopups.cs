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
        return pop;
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
        Run(Show());
    }

    private void RewardAchive(GameManager gm, StageItemManager list)
    {
        for (var i = 0; i < 3; i++) rewardstarlist[i] = i >= beforestarcnt ? Catalogue.Star(i + 1).GoldAmount : 0;
        for (var i = 0; i < starcnt; i++) totalrewardgold += rewardstarlist[i];
        gm.m_GameData.Wallet.Grant(totalrewardgold, "stars");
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
        for (var i = 0; i < starcnt; i++) m_resultstar[i].SetActive(true);
        nowcnt = starcnt;
        if (bestscore < nowscore) newscore?.SetActive(true);
        UiKit.SetText(rewardgold, $"+{totalrewardgold}");
    }

    /// <summary>Next stage: straight on after the newest stage, else back to the map (decided by the close's end).</summary>
    public void nextlevelclick()
    {
        _isClickPopupButton = true;
        var gm = GameManager.Instance;
        if (gm != null && gm.m_GameData.GamePlayFirst) gm.m_playnextdir = true;
        if (nextlevelclickchk) return;
        nextlevelclickchk = true;
        Object.Get<Parent_Pop>()?.MoveToBottom();
    }

    public void restartclick()
    {
        _isClickPopupButton = true;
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
