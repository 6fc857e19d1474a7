namespace Dervalo.Desktop.Tests;

public class DriverHeapTests
{
    [Fact]
    public void The_heap_thresholds_take_on_linux_and_nothing_is_asked_elsewhere()
    {
        // A wrong library or entry name would turn the call into a quiet no-op on the very platform
        // the software renderer runs on (a glibc Linux here).
        if (!OperatingSystem.IsLinux()) { Assert.False(DriverHeap.Keep()); return; }
        Assert.True(DriverHeap.Keep(), "glibc's mallopt was not reached or refused the thresholds");
    }
}
