using Threematch.Engine;
using Threematch.Engine.Desktop;

namespace Threematch.App;

/// <summary>Chooses the window backend and reads frames back for screenshots.</summary>
internal static class Backends
{
    /// <summary>
    /// Opens the desktop window. Null, with the reason, when no window can be made (no display): the app then
    /// says so and stops rather than run an invisible game.
    /// The sound system's own start-up lines reach the console only when <paramref name="dev"/> is set.
    /// </summary>
    public static IPlatformBackend? CreateDesktop(out string? error, bool dev = false)
    {
        error = null;
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display found (DISPLAY is not set): run with --headless, or under xvfb-run";
            return null;
        }
        try
        {
            return new DesktopBackend(new DesktopOptions { Title = Engine.App.ProductName, ShowAudioStartupLines = dev });
        }
        catch (Exception e)
        {
            error = $"cannot open the window: {e.Message}";
            return null;
        }
    }

    /// <summary>Saves the last presented frame as PNG (black when headless); false (logged) when it could not.</summary>
    public static bool SaveScreenshot(string path) => Png.Save(path, Display.Capture());
}
