using Threematch.Engine;
using EngineApp = Threematch.Engine.App;

namespace Threematch.Game;

/// <summary>
/// Plays through the screens for a bot run: on the world map it starts the current stage, it starts play from the
/// mission popup, takes the result popup's way on (next stage) and leaves a lost stage for the map; the moves are
/// the match bot's. After <see cref="Stages"/> finished stages it quits.
/// </summary>
public class FlowAutoPilot : Component
{
    /// <summary>Stages to finish (cleared or lost) before quitting.</summary>
    public int Stages = int.MaxValue;
    /// <summary>Continue a failed stage with gold when the offer is open.</summary>
    public bool AcceptContinue;
    /// <summary>Take the advert offers met (--ads given): the mission popup's moves, the advert continue, the gift box, the balloon.</summary>
    public bool TakeAdverts;
    /// <summary>Times the pilot looks again (one look per <see cref="ActDelayFrames"/>) for a video still loading before it asks anyway.</summary>
    public int AdReadyWaitLooks = 12;
    /// <summary>Frames a shown popup or screen waits before the pilot acts (so every show is seen once).</summary>
    public int ActDelayFrames = 20;

    public int Finished { get; private set; }
    private MatchManager? _match;
    private int _wait;
    private int _lastTop = -2;
    private bool _quit;
    // Each showing of a popup is counted, so an offer is taken once per showing.
    private int _showing, _adTried = -1, _adWait, _lastShown = -2;

    private void Link()
    {
        var m = MatchManager.Instance;
        if (m == null || !GameObjects.InScene(m) || m == _match) return;
        if (_match != null) _match.StageEnded -= OnEnded;
        _match = m;
        _match.StageEnded += OnEnded;
    }

    private void OnEnded(StageEndInfo e) => Finished++;

    // A stage that cannot be started ends the run: there is nothing further to play.
    private void OnMissing(int stage)
    {
        if (!GameObjects.InScene(this))
        {
            MatchFlow.StageMissing -= OnMissing;
            return;
        }
        Log.Warn("FlowAutoPilot : stage " + stage + " is missing; the run ends");
        Quit();
    }

    protected override void Started() => MatchFlow.StageMissing += OnMissing;

    protected override void Destroyed()
    {
        if (_match != null) _match.StageEnded -= OnEnded;
        MatchFlow.StageMissing -= OnMissing;
    }

    protected override void Tick()
    {
        Link();
        var gm = GameManager.Instance;
        if (gm == null || !gm.BootDone || _quit) return;
        var pm = Popup_Manager.INSTANCE;
        var top = pm.Top;
        if (top != _lastTop)
        {
            _lastTop = top;
            _wait = 0;
            // A notice over a popup (no video, say) and that popup coming back are still the same showing.
            if (top != PopupIndex.NoticePop && top != _lastShown)
            {
                _showing++;
                _adWait = 0;
            }
            if (top != PopupIndex.NoticePop) _lastShown = top;
        }
        if (_wait++ < ActDelayFrames) return;
        if (AdManager.Instance is { IsAdPlaying: true }) { _wait = 0; return; }
        if (TakeAdverts && top < 0 && TakeHudOffers()) return;
        if (top >= 0)
        {
            var obj = pm.ObjectOf(top);
            if (obj == null || !obj.ActiveInTree || PopupCloser.IsClosing(obj)) return;
            Act(top, pm, gm);
            _wait = 0;
            return;
        }
        if (gm.GetGameState() == GAMESTATE.WorldMap && gm.m_isTouch)
        {
            if (Finished >= Stages) { Quit(); return; }
            var list = StageItemManager.Instance;
            if (gm.newstageclear) gm.newstageclear = false;
            list.StartCurLevelStage();
            _wait = 0;
        }
    }

    private void Act(int top, Popup_Manager pm, GameManager gm)
    {
        switch (top)
        {
            case PopupIndex.MissionPop:
                var mission = pm.Get<MissionPop>(top);
                if (mission == null) break;
                if (OfferOnce(ADType.Reward)) { mission.Click_MoveAdd_AD(); break; }
                if (TakeAdverts && _adTried != _showing) break;
                mission.Click_MissionPop();
                break;
            case PopupIndex.TwoButtonPopup when TakeAdverts && RewardBox.Instance is { } box && box.OfferOpen:
                pm.Get<TwoButtonPopup>(top)?.OnOKClickButton();
                break;
            case PopupIndex.StageClearPop:
                break;
            case PopupIndex.GameResultPop:
                var result = pm.Get<GameResultPop>(top);
                if (result == null) break;
                if (!result.resultskipchk) { result.BgClickEvent(); break; }
                if (Finished >= Stages) { Quit(); break; }
                result.nextlevelclick();
                break;
            case PopupIndex.GameContinuePop:
                var cont = pm.Get<GameContinuePop>(top);
                if (cont == null) break;
                if (AcceptContinue && OfferOnce(ADType.Reward)) { cont.Click_Continue_Ad(); break; }
                if (AcceptContinue && TakeAdverts && _adTried != _showing) break;
                if (AcceptContinue && gm.m_GameData.MyGold >= cont.continuePrice) cont.Click_Continue();
                else cont.Click_EndGame();
                break;
            case PopupIndex.GameOverPop:
                if (Finished >= Stages) { Quit(); break; }
                pm.Get<GameOverPop>(top)?.GameoverExit();
                break;
            default:
                (pm.Component(top) as BackClickPop)?.BackButtonClick();
                break;
        }
    }

    /// <summary>
    /// True (once per showing) when the pilot takes this popup's advert offer now. While the video is still loading
    /// it looks again up to <see cref="AdReadyWaitLooks"/> times; after that it asks anyway (and hears there is none).
    /// </summary>
    private bool OfferOnce(ADType type)
    {
        if (!TakeAdverts || _adTried == _showing) return false;
        var ready = AdManager.Instance?.isADTypeReady(type) ?? false;
        if (!ready && _adWait++ < AdReadyWaitLooks) return false;
        _adTried = _showing;
        return true;
    }

    // The HUD's gift box and the advert balloon, taken when they show and the board rests.
    private bool TakeHudOffers()
    {
        var m = MatchManager.Instance;
        if (m == null || !GameObjects.InScene(m) || m.m_MatchState != MatchState.Playing) return false;
        if (UI_ADPresent.Instance is { } gift && gift.IsOffered && (AdManager.Instance?.isADTypeReady(ADType.Reward) ?? false))
        {
            gift.OnClickBox();
            return true;
        }
        if (RewardBox.Instance is { } balloon && balloon.IsFlying)
        {
            balloon.OnCLickButton();
            return true;
        }
        return false;
    }

    private void Quit()
    {
        _quit = true;
        SecurityPlayerPrefs.Save();
        EngineApp.Quit();
    }
}
