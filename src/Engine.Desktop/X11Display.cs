using System.Runtime.InteropServices;
using System.Text;

namespace Threematch.Engine.Desktop;

/// <summary>
/// The process's own connection to the X display, opened before the first window and kept until the process ends.
/// The window library takes the whole process down when it cannot open the display, so it is asked first: a dead or
/// unreachable DISPLAY becomes an error the caller handles. Holding the connection also keeps a display server that
/// resets when its last client leaves (Xvfb's default) from resetting between one window closing and the next one
/// opening: a window opened while the server resets is refused the display.
/// </summary>
internal static unsafe class X11Display
{
    private const int ConnectTries = 25;
    // Raylib's own wait needs an open window (it spins on the window library's clock), so the thread sleeps.
    private const int RetryMs = 20;

    private static readonly object Gate = new();
    private static bool _loaded;
    private static delegate* unmanaged<byte*, IntPtr> _open;
    private static delegate* unmanaged<IntPtr, int> _close;
    private static IntPtr _held;

    /// <summary>True when libX11 is there to ask with.</summary>
    internal static bool Available
    {
        get { lock (Gate) { Load(); return _open != null; } }
    }

    /// <summary>
    /// Opens the process's connection to the display the environment names (once; later calls reuse it), trying
    /// again for a moment while a resetting server refuses. True when held, or when libX11 cannot be loaded
    /// (nothing to ask with: the window library decides); false when the display does not answer.
    /// </summary>
    internal static bool Hold()
    {
        lock (Gate)
        {
            Load();
            if (_open == null || _held != IntPtr.Zero) return true;
            for (var i = 0; i < ConnectTries && _held == IntPtr.Zero; i++)
            {
                if (i > 0) Thread.Sleep(RetryMs);
                _held = _open(null);
            }
            return _held != IntPtr.Zero;
        }
    }

    /// <summary>True when the named display accepts a connection now (opened and closed at once; one try).</summary>
    internal static bool CanOpen(string display)
    {
        lock (Gate)
        {
            Load();
            if (_open == null) return true;
            IntPtr d;
            var bytes = Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* p = bytes) d = _open(p);
            if (d == IntPtr.Zero) return false;
            _close(d);
            return true;
        }
    }

    // Loaded once and kept: the window library uses the same library afterwards.
    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return;
        _open = (delegate* unmanaged<byte*, IntPtr>)open;
        _close = (delegate* unmanaged<IntPtr, int>)close;
    }
}
