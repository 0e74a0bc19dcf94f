using System.Runtime.InteropServices;

namespace Threematch.Engine.Desktop;

/// <summary>
/// The C library's allocator as the window wants it. Pictures made once and freed (a sprite page's blank start, a
/// glyph sheet's rasterised glyphs, the GL driver's own staging copies) are large blocks; by default the C library
/// raises its threshold for giving such blocks back to the system each time one is freed, so later ones are carved
/// from the heap and stay resident after use. A fixed threshold keeps every block of 128 KiB or more in its own
/// mapping, returned to the system when freed.
/// The fixed threshold also fixes how much free memory the top of the heap may hold before it is handed back, at
/// 128 KiB. The GL driver and the display connection take and free a few MB of smaller blocks every frame, so the
/// heap was cut back and grown again frame after frame: some 1,600 page faults a frame on the main thread (and the
/// other threads' address-space updates with them). The heap's top keeps up to 16 MiB free instead, about what a
/// frame's blocks come to, so it settles and stays.
/// </summary>
internal static partial class NativeMemory
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    internal const int LargeBlock = 128 * 1024;
    internal const int KeptAtTop = 16 * 1024 * 1024;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")] private static partial int MallOpt(int param, int value);

    /// <summary>Fixes the threshold (glibc on Linux; elsewhere, or without it, nothing changes). True when set.</summary>
    public static bool KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return MallOpt(MmapThreshold, LargeBlock) == 1 & MallOpt(TrimThreshold, KeptAtTop) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
