using Raylib_cs;

namespace Threematch.Engine.Desktop;

/// <summary>
/// A window of the game's size and nothing else, for measuring: the memory a bare Raylib window costs in this
/// runtime, against which the game's own window is compared.
/// </summary>
public static class BareWindow
{
    /// <summary>
    /// Opens a 540 × 960 window, clears it for <paramref name="frames"/> frames at 60 fps and closes it; false without
    /// a display. <paramref name="frameSeconds"/> is the mean time a frame took, presenting included.
    /// </summary>
    public static bool Run(int frames, out double frameSeconds)
    {
        frameSeconds = 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && !X11Display.Hold())
            return false;
        Raylib.InitWindow(540, 960, "bare window");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetTargetFPS(60);
        var canvas = Raylib.LoadRenderTexture(540, 960);
        var start = Raylib.GetTime();
        var ran = 0;
        for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++, ran++)
        {
            Raylib.BeginTextureMode(canvas);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTexture(canvas.Texture, 0, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }
        if (ran > 0) frameSeconds = (Raylib.GetTime() - start) / ran;
        Raylib.UnloadRenderTexture(canvas);
        Raylib.CloseWindow();
        return true;
    }
}
