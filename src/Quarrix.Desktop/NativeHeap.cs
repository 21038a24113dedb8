using System.Runtime.InteropServices;

namespace Quarrix.Desktop;

/// <summary>
/// Keeps freed native memory in the process instead of handing it back to the kernel at once. The software renderer
/// allocates and frees large blocks every frame (its triangle bins, vertex buffers of new chunk meshes); with glibc's
/// defaults each such block is mapped and unmapped again, and the page faults took a third of the main thread while
/// flying. Linux with glibc only; elsewhere nothing changes.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1, MmapThreshold = -3;

    /// <summary>Blocks below this are taken from the heap, not mapped one by one (glibc's largest allowed value).</summary>
    internal const int MmapBytes = 32 << 20;

    /// <summary>Free memory at the top of the heap that is kept before any goes back to the kernel.</summary>
    internal const int TrimBytes = 256 << 20;

    /// <summary>Sets the allocator up; true when it took the settings.</summary>
    public static unsafe bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var export)) return false;
        var mallopt = (delegate* unmanaged<int, int, int>)export;
        return mallopt(MmapThreshold, MmapBytes) == 1 & mallopt(TrimThreshold, TrimBytes) == 1;
    }
}
