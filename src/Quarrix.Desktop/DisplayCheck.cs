using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarrix.Desktop;

/// <summary>
/// Finds out whether a window with OpenGL 3.3 can be opened before raylib tries: its window set-up crashes the
/// process when the display is missing or unreachable, has no GLX, or offers an older OpenGL, instead of reporting
/// it. The check asks the X server for GLX and creates (and drops) a 3.3 core context as raylib will.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    private const int GlxXRenderable = 0x8012, GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDoubleBuffer = 5, GlxRgbaType = 0x8014;
    private const int GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxCoreProfileBit = 1;
    private const uint GlVersion = 0x1F02, GlRenderer = 0x1F01;

    private static int _xErrors;
    private static IntPtr _held;

    /// <summary>
    /// Why the game window cannot be opened here, as one sentence that says what to do, or null when a display with
    /// OpenGL 3.3 answers (or the check does not apply: not Linux, Wayland only, no Xlib to ask).
    /// </summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        const string NoDisplayAdvice = "run the game on a desktop, or under xvfb-run on a machine without one.";
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open the window on (DISPLAY is not set); " + NoDisplayAdvice
                : null;
        }
        IntPtr d;
        try
        {
            d = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // No Xlib to ask; let raylib try.
        }
        if (d == IntPtr.Zero) return $"no display to open the window on (the X display '{display}' does not answer); " + NoDisplayAdvice;
        string? why;
        if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
        {
            why = $"the X display '{display}' has no GLX extension, so it offers no OpenGL (the game needs OpenGL 3.3); " +
                  "use an X server with GLX (Xvfb has it unless it is started with -extension GLX).";
        }
        else
        {
            why = WhyNoOpenGl33(d);
        }
        if (why != null) _ = XCloseDisplay(d);
        else _held = d;
        return why;
    }

    /// <summary>
    /// Closes the connection the check kept open. Call it once the window has its own connection: an X server whose
    /// last client leaves resets itself (Xvfb does), and a window opened during that reset fails.
    /// </summary>
    public static void ReleaseDisplay()
    {
        if (_held == IntPtr.Zero) return;
        _ = XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    private static string? WhyNoOpenGl33(IntPtr d)
    {
        IntPtr oldHandler = IntPtr.Zero;
        bool handlerSet = false;
        try
        {
            if (glXQueryVersion(d, out int major, out int minor) == 0 || major < 1 || (major == 1 && minor < 3))
                return $"the display's GLX is too old ({major}.{minor}; 1.3 is needed for OpenGL 3.3); update the graphics driver.";
            int screen = XDefaultScreen(d);
            string extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(d, screen)) ?? "";
            int* want = stackalloc int[] { GlxXRenderable, 1, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            IntPtr* configs = glXChooseFBConfig(d, screen, want, out int count);
            if (configs == null || count == 0)
                return "the display offers no OpenGL framebuffer with RGBA colour; update the graphics driver, or run under Xvfb with Mesa (apt-get install libgl1-mesa-dri).";
            IntPtr config = configs[0];
            _ = XFree((IntPtr)configs);

            // A failed context creation is reported as an X error, which by default ends the process: count them instead.
            _xErrors = 0;
            oldHandler = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            handlerSet = true;
            IntPtr context = IntPtr.Zero;
            IntPtr create = glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (create != IntPtr.Zero && extensions.Contains("GLX_ARB_create_context_profile", StringComparison.Ordinal))
            {
                int* attribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfileBit, 0 };
                context = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(d, config, IntPtr.Zero, 1, attribs);
                _ = XSync(d, 0);
            }
            if (context != IntPtr.Zero && _xErrors == 0)
            {
                glXDestroyContext(d, context);
                _ = XSync(d, 0);
                return null;
            }
            string offered = OfferedVersion(d, config);
            string overrideNote = Environment.GetEnvironmentVariable("MESA_GL_VERSION_OVERRIDE") is { Length: > 0 } forced
                ? $" (MESA_GL_VERSION_OVERRIDE={forced} is set: unset it)"
                : "";
            return $"the display offers {offered}, but the game needs OpenGL 3.3{overrideNote}; update the graphics driver, " +
                   "or use Mesa's software renderer (LIBGL_ALWAYS_SOFTWARE=1).";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"OpenGL cannot be loaded ({e.Message}); install it (apt-get install libgl1 libgl1-mesa-dri).";
        }
        finally
        {
            if (handlerSet) _ = XSetErrorHandler(oldHandler);
        }
    }

    /// <summary>The version and renderer a plain context reports, for the message ("an older OpenGL" when none can be made).</summary>
    private static string OfferedVersion(IntPtr d, IntPtr config)
    {
        _xErrors = 0;
        IntPtr context = glXCreateNewContext(d, config, GlxRgbaType, IntPtr.Zero, 1);
        int* size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
        IntPtr surface = context != IntPtr.Zero ? glXCreatePbuffer(d, config, size) : IntPtr.Zero;
        _ = XSync(d, 0);
        string result = "an older OpenGL";
        if (context != IntPtr.Zero && surface != IntPtr.Zero && _xErrors == 0 && glXMakeContextCurrent(d, surface, surface, context) != 0)
        {
            string? version = Marshal.PtrToStringUTF8(glGetString(GlVersion));
            string? renderer = Marshal.PtrToStringUTF8(glGetString(GlRenderer));
            if (!string.IsNullOrEmpty(version)) result = $"OpenGL {version}" + (string.IsNullOrEmpty(renderer) ? "" : $" ({renderer})");
            _ = glXMakeContextCurrent(d, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        }
        if (surface != IntPtr.Zero) glXDestroyPbuffer(d, surface);
        if (context != IntPtr.Zero) glXDestroyContext(d, context);
        _ = XSync(d, 0);
        return result;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        _xErrors++;
        return 0;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(Gl)]
    private static partial int glXQueryVersion(IntPtr display, out int major, out int minor);

    [LibraryImport(Gl)]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport(Gl)]
    private static partial IntPtr* glXChooseFBConfig(IntPtr display, int screen, int* attribs, out int count);

    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport(Gl)]
    private static partial IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr share, int direct);

    [LibraryImport(Gl)]
    private static partial IntPtr glXCreatePbuffer(IntPtr display, IntPtr config, int* attribs);

    [LibraryImport(Gl)]
    private static partial void glXDestroyPbuffer(IntPtr display, IntPtr pbuffer);

    [LibraryImport(Gl)]
    private static partial int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport(Gl)]
    private static partial IntPtr glGetString(uint name);
}
