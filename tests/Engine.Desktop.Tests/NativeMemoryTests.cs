namespace Threematch.Engine.Desktop.Tests;

public class NativeMemoryTests
{
    // On Linux the C library takes both settings: large blocks in mappings of their own, and the heap's top kept
    // (the window's frames no longer cut it back and grow it again). Elsewhere nothing is set.
    [Fact]
    public void TheWindowsAllocatorSettingsAreTakenOnLinux()
    {
        Assert.Equal(OperatingSystem.IsLinux(), NativeMemory.KeepLargeBlocksApart());
    }
}
