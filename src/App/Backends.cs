using Threematch.Engine;

namespace Threematch.App;

/// <summary>Chooses the window backend and reads frames back for screenshots.</summary>
internal static class Backends
{
    /// <summary>The desktop window backend; the headless one while this build has no window backend.</summary>
    public static IPlatformBackend CreateDesktop() => new HeadlessBackend();

    /// <summary>Saves the last presented frame as PNG (black when headless); false (logged) when it could not.</summary>
    public static bool SaveScreenshot(string path) => Png.Save(path, Display.Capture());
}
