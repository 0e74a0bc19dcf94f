using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Builds the match part of the scene: the pool, the panel and piece catalogues, the effect catalogue, the HUD
/// stand-in, the popup stack, the goal manager, the cameras and the match controller with its field.
/// </summary>
public static class MatchContent
{
    /// <summary>Half the view height of the match camera (one 0.72 cell is 70.3 virtual pixels of 1280).</summary>
    public const float MatchCameraSize = 6.5548f;

    /// <summary>The objects the builder made.</summary>
    public sealed class Handles
    {
        public required MatchManager Match { get; init; }
        public required ObjectPool Pool { get; init; }
        public required GameManager Game { get; init; }
        public required Popup_Manager Popups { get; init; }
        public required MissionManager Missions { get; init; }
    }

    /// <summary>The template of one cell: a <see cref="Board"/> (whole-cell layers hide its floor, as their kind's row says).</summary>
    public static SceneObject BoardTemplate()
    {
        var t = SceneObject.CreateTemplate("Board_Cell");
        t.Add<Board>();
        return t;
    }

    /// <summary>
    /// Builds every match object under the scene root (call from a scene builder). Existing single instances of
    /// the loaded scene are reused.
    /// </summary>
    public static Handles Build()
    {
        // A new scene holds no stage yet: nothing of an earlier scene's stage carries into it.
        StageState.End();
        RunReport.Reset();
        var pool = new SceneObject("ObjectPool").Add<ObjectPool>();
        new SceneObject("PanelManager").Add<PanelManager>();
        new SceneObject("ItemManager").Add<ItemManager>();
        new SceneObject("EffectManager").Add<EffectManager>();
        new SceneObject("AbilityManager").Add<AbilityManager>();
        var popups = Popup_Manager.INSTANCE;
        var missions = Scene.FindFirst<MissionManager>() ?? new SceneObject("MissionManager").Add<MissionManager>();

        var gm = Scene.FindFirst<GameManager>();
        if (gm == null) gm = new SceneObject("GameManager").Add<GameManager>();
        if (gm.MatchCamera == null)
        {
            var cam = new SceneObject("MatchCamera");
            cam.Transform.LocalPosition = new Vector3(0, 0, -100);
            var c = cam.Add<Camera>();
            c.Size = MatchCameraSize;
            c.Depth = 1;
            c.ClearColor = Color.FromBytes(36, 30, 60);
            gm.MatchCamera = c;
        }
        var hud = UI_ThreeMatch.Get();
        missions.MatchUI ??= hud;

        var root = new SceneObject("MatchManager");
        var mm = root.Add<MatchManager>();
        var field = new SceneObject("GameField", root);
        new SceneObject("FieldBack", field);
        mm.GameField = field;
        pool._FieldObj = field;
        missions.Matchmgr ??= mm;
        return new Handles { Match = mm, Pool = pool, Game = gm, Popups = popups, Missions = missions };
    }
}
