using Threematch.Engine.Desktop;

namespace Threematch.Engine.Desktop.Tests;

/// <summary>The display connection made before the first window: a display nobody serves is refused, not crashed on.</summary>
public class X11DisplayTests
{
    /// <summary>A local display number with no server (no lock file and no socket).</summary>
    private static string DeadDisplay()
    {
        for (var n = 4321; ; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return $":{n}";
    }

    [Fact]
    public void ADisplayWithNoServerCannotBeOpened()
    {
        if (!X11Display.Available) return; // no libX11 here: nothing to ask with, and no window either
        Assert.False(X11Display.CanOpen(DeadDisplay()));
        Assert.False(X11Display.CanOpen(":not a display"));
    }

    [DisplayFact]
    public void TheDisplayTheWindowUsesAnswers()
    {
        Assert.True(X11Display.Available);
        Assert.True(X11Display.Hold());
        Assert.True(X11Display.Hold()); // the same connection, still held
        Assert.True(X11Display.CanOpen(Environment.GetEnvironmentVariable("DISPLAY")!));
    }

    /// <summary>
    /// Clients coming and going back to back, as windows do when tests open one after another. Xvfb resets when its
    /// last client leaves and refuses connections meanwhile (a few in a hundred without the held connection); the
    /// held connection keeps it from resetting at all.
    /// </summary>
    [DisplayFact]
    public void WhileTheConnectionIsHeldClientsComingAndGoingAreNeverRefused()
    {
        Assert.True(X11Display.Hold());
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        var refused = 0;
        for (var i = 0; i < 200; i++)
            if (!X11Display.CanOpen(display)) refused++;
        Assert.Equal(0, refused);
    }
}
