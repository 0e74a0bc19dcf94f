using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The four screens; each is shown by exactly one <see cref="UI_Base"/> screen object.</summary>
public enum GAMESTATE
{
    Main = 0,
    WorldMap = 1,
    ThreeMatch = 2,
    CarPort = 3,
}

/// <summary>A screen that <see cref="GameManager.SetGameState"/> switches on and off.</summary>
public abstract class UI_Base : Component
{
    public GAMESTATE m_GameState;

    /// <summary>Runs when the screen becomes current.</summary>
    public abstract void StartUI();

    /// <summary>Runs when another screen takes over.</summary>
    public abstract void EndUI();

    protected override void Destroyed() => EndUI();
}

/// <summary>Object layers the game's cameras draw and hit-test.</summary>
public static class GameLayers
{
    /// <summary>Board, pieces and in-level effects (the match camera).</summary>
    public const int Match = 0;
    /// <summary>Screens, HUD and popups (the HUD camera).</summary>
    public const int UI = 5;
    /// <summary>The scrolling stage list (the world-map camera).</summary>
    public const int WorldMap = 8;
}
