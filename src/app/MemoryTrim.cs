using System.Runtime;

namespace App;

/// <summary>
/// Gives back what start-up used and no frame needs again: the collector's free space (start-up draws its
/// sprites into large scratch buffers) and the C heap's (the GL driver compiling shaders, font atlases being
/// baked). Without it both stay committed for the life of the process.
/// </summary>
internal static class MemoryTrim
{
    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Platform.NativeHeap.Trim();
    }
}
