using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The whole game scene started headless over a data folder of its own, with taps on its buttons.</summary>
public sealed class FlowFixture : IDisposable
{
    public EngineHost Host { get; }
    public GameScenes.Handles S { get; }
    public LogCapture Logs { get; }
    public string DataDir { get; }

    public GameManager Game => S.Game;
    public Popup_Manager Popups => S.Popups;
    public StageItemManager Stages => S.Stages;
    public MatchManager Match => S.Match;

    private FlowFixture(EngineHost host, GameScenes.Handles s, LogCapture logs, string dataDir)
    {
        Host = host;
        S = s;
        Logs = logs;
        DataDir = dataDir;
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "threematch-flow-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Boots the game. With <paramref name="record"/> the save store first gets a player who has played before and
    /// whose newest stage index is <paramref name="currentStage"/>; without it the store is left as it is. Stages
    /// show their tutorial pages only with <paramref name="tutorial"/>.
    /// </summary>
    public static FlowFixture Boot(string? dataDir = null, bool record = true, int currentStage = 0, ulong seed = 5, bool autoMission = false, int? stages = null, bool tutorial = false, bool acceptContinue = false)
    {
        dataDir ??= NewDataDir();
        var host = EngineHost.Headless(seed, new HeadlessOptions { DataFolder = dataDir, AssetsFolder = StageFileTests.GameAssets() });
        var logs = new LogCapture();
        if (record)
        {
            SecurityPlayerPrefs.SetBool(GameData.Keys.GamePlayFirst, false);
            SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentStage, currentStage);
            SecurityPlayerPrefs.Save();
        }
        GameScenes.Handles? s = null;
        host.Build(() => s = GameScenes.BuildMain(new GameLaunchOptions { Headless = true, Autoplay = autoMission, Stages = stages, NoTutorial = !tutorial, Continue = acceptContinue }));
        var f = new FlowFixture(host, s!, logs, dataDir);
        host.StepUntil(() => s!.Game.BootDone, 600);
        return f;
    }

    public GAMESTATE Screen => Game.GetGameState();

    /// <summary>Taps an object's centre through the camera that shows it.</summary>
    public void Tap(SceneObject o)
    {
        var cam = o.Layer == GameLayers.WorldMap ? Game.WorldCamera! : o.Layer == GameLayers.UI ? Game.UICamera! : Game.MatchCamera!;
        Pointer.TapWorld(cam, o.Transform.WorldPosition);
        Host.Step(1);
    }

    /// <summary>Taps a button of a popup by its object name, once the popup shows.</summary>
    public void TapPopupButton(int id, string name)
    {
        var obj = Popups.ObjectOf(id)!;
        Host.StepUntil(() => obj.ActiveInTree, 120);
        Host.Step(12);
        var button = Find(obj, name) ?? throw new InvalidOperationException($"no button {name} on popup {id}");
        Tap(button);
    }

    public static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var c in root.ChildList)
            if (Find(c, name) is { } f) return f;
        return null;
    }

    public bool IsShown(int id) => Popups.IsOpen(id) && Popups.ObjectOf(id)!.ActiveInTree;

    public void WaitShown(int id, int frames = 600) => Host.StepUntil(() => IsShown(id), frames);

    /// <summary>Steps until the match rests in its Wait step while playing.</summary>
    public void WaitPlaying(int frames = 3000) =>
        Host.StepUntil(() => Match.m_StepType == StepType.Wait && Match.m_MatchState == MatchState.Playing
            && Match.m_ListBoard.All(b => !b.m_ItemBrusting && b.m_PanelBrusting_Ctn == 0 && !b.m_DropAnim), frames);

    /// <summary>Starts the stage's play by the mission popup's start button.</summary>
    public void StartFromMissionPopup()
    {
        WaitShown(PopupIndex.MissionPop);
        TapPopupButton(PopupIndex.MissionPop, "StartButton");
        WaitPlaying();
    }

    /// <summary>Presses the mission popup's start button and steps until the popup has gone (play may not have begun).</summary>
    public void StartFromMissionPopupNoWait()
    {
        WaitShown(PopupIndex.MissionPop);
        TapPopupButton(PopupIndex.MissionPop, "StartButton");
        Host.StepUntil(() => !Popups.IsOpen(PopupIndex.MissionPop), 300);
    }

    /// <summary>Reaches the stage's top score and clears it, as the last burst of a winning move would.</summary>
    public void ClearWithTopScore()
    {
        Match.GameScore = (int)(Match.m_CSD?.scoreStar3 ?? 0);
        Match.SetMatchState(MatchState.GameClear);
    }

    /// <summary>Presses the back key once a popup coming in has settled.</summary>
    public void PressBack()
    {
        Host.Step(15);
        Keys.Tap(Key.Escape);
        Host.Step(2);
    }

    /// <summary>Opens the pause from the HUD and leaves the stage by its quit button.</summary>
    public void QuitFromPause()
    {
        Tap(Find(S.Hud.Object, "Pause")!);
        WaitShown(PopupIndex.PausePop);
        TapPopupButton(PopupIndex.PausePop, "QuitButton");
        Host.StepUntil(() => Screen == GAMESTATE.WorldMap, 200);
    }

    /// <summary>Runs the match out of moves.</summary>
    /// <summary>Starts the first stage from the world map, runs out of moves and waits for the continue offer.</summary>
    public GameContinuePop OpenContinueOfferOnTheFirstStage()
    {
        Tap(Stages.ButtonOf(0)!.Object);
        StartFromMissionPopup();
        Match.m_CSD!.limit_Move = 0;
        FailOutOfMoves();
        WaitShown(PopupIndex.GameContinuePop);
        return Popups.Get<GameContinuePop>(PopupIndex.GameContinuePop)!;
    }

    public void FailOutOfMoves()
    {
        MatchGoals.SetFailType(FailType.Limit_Move);
        Match.SetMatchState(MatchState.GameFail);
    }

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }
}
