using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The four screens.</summary>
public enum GAMESTATE { Main = 0, WorldMap = 1, ThreeMatch = 2, Editor = 3 }

/// <summary>
/// The application hub as far as the match needs it: the two cameras, the editor and test flags, and the
/// game-start routine that enters a stage.
/// </summary>
public class GameManager : Component
{
    public static GameManager? Instance;

    /// <summary>The orthographic camera that draws the board.</summary>
    public Camera? MatchCamera;
    /// <summary>The camera that draws the HUD.</summary>
    public Camera? UICamera;
    public bool isPlayFromEditor;
    public bool isCheatModeOn;
    public GAMESTATE m_GameState = GAMESTATE.Main;

    protected override void Created()
    {
        if (Instance == null || !GameObjects.InScene(Instance)) Instance = this;
    }

    /// <summary>Switches screens; nothing when the current screen already has that state.</summary>
    public void SetGameState(GAMESTATE state)
    {
        if (m_GameState == state) return;
        m_GameState = state;
    }

    /// <summary>Unlocks the next achievement of that kind when signed in (not wired yet).</summary>
    public void GPGS_AchivenmentCompare(int type, int current_value) { }

    /// <summary>Enters a stage: every pooled object goes back, one frame passes, then the stage starts.</summary>
    public void GameStart(int stage) => Run(Co_GameStart(stage));

    private IEnumerator Co_GameStart(int stage)
    {
        ObjectPool.Get().Restore_All();
        yield return null;
        MatchManager.Instance?.StartGame(stage);
    }
}
