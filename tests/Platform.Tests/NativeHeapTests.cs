using Platform;
using Xunit;

namespace Platform.Tests;

public class NativeHeapTests
{
    // A library name that does not resolve would turn both into silent no-ops and lose what they are for.
    [Fact]
    public void The_C_heap_settings_reach_glibc_on_linux()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(NativeHeap.KeepFreed(true));
        NativeHeap.Trim();
        Assert.True(NativeHeap.KeepFreed(true));
    }
}
