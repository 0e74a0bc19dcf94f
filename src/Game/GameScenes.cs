using System.Collections;
using System.Numerics;
using Threematch.Engine;
using EngineApp = Threematch.Engine.App;

[assembly: GameBoot(typeof(Threematch.Game.GameScenes))]

namespace Threematch.Game;

/// <summary>
/// The game's scenes: "logo" (the logo sequence, then the main scene) and "Threematch" (every manager, screen and
/// popup, and the match). The app finds this boot through the assembly attribute.
/// </summary>
public sealed class GameScenes : IGameBoot
{
    public const string MainScene = "Threematch";
    public const string LogoScene = "logo";
    /// <summary>The intro scene before the logo (the intro video's place; a drawing stands in for it).</summary>
    public const string IntroScene = "intro";

    /// <summary>Half the view height of the world-map camera.</summary>
    public const float WorldCameraSize = 6.4f;

    /// <summary>The objects the main scene's builder made (tests and tools reach the scene through them).</summary>
    public sealed class Handles
    {
        public required GameManager Game { get; init; }
        public required Popup_Manager Popups { get; init; }
        public required StageItemManager Stages { get; init; }
        public required UI_Main Title { get; init; }
        public required UI_WorldMap WorldMap { get; init; }
        public required UI_ThreeMatch Hud { get; init; }
        public required MatchManager Match { get; init; }
        public required SceneObject UIRoot { get; init; }
    }

    /// <summary>The handles of the last main-scene build.</summary>
    public static Handles? Last { get; private set; }

    public string? Boot(LaunchOptions options)
    {
        // The save store's keys are derived on a worker while the content is registered and the scene built.
        SecurityPlayerPrefs.PrepareKeys();
        RegisterContent();
        // Cloning's copy plans and the library code play meets late, compiled on a worker from here on.
        PlayCodeWarmUp.Start();
        var o = GameLaunchOptions.Of(options);
        GameServices.Configure(o, EngineLoop.Backend?.IsHeadless ?? true);
        // A window launch shows the title while the rest of the main scene is built over the frames that follow.
        var window = EngineLoop.Backend is { IsHeadless: false } && !o.Headless;
        Scene.Register(MainScene, () =>
        {
            if (window && o.Gallery == null) BuildMainSpread(o);
            else BuildMain(o);
        });
        Scene.Register(LogoScene, BuildLogo);
        Scene.Register(IntroScene, BuildIntro);
        Editor.EditorScene.Register(o.Stage ?? 1);
        if (o.Editor)
        {
            // The editor is the authoring host: its keys work, and the game reads the stage files it writes.
            EngineApp.IsDevHost = true;
            return Editor.EditorScene.Name;
        }
        if (o.Gallery != null)
        {
            Gallery.SetRecord();
            return MainScene;
        }
        if (o.Stage != null || o.Autoplay || o.Headless) return MainScene;
        // The logo's second is idle time: the boot's first-use costs are paid on a worker meanwhile.
        if (window) BootWarmUp.Start();
        return IntroScene;
    }

    /// <summary>The played stages go into the run summary as "stages", the counted events as "counts" (layers and goals always listed).</summary>
    public void Report(IDictionary<string, object> summary)
    {
        summary[RunReport.StagesKey] = RunReport.Stages.ToList();
        RunReport.Declare(RunReport.LayersGroup);
        RunReport.Declare(RunReport.GoalsGroup);
        RunReport.Declare(RunReport.SpawnedGroup);
        summary[RunReport.CountsKey] = RunReport.Counts();
        if (RunReport.BootNetworkTime is { } wait)
            summary[RunReport.BootNetworkTimeKey] = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["seconds"] = Math.Round(wait.Seconds, 3),
                ["frames"] = wait.Frames,
            };
    }

    /// <summary>A stage is in play, from its start to its end.</summary>
    public bool InPlay => MatchManager.Instance is { IsAlive: true } m && m.InStagePlay;

    /// <summary>The boot is over and the world map takes touches (a launch into a stage never gets here).</summary>
    public bool Interactive => GameManager.Instance is { IsAlive: true, BootDone: true } gm
        && gm.GetGameState() == GAMESTATE.WorldMap && gm.m_isTouch;

    /// <summary>Sprites and clips of the screens; registered once per run.</summary>
    public static void RegisterContent()
    {
        FlowSprites.RegisterAll();
        FlowSounds.RegisterAll();
    }

    /// <summary>
    /// The intro scene: white, with a drawing in the intro video's place, for 2 s of real time; then the logo scene.
    /// </summary>
    public static void BuildIntro()
    {
        var (_, root) = WhiteScreen("Intro");
        GoogleLogo.RegisterSprite();
        UiKit.Image(root, "Intro", GoogleLogo.StandInSprite, 0, 0, 480, 300, 0);
        root.Add<GoogleLogo>();
    }

    /// <summary>A scene's camera clearing to white and its root in HUD units (the intro and logo scenes).</summary>
    private static (Camera cam, SceneObject root) WhiteScreen(string name)
    {
        RegisterContent();
        var cam = new SceneObject(name + "Camera");
        cam.Layer = GameLayers.UI;
        cam.Transform.LocalPosition = new Vector3(0, 0, -100);
        var c = cam.Add<Camera>();
        c.Size = 1;
        c.LayerMask = 1 << GameLayers.UI;
        c.ClearColor = Color.White;
        var root = new SceneObject(name + "Root");
        root.Layer = GameLayers.UI;
        root.Transform.LocalScale = Vector3.One * (2f / 1280f);
        return (c, root);
    }

    /// <summary>The logo scene: both logos hidden, the second shows after 0.9 s, the main scene loads 0.1 s later.</summary>
    public static void BuildLogo()
    {
        var (c, root) = WhiteScreen("Logo");
        UiKit.Image(root, "Backdrop", "ui_logo_bg", ScreenLayout.Screen, 1);
        // both logos in the middle of the screen, the first a little above it
        var first = UiKit.Image(root, "Logo1", "ui_logo", new Vector2(640, 200)).Object;
        first.Transform.LocalPosition = new Vector3(0, 40, 0);
        var second = UiKit.Image(root, "Logo2", MascotArt.Name(MascotLook.Start), new Vector2(320, 320)).Object;
        var splash = root.Add<Splash>();
        splash.MainCamera = c;
        splash.googlelogo = first;
        splash.companylogo = second;
        // The start-up timer lives on until the boot ends.
        if (Timechk.instance is not { IsAlive: true }) new SceneObject("Timechk").Add<Timechk>();
        // The window draws the screens' sprites into its atlas in the logo's idle frames.
        CashItemSprites.Register();
        Sprites.DrawAhead(FlowSprites.Names.Concat(Sprites.WithPrefix("ui_cash_")));
    }

    /// <summary>Builds the main scene at once: cameras, hub, sound, screens, popups, world map, match.</summary>
    public static Handles BuildMain(LaunchOptions? launch = null) => Build(launch, spread: false)!;

    /// <summary>
    /// The main scene as a window launch from the logo builds it: the title screen and what the boot's first step
    /// needs in the loading frame, the rest (popups, world map, match) in the same order one part per frame while
    /// the title shows its first designed wait. <see cref="Last"/> is set when the last part is built. A launch
    /// into a stage (a play-test from the editor) builds at once.
    /// </summary>
    public static void BuildMainSpread(LaunchOptions? launch = null) => Build(launch, spread: true);

    private static Handles? Build(LaunchOptions? launch, bool spread)
    {
        var options = GameLaunchOptions.Of(launch ?? EngineApp.Launch);
        // A play-test from the editor starts its stage straight away and goes back to the editor when it ends.
        var playTest = Editor.EditorHandOver.TakePlay();
        if (playTest != null) options = options with { Stage = playTest };
        if (options.Stage != null) spread = false;
        RegisterContent();
        FlowLinks.Reset();
        TutorialManager.Off = options.NoTutorial;

        var clear = new SceneObject("ClearCamera");
        var cc = clear.Add<Camera>();
        cc.Depth = -1;
        cc.LayerMask = 0;
        cc.ClearColor = Color.FromBytes(36, 30, 60);

        var worldCam = MakeCamera("WorldCamera", WorldCameraSize, 0, GameLayers.WorldMap);
        var matchCam = MakeCamera("MatchCamera", MatchContent.MatchCameraSize, 1, GameLayers.Match);
        var uiCam = MakeCamera("UICamera", 1f, 2, GameLayers.UI);

        var gmObj = new SceneObject("GameManager");
        var gm = gmObj.Add<GameManager>();
        gm.WorldCamera = worldCam;
        gm.MatchCamera = matchCam;
        gm.UICamera = uiCam;
        gm.ApplyLaunch(options);
        if (playTest != null)
        {
            gm.isPlayFromEditor = true;
            gmObj.Add<Editor.EditorReturn>().Stage = playTest.Value;
            gmObj.Get<Editor.EditorReturn>()!.Watch(gm);
        }

        new SceneObject("SoundManager").Add<SoundManager>();
        new SceneObject("AdManager").Add<AdManager>();
        new SceneObject("Applovin_manager").Add<AppLovinManager>();
        var admob = new SceneObject("AdMob_Manager");
        admob.Add<AdMob_Manager>();
        admob.Add<InterstitialHandler>();
        new SceneObject("InAppPurchaser").Add<InAppPurchaser>();

        var uiRoot = new SceneObject("UIRoot");
        uiRoot.Layer = GameLayers.UI;
        uiRoot.Transform.LocalScale = Vector3.One * (2f / 1280f);

        var title = UI_Main.Create(uiRoot);
        title.Transform.LocalPosition = new Vector3(0, 0, -30);
        var worldMapScreen = UI_WorldMap.Create(uiRoot);
        var hud = UI_ThreeMatch.Create(uiRoot);
        var carPort = UI_CarPort.Create(uiRoot);
        gm.m_UIRootInfo.AddRange(new UI_Base[] { title, worldMapScreen, hud, carPort });

        var popups = PopupHolder(uiRoot);
        StageItemManager stages = null!;
        MatchContent.Handles match = null!;
        var rest = new List<Action>();
        // A popup with a screen of its own costs several plain notices (its row's weight): twelve notices' worth a frame,
        // so the whole table is built within the title's first wait now that most popups have screens.
        for (var first = 0; first < PopupTable.Rows.Count;)
        {
            var from = first;
            for (var weight = 0; first < PopupTable.Rows.Count && weight < 12; first++)
                weight += PopupTable.Rows[first].Weight;
            var count = first - from;
            rest.Add(() => BuildPopupRows(popups, from, count));
        }
        rest.Add(() =>
        {
            Loading.Create(uiRoot);
            StandInViews.Create(uiRoot);

            var worldMap = new SceneObject("WorldMap");
            worldMap.Layer = GameLayers.WorldMap;
            var mapBg = UiKit.Image(worldMap, "MapBackground", "ui_map_bg", new Vector2(2 * WorldCameraSize * 9f / 16f + 0.2f, 2 * WorldCameraSize + 0.2f), 50);
            mapBg.Queue = RenderQueue.Background;
            mapBg.Object.Add<HitBox>().Size = new Vector2(2 * WorldCameraSize, 2 * WorldCameraSize);
            MapDecorations.Build(worldMap, 49);
            var content = UiKit.Node(worldMap, "Content");
            stages = worldMap.Add<StageItemManager>();
            stages.m_ContentRoot = content;
            stages.VisibleHeight = 2 * WorldCameraSize;
            gm.m_WorldMap = worldMap;
        });
        rest.Add(() =>
        {
            match = MatchContent.Build();
            // A launch straight into a stage (a developer's look at a board) lets the mission popup close by itself.
            // With adverts to take, the pilot answers the mission popup itself (the video may still be loading).
            match.Popups.AutoCloseMissionPop = options.Stage != null && !(options.Autoplay && options.Ads != null);
            if (options.Autoplay)
            {
                // The match bot makes the moves and answers continue offers; the pilot walks the screens.
                var bot = AutoPlayer.Attach(options.Continue);
                bot.ContinuesThroughScreens = true;
                bot.LeaveContinueToPopup = options.Ads != null;
                var pilot = gmObj.Add<FlowAutoPilot>();
                // --stage N plays that one stage unless --stages asks for more.
                pilot.Stages = options.Stages ?? (options.Stage != null ? 1 : int.MaxValue);
                pilot.AcceptContinue = options.Continue;
                pilot.TakeAdverts = options.Ads != null;
            }
            FlowLinks.RestoreAllPooled = () => ObjectPool.Get().Restore_All();
            if (options.Dev)
            {
                gmObj.Add<ServiceDevPanel>();
                // The frame overlay: frame time, frames per second, pooled objects, loading time.
                gm.AppInfo = tempAppInfo.Create(uiRoot);
                UiKit.Label(gm.AppInfo.Object, "HUDFPS", "", 0, -96, 20, Color.FromBytes(120, 255, 120), 0, TextAlign.Left).Object.Add<HUDFPS>();
            }
            if (options.Gallery != null)
            {
                Files.CreateFolder(options.Gallery);
                gmObj.Add<Gallery>().Folder = options.Gallery;
            }
        });
        rest.Add(() =>
        {
            var bg = new SceneObject("Background");
            bg.Layer = GameLayers.Match;
            bg.SetActive(false);
            var back = bg.Add<Background>();
            back.MainBG = hud.Top_Point;
            bg.SetActive(true);
            if (match.Match.GameField != null)
            {
                // Under the field's first child, which survives the pool's clean-up at every stage start.
                var keep = match.Match.GameField.ChildCount > 0 ? match.Match.GameField.Child(0) : match.Match.GameField;
                var outline = new SceneObject("Border", keep);
                outline.Transform.LocalPosition = new Vector3(0, 0, 0.05f);
                // The outline's rows grow along +y; the board's rows grow downward.
                outline.Transform.LocalScale = new Vector3(1, -1, 1);
                outline.Add<MeshView>().Sprite = "board_border";
                outline.Add<Border>();
                match.Match.GameField.SetActive(false);
            }

            Last = new Handles
            {
                Game = gm, Popups = popups, Stages = stages, Title = title, WorldMap = worldMapScreen, Hud = hud,
                Match = match.Match, UIRoot = uiRoot,
            };
        });
        if (spread)
        {
            gmObj.Add<PartsPerFrame>().Parts = rest;
            return null;
        }
        foreach (var part in rest) part();
        return Last;
    }

    private static Camera MakeCamera(string name, float size, int depth, int layer)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(0, 0, -100);
        var c = o.Add<Camera>();
        c.Size = size;
        c.Depth = depth;
        c.LayerMask = 1 << layer;
        return c;
    }

    /// <summary>The popup stack with its backdrop; the popup objects come from <see cref="BuildPopupRows"/>.</summary>
    private static Popup_Manager PopupHolder(SceneObject uiRoot)
    {
        var holder = UiKit.Node(uiRoot, "Popups");
        var pm = holder.Add<Popup_Manager>();
        var bg = UiKit.Node(holder, "popup_bg");
        UiKit.Image(bg, "Dim", "ui_dim", ScreenLayout.Screen);
        UiKit.Blocker(bg, "Blocker", ScreenLayout.Screen);
        bg.SetActive(false);
        pm.popup_bg = bg;
        for (var i = 0; i < PopupIndex.Count; i++) pm.popup_list.Add(null);
        return pm;
    }

    /// <summary>One popup object per row of <see cref="PopupTable"/> from <paramref name="first"/> on (at most <paramref name="count"/>), in the table's order.</summary>
    private static void BuildPopupRows(Popup_Manager pm, int first, int count)
    {
        var rows = PopupTable.Rows;
        for (var i = first; i < rows.Count && i < first + count; i++) pm.popup_list[rows[i].Id] = rows[i].Build(pm.Object).Object;
    }
}

/// <summary>
/// Runs the remaining parts of a scene build, one per frame from the first frame after it, then removes itself.
/// The hub's boot waits for it before its first table step, so the scene is whole before the boot reads it.
/// </summary>
public class PartsPerFrame : Component
{
    /// <summary>The parts still to build, in order.</summary>
    public List<Action> Parts = new();
    private int _next;

    /// <summary>True while parts remain.</summary>
    public bool Pending => _next < Parts.Count;

    protected override void Tick()
    {
        if (_next < Parts.Count) Parts[_next++]();
        if (_next >= Parts.Count) Scene.Destroy(this);
    }
}

