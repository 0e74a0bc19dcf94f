using System.Numerics;
using Threematch.Engine;
using Threematch.Game;
using Threematch.Game.Editor;

namespace Threematch.Game.Tests;

/// <summary>The level editor opened headless on a stage, over a data folder of its own, with pointer input on its cells.</summary>
public sealed class EditorFixture : IDisposable
{
    public EngineHost Host { get; }
    public EditorManager Ed { get; private set; }
    public string DataDir { get; }
    public LogCapture Logs { get; }

    private EditorFixture(EngineHost host, EditorManager ed, string dataDir, LogCapture logs)
    {
        Host = host;
        Ed = ed;
        DataDir = dataDir;
        Logs = logs;
    }

    public static EditorFixture Open(int stage = 12, ulong seed = 7)
    {
        var dir = Path.Combine(Path.GetTempPath(), "threematch-editor-" + Guid.NewGuid().ToString("N"));
        var host = EngineHost.Headless(seed, new HeadlessOptions { DataFolder = dir, AssetsFolder = StageFileTests.GameAssets() });
        var logs = new LogCapture();
        // The editor runs as the authoring host, whose resources include the files it writes.
        App.IsDevHost = true;
        GameScenes.RegisterContent();
        EditorScene.Register(stage);
        Scene.Register(GameScenes.MainScene, () => GameScenes.BuildMain(new LaunchOptions { Headless = true }));
        EditorManager? ed = null;
        host.Build(() => ed = EditorScene.Build(stage));
        host.Step(1);
        return new EditorFixture(host, ed!, dir, logs);
    }

    /// <summary>The editor after a scene load (a play-test's return).</summary>
    public void Refresh() => Ed = EditorScene.Last!;

    public EBoard Cell(int x, int y) => Ed.GetEBoard(x + 9 * y)!;

    public PanelComp Panel(PanelType t, int defence = -1) => Ed.Palette.GetPanelComp(t, defence);

    public ItemComp Item(ItemType t, ColorType c = ColorType.None) => Ed.Palette.GetItemComp(t, c);

    private EdSurface Surface => Ed.Object.Parent!.Get<EdSurface>()!;

    private Vector2 At(int x, int y) => Surface.ToScreen(new Vector2(80 * x + 40, -70 - 80 * y - 40));

    /// <summary>Presses at the first cell, moves through the others one frame each, releases at the last.</summary>
    public void Drag(PointerButton button, params (int x, int y)[] cells)
    {
        Pointer.Move(At(cells[0].x, cells[0].y));
        Host.Step(1);
        Pointer.PressButton(button);
        Host.Step(1);
        foreach (var c in cells.Skip(1))
        {
            Pointer.Move(At(c.x, c.y));
            Host.Step(1);
        }
        Pointer.ReleaseButton(button);
        Host.Step(1);
    }

    /// <summary>Turns the wheel over a cell.</summary>
    public void Wheel(int x, int y, float delta)
    {
        Pointer.Move(At(x, y));
        Host.Step(1);
        Pointer.Scroll(delta);
        Host.Step(1);
    }

    public void Dispose()
    {
        App.IsDevHost = false;
        EditorHandOver.PlayStage = EditorHandOver.ReturnStage = null;
        Logs.Dispose();
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch { /* best effort */ }
    }
}
