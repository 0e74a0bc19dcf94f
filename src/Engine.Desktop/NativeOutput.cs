using System.Runtime.InteropServices;

namespace Threematch.Engine.Desktop;

/// <summary>
/// Keeps what native libraries print straight to the process's standard output and error (the sound system's
/// start-up complaints on a machine without a sound card) off the console while a piece of work runs.
/// </summary>
internal static partial class NativeOutput
{
    private const int StdOut = 1, StdErr = 2, WriteOnly = 1;

    [LibraryImport("libc.so.6", EntryPoint = "dup")] private static partial int Dup(int fd);
    [LibraryImport("libc.so.6", EntryPoint = "dup2")] private static partial int Dup2(int fd, int to);
    [LibraryImport("libc.so.6", EntryPoint = "close")] private static partial int Close(int fd);
    [LibraryImport("libc.so.6", EntryPoint = "fflush")] private static partial int FFlush(IntPtr stream);
    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)] private static partial int Open(string path, int flags, int mode);

    /// <summary>
    /// Runs <paramref name="work"/> with the native standard output and error sent to nothing, then puts them back.
    /// Where that cannot be done (not Linux, no C library, no /dev/null) the work runs with the console as it is.
    /// </summary>
    public static void Silenced(Action work)
    {
        if (!OperatingSystem.IsLinux()) { work(); return; }
        int sink = -1, keptOut = -1, keptErr = -1;
        try
        {
            try { Console.Out.Flush(); Console.Error.Flush(); } catch { /* a closed console has nothing to flush */ }
            FFlush(IntPtr.Zero);
            sink = Open("/dev/null", WriteOnly, 0);
            if (sink >= 0) { keptOut = Dup(StdOut); keptErr = Dup(StdErr); }
            if (sink < 0 || keptOut < 0 || keptErr < 0) { Release(ref sink, ref keptOut, ref keptErr, restore: false); work(); return; }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Release(ref sink, ref keptOut, ref keptErr, restore: false);
            work();
            return;
        }
        Dup2(sink, StdOut);
        Dup2(sink, StdErr);
        try { work(); }
        finally
        {
            // C's buffered standard output is written out while it still points at nothing.
            FFlush(IntPtr.Zero);
            Release(ref sink, ref keptOut, ref keptErr, restore: true);
        }
    }

    private static void Release(ref int sink, ref int keptOut, ref int keptErr, bool restore)
    {
        if (keptOut >= 0) { if (restore) Dup2(keptOut, StdOut); Close(keptOut); keptOut = -1; }
        if (keptErr >= 0) { if (restore) Dup2(keptErr, StdErr); Close(keptErr); keptErr = -1; }
        if (sink >= 0) { Close(sink); sink = -1; }
    }
}
