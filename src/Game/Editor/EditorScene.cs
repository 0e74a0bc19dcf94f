using System.Numerics;
using Threematch.Engine;
using EngineApp = Threematch.Engine.App;

namespace Threematch.Game.Editor;

/// <summary>What the editor and the game hand each other across a scene load: the stage to play-test, and the stage to come back to.</summary>
public static class EditorHandOver
{
    /// <summary>Set by the editor's Play: the main scene starts this stage and comes back to the editor when it ends.</summary>
    public static int? PlayStage;

    /// <summary>Set when a play-test ends: the editor opens on this stage.</summary>
    public static int? ReturnStage;

    /// <summary>The stage to play-test, once.</summary>
    public static int? TakePlay()
    {
        var s = PlayStage;
        PlayStage = null;
        return s;
    }
}

/// <summary>In the game scene of a play-test: when the stage is left for the world map, the editor opens again on that stage.</summary>
public sealed class EditorReturn : Component
{
    public int Stage;
    private GameManager? _gm;

    /// <summary>Follows the hub's screen changes.</summary>
    public void Watch(GameManager gm)
    {
        _gm = gm;
        gm.ScreenChanged += OnScreen;
    }

    private void OnScreen(GAMESTATE state)
    {
        if (state != GAMESTATE.WorldMap || _gm is not { BootDone: true }) return;
        _gm.ScreenChanged -= OnScreen;
        EditorHandOver.ReturnStage = Stage;
        Scene.Load(EditorScene.Name);
    }

    protected override void Destroyed()
    {
        if (_gm != null) _gm.ScreenChanged -= OnScreen;
    }
}

/// <summary>
/// One palette button: shows one entry of its group; a left click selects it, a right click opens the group's
/// other entries (strengths, colours, directions) above the button, and a click on one of them shows and selects it.
/// </summary>
public sealed class CompManager : Component
{
    public EditorManager Editor = null!;
    public List<Comp> Variants = new();
    public Comp ShowComp = null!;
    public EdButton Button = null!;
    public SceneObject m_Extension = null!;
    public EdImage Frame = null!;
    public bool m_ShowExtention;

    public int Ext_Cnt => Variants.Count;

    private static Palette? Current => EditorManager.Instance?.Palette;

    /// <summary>The open editor's palette entry of a piece kind and colour.</summary>
    public static ItemComp? GetItemComp(ItemType t, ColorType c) => Current?.GetItemComp(t, c);

    /// <summary>The open editor's palette entry of a panel kind and strength.</summary>
    public static PanelComp? GetPanelComp(PanelType t, int defence) => Current?.GetPanelComp(t, defence);

    /// <summary>The open editor's palette entry of a mark.</summary>
    public static EtcComp? GetEtcComp(EtcType t) => Current?.GetEtcComp(t);

    /// <summary>The open editor's palette entry of a drop direction.</summary>
    public static DropComp? GetDropComp(DROP_DIR d) => Current?.GetDropComp(d);

    /// <summary>Shows an entry on the button and selects it.</summary>
    public void SetShowComp(Comp comp)
    {
        ShowComp = comp;
        Button.Sprite = comp.Sprite;
        Button.Color = comp.Color;
        Editor.SelectComp = comp;
    }

    /// <summary>Shows or hides the entry list.</summary>
    public void SetShowExtension(bool show)
    {
        m_ShowExtention = show;
        m_Extension.SetActive(show);
    }

    internal void OnButton(PointerButton b, int count)
    {
        if (count != 1) return;
        if (b == PointerButton.Left)
        {
            Editor.SelectComp = ShowComp;
            SetShowExtension(false);
        }
        else if (b == PointerButton.Right && Ext_Cnt >= 2) SetShowExtension(!m_ShowExtention);
    }

    internal void OnSelection(Comp? c) => Frame.Color = c != null && Variants.Contains(c) ? Color.White : new Color(1, 1, 1, 0);
}

/// <summary>Builds the editor scene ("EditorMode") on the editor surface: toolbar, grid, palettes, spawn check boxes and summary.</summary>
public static class EditorScene
{
    public const string Name = "EditorMode";
    public const int Layer = 10;
    private const float Pitch = 40f;

    /// <summary>The controller of the last build.</summary>
    public static EditorManager? Last { get; private set; }

    /// <summary>Registers the scene; <paramref name="stage"/> is opened unless a play-test hands another back.</summary>
    public static void Register(int stage) => Scene.Register(Name, () => Build(stage));

    /// <summary>Builds the scene on <paramref name="stage"/> (or the stage a play-test just left).</summary>
    public static EditorManager Build(int stage)
    {
        EditorSprites.RegisterAll();
        if (EditorHandOver.ReturnStage is { } back)
        {
            stage = back;
            EditorHandOver.ReturnStage = null;
        }
        var surface = EdSurface.Create("EditorMode", Layer, 0);
        surface.Camera.ClearColor = Color.FromBytes(40, 36, 56);
        var root = surface.Object;

        var mgrObj = new SceneObject("EditorManager", root);
        var mgr = mgrObj.Add<EditorManager>();
        mgr.m_Stage = Math.Max(1, stage);
        mgr.Palette = Palette.FromRegistries();

        // Toolbar.
        var bar = new (string label, Action act)[]
        {
            ("Load", () => mgr.OpenStage(mgr.m_Stage)), ("Save", () => mgr.SaveStage()), ("New", mgr.NewStage),
            ("Play", mgr.PlayGame), ("Turn", mgr.Turn_90_Move), ("Mirror", mgr.Turn_180_Move),
            ("< Stage", () => mgr.OpenStage(mgr.m_Stage - 1)), ("Stage >", () => mgr.OpenStage(mgr.m_Stage + 1)),
        };
        for (var i = 0; i < bar.Length; i++)
        {
            var act = bar[i].act;
            var b = Button(root, "Button_" + bar[i].label, bar[i].label, new Vector2(4 + 89 * i, -4), new Vector2(85, 36));
            b.OnClickHandlers.Add((_, _) => act());
        }
        mgr.StageText = Text(root, "StageText", new Vector2(6, -46), 18, Color.Yellow);
        mgr.StatusText = Text(root, "StatusText", new Vector2(110, -48), 13, Color.White);

        // Grid.
        mgr.EditorField = new SceneObject("EditorField", root);
        mgr.EditorField.Transform.LocalPosition = new Vector3(0, -70, 0);
        mgr.CreateCells();

        // Palettes: one button per group, 18 to a row.
        var palette = new SceneObject("Palette", root);
        palette.Transform.LocalPosition = new Vector3(0, -796, 0);
        var buttons = new List<CompManager>();
        for (var g = 0; g < mgr.Palette.Groups.Count; g++)
            buttons.Add(PaletteButton(palette, mgr, mgr.Palette.Groups[g], g, new Vector2(Pitch * (g % 18), -Pitch * (g / 18))));
        var rows = (mgr.Palette.Groups.Count + 17) / 18;
        mgr.SelectText = Text(root, "SelectText", new Vector2(6, -800 - Pitch * rows), 15, Color.White);

        // Spawn check boxes, one row per spawned-piece kind, and the summary beside them.
        var top = -826 - Pitch * rows;
        var checks = new SceneObject("CheckGroups", root);
        checks.Transform.LocalPosition = new Vector3(0, top, 0);
        var names = new[] { "DefaultDropSpawn", "FoodDropSpawn", "SpiralDropSpawn", "DonutDropSpawn", "TimeBombDropSpawn", "MysterytDropSpawn", "ChameleonDropSpawn", "KeyDropSpawn", "FootDropSpawn" };
        for (var g = 0; g < 9; g++)
        {
            var group = new SceneObject(names[g], checks);
            group.Transform.LocalPosition = new Vector3(0, -25 * g, 0);
            Text(group, "Label", new Vector2(4, -4), 12, Color.White).Text = EditorManager.SpawnKinds[g].ToString();
            var all = Toggle(group, "All_" + EditorManager.SpawnKinds[g], new Vector2(88, 0));
            var kind = (int)EditorManager.SpawnKinds[g];
            all.Changed.Add(_ => mgr.clickAllCheckToggle(kind));
            mgr.AllToggles[g] = all;
            for (var k = 0; k < 9; k++) mgr.SpawnToggles[g].Add(Toggle(group, "Toggle_" + k, new Vector2(120 + 24 * k, 0)));
        }
        mgr.TextInfo = Text(root, "TextInfo", new Vector2(350, top), 12, Color.White);
        mgr.TextInfo2 = Text(root, "TextInfo2", new Vector2(540, top), 12, Color.White);
        mgr.SummaryRows = Math.Max(1, (int)((1280 + top - 8) / (2 * TextMetrics.LineHeight(12))));

        mgr.SelectionChanged += c => { foreach (var b in buttons) b.OnSelection(c); };
        // As each palette button shows its first entry, the last one holds the first selection.
        foreach (var b in buttons) b.SetShowComp(b.Variants[0]);
        mgr.LoadStage(false);
        mgr.SetStatus($"Stage {mgr.m_Stage} loaded");
        Last = mgr;
        return mgr;
    }

    private static CompManager PaletteButton(SceneObject parent, EditorManager mgr, List<Comp> variants, int index, Vector2 pos)
    {
        var o = new SceneObject("CompManager_" + index, parent);
        o.Transform.LocalPosition = new Vector3(pos, 0);
        var cm = o.Add<CompManager>();
        cm.Editor = mgr;
        cm.Variants = variants;
        cm.Button = o.Add<EdButton>();
        cm.Button.Size = new Vector2(Pitch - 4, Pitch - 4);
        cm.Button.AcceptsRight = true;
        cm.Button.OnClickHandlers.Add(cm.OnButton);
        var frame = new SceneObject("Frame", o);
        frame.Transform.LocalPosition = new Vector3(-2, 2, -0.01f);
        cm.Frame = frame.Add<EdImage>();
        cm.Frame.Touchable = false;
        cm.Frame.Sprite = EditorSprites.ButtonFrame;
        cm.Frame.Size = new Vector2(Pitch, Pitch);
        cm.Frame.Color = new Color(1, 1, 1, 0);
        cm.ShowComp = variants[0];

        // The entry list opens upward over the grid, in front of everything.
        cm.m_Extension = new SceneObject("Extension", o);
        cm.m_Extension.Transform.LocalPosition = new Vector3(0, Pitch * variants.Count, -5);
        var back = cm.m_Extension.Add<EdImage>();
        back.Sprite = EditorSprites.Back;
        back.Size = new Vector2(Pitch, Pitch * variants.Count);
        for (var i = 0; i < variants.Count; i++)
        {
            var v = variants[i];
            var vo = new SceneObject("Comp_" + i, cm.m_Extension);
            vo.Transform.LocalPosition = new Vector3(2, -Pitch * i - 2, -0.01f);
            var vb = vo.Add<EdButton>();
            vb.Size = new Vector2(Pitch - 4, Pitch - 4);
            vb.Sprite = v.Sprite;
            vb.Color = v.Color;
            vb.OnClickHandlers.Add((_, _) =>
            {
                cm.SetShowComp(v);
                cm.SetShowExtension(false);
            });
        }
        cm.m_Extension.SetActive(false);
        return cm;
    }

    private static EdButton Button(SceneObject parent, string name, string label, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(pos, 0);
        var b = o.Add<EdButton>();
        b.Sprite = EditorSprites.Button;
        b.Size = size;
        var t = Text(o, "Label", new Vector2(8, -9), 16, Color.White);
        t.Text = label;
        t.Transform.LocalPosition = new Vector3(8, -9, -0.01f);
        return b;
    }

    private static EdToggle Toggle(SceneObject parent, string name, Vector2 pos)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(pos, 0);
        var t = o.Add<EdToggle>();
        t.Sprite = EditorSprites.Box;
        t.Size = new Vector2(22, 22);
        var check = new SceneObject("Check", o);
        check.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        var ci = check.Add<EdImage>();
        ci.Touchable = false;
        ci.Sprite = EditorSprites.Check;
        ci.Size = new Vector2(22, 22);
        t.Graphic = check;
        t.IsOn = false;
        return t;
    }

    private static EdText Text(SceneObject parent, string name, Vector2 pos, float size, Color color)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(pos, -0.01f);
        var t = o.Add<EdText>();
        t.FontSize = size;
        t.Color = color;
        return t;
    }
}
