using System.Runtime.InteropServices;

namespace Quarrix.Desktop;

/// <summary>
/// Asks Mesa's OpenGL to run on a thread of its own: the game's GL calls are queued and the driver works through them
/// alongside the game. On the software renderer the driver sets up every triangle on the thread that draws, so the
/// game's own frame work (chunks, physics, the renderer's lists) then overlaps the previous frame's drawing instead of
/// adding to it. Set before the first context is made; a value the user set ("mesa_glthread") wins. Other drivers
/// ignore the variable. Linux with glibc only.
/// </summary>
internal static class GlThread
{
    /// <summary>Sets the variable unless it is set already; true when the driver will be asked for its thread.</summary>
    public static unsafe bool Request()
    {
        if (!OperatingSystem.IsLinux()) return false;
        // The runtime keeps its own copy of the environment: the driver reads the C library's.
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "setenv", out var setenvExport)
            || !NativeLibrary.TryGetExport(libc, "getenv", out var getenvExport))
            return false;
        var getenv = (delegate* unmanaged<byte*, byte*>)getenvExport;
        var setenv = (delegate* unmanaged<byte*, byte*, int, int>)setenvExport;
        fixed (byte* name = "mesa_glthread\0"u8)
        fixed (byte* on = "true\0"u8)
        {
            byte* current = getenv(name);
            if (current != null) return Marshal.PtrToStringUTF8((nint)current) is "true" or "1" or "yes";
            return setenv(name, on, 0) == 0;
        }
    }
}
