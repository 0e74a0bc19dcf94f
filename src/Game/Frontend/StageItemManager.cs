using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The world-map stage list as play sees it: the newest playable stage and the step to the next stage. The
/// map itself is not built yet; the next stage starts straight in the match.
/// </summary>
public class StageItemManager : Component
{
    private static StageItemManager? _instance;

    /// <summary>The stage list, found or made on first use.</summary>
    public static StageItemManager Instance
    {
        get
        {
            if (_instance != null && GameObjects.InScene(_instance)) return _instance;
            _instance = Scene.FindFirst<StageItemManager>() ?? new SceneObject("StageItemManager").Add<StageItemManager>();
            return _instance;
        }
    }

    /// <summary>The index of the newest playable stage.</summary>
    public int CurrentStage = 1;

    /// <summary>Unlocks and starts the stage after the current one.</summary>
    public void DirNextStage()
    {
        CurrentStage++;
        MatchManager.Instance?.StartGame(CurrentStage);
    }
}
