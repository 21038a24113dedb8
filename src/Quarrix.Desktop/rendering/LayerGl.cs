/*
 * Binds GL and GLX functions by their exported names and keeps the constants passed to them. The
 * class holds no state: that lives in the context current on the calling thread, so
 * glXMakeContextCurrent must succeed on a thread before its gl calls mean anything. Functions are
 * resolved when first called, so a missing library or export throws there, not at startup; the
 * renderer's FlushIfDue catches both cases for glFlush and stops flushing. GL's own failures throw
 * nothing and must be asked for through glGetError or the status queries.
 */
using System.Runtime.InteropServices;

namespace Quarrix.Desktop.Rendering;

/// <summary>
/// The few GLX and OpenGL entry points the draw layers' own contexts call, and the flush the window's renderer calls.
/// raylib's bindings serve the window's context only (its state tracking is not thread-safe), so the layer's thread
/// calls the system's GL library directly; the library dispatches each call to the context current on the calling
/// thread.
/// </summary>
internal static unsafe partial class LayerGl
{
    private const string Gl = "libGL.so.1";

    /// <summary>
    /// GLX names are int because they go into int attribute lists: name and value pairs ended by a
    /// 0.
    /// </summary>
    public const int FbConfigId = 0x8013, GlxScreen = 0x800C, PbufferWidth = 0x8041, PbufferHeight = 0x8040;
    public const int ContextMajor = 0x2091, ContextMinor = 0x2092, ProfileMask = 0x9126, CoreProfile = 1;

    /// <summary>
    /// Mask bits, joined with OR: 0x4000 | 0x100 = 0x4100 clears colour and depth in one glClear.
    /// </summary>
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100;
    public const uint GlTexture2D = 0x0DE1, Framebuffer = 0x8D40, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, FramebufferComplete = 0x8CD5;
    public const uint Rgba8 = 0x8058, Rgba = 0x1908, UnsignedByte = 0x1401, DepthComponent = 0x1902, DepthComponent24 = 0x81A6, UnsignedInt = 0x1405;
    /// <summary>
    /// GL's default minifying filter reads mipmaps, so a texture with level 0 alone is incomplete
    /// until it gets a filter such as Nearest or a TextureMaxLevel of 0.
    /// </summary>
    public const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Nearest = 0x2600, TextureMaxLevel = 0x813D;
    public const uint DepthTest = 0x0B71, CullFace = 0x0B44, Blend = 0x0BE2, Back = 0x0405, Ccw = 0x0901, Lequal = 0x0203;
    public const uint DebugOutputSynchronous = 0x8242, StaticDraw = 0x88E4;
    /// <summary>
    /// UnsignedShort matches the 16-bit indices that MeshCache uploads.
    /// </summary>
    public const uint ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, Float = 0x1406, GlTriangles = 0x0004, UnsignedShort = 0x1403;
    /// <summary>
    /// Units count up from Texture0: unit 1 is 0x84C1 for glActiveTexture, but a sampler uniform
    /// takes the plain 1.
    /// </summary>
    public const uint VertexShader = 0x8B31, FragmentShader = 0x8B30, CompileStatus = 0x8B81, LinkStatus = 0x8B82, Texture0 = 0x84C0;

    [LibraryImport(Gl)] public static partial nint glXGetCurrentDisplay();
    [LibraryImport(Gl)] public static partial nint glXGetCurrentContext();
    /// <summary>
    /// Returns 0 on success, unlike glXMakeContextCurrent, where 0 means failure.
    /// </summary>
    [LibraryImport(Gl)] public static partial int glXQueryContext(nint dpy, nint ctx, int attribute, out int value);
    /// <summary>
    /// Null when no configuration matches, so test the pointer before reading the first element.
    /// </summary>
    [LibraryImport(Gl)] public static partial nint* glXChooseFBConfig(nint dpy, int screen, int* attribs, out int count);
    /// <summary>
    /// A context made with a share partner sees its buffers, textures and programs, but not its
    /// vertex array or framebuffer objects. That is why the renderer's HandToLayers passes buffer
    /// ids, not a VaoId.
    /// </summary>
    [LibraryImport(Gl)] public static partial nint glXCreateContextAttribsARB(nint dpy, nint config, nint share, int direct, int* attribs);
    [LibraryImport(Gl)] public static partial nint glXCreatePbuffer(nint dpy, nint config, int* attribs);
    [LibraryImport(Gl)] public static partial void glXDestroyPbuffer(nint dpy, nint pbuffer);
    /// <summary>
    /// Zero for both drawables and the context releases the thread's current context.
    /// </summary>
    [LibraryImport(Gl)] public static partial int glXMakeContextCurrent(nint dpy, nint draw, nint read, nint ctx);
    [LibraryImport(Gl)] public static partial void glXDestroyContext(nint dpy, nint ctx);

    [LibraryImport(Gl)] public static partial uint glGetError();
    /// <summary>
    /// Blocks until the context's earlier commands are complete, whereas glFlush only hands them on
    /// and returns.
    /// </summary>
    [LibraryImport(Gl)] public static partial void glFinish();
    [LibraryImport(Gl)] public static partial void glFlush();
    /// <summary>
    /// The out parameter has room for one id, so n must be 1; the other glGen functions here follow
    /// the same rule.
    /// </summary>
    [LibraryImport(Gl)] public static partial void glGenFramebuffers(int n, out uint id);
    [LibraryImport(Gl)] public static partial void glBindFramebuffer(uint target, uint id);
    [LibraryImport(Gl)] public static partial void glFramebufferTexture2D(uint target, uint attachment, uint texTarget, uint texture, int level);
    [LibraryImport(Gl)] public static partial uint glCheckFramebufferStatus(uint target);
    [LibraryImport(Gl)] public static partial void glDeleteFramebuffers(int n, in uint id);
    [LibraryImport(Gl)] public static partial void glGenTextures(int n, out uint id);
    [LibraryImport(Gl)] public static partial void glDeleteTextures(int n, in uint id);
    [LibraryImport(Gl)] public static partial void glBindTexture(uint target, uint id);
    [LibraryImport(Gl)] public static partial void glActiveTexture(uint unit);
    /// <summary>
    /// With data 0 the storage is allocated but its contents are undefined, which suits a texture
    /// that is rendered into.
    /// </summary>
    [LibraryImport(Gl)] public static partial void glTexImage2D(uint target, int level, int internalFormat, int w, int h, int border, uint format, uint type, nint data);
    [LibraryImport(Gl)] public static partial void glTexParameteri(uint target, uint name, int value);
    [LibraryImport(Gl)] public static partial void glViewport(int x, int y, int w, int h);
    [LibraryImport(Gl)] public static partial void glClearColor(float r, float g, float b, float a);
    [LibraryImport(Gl)] public static partial void glClear(uint mask);
    [LibraryImport(Gl)] public static partial void glEnable(uint cap);
    [LibraryImport(Gl)] public static partial void glDisable(uint cap);
    [LibraryImport(Gl)] public static partial void glDepthFunc(uint func);
    [LibraryImport(Gl)] public static partial void glDepthMask(byte flag);
    [LibraryImport(Gl)] public static partial void glCullFace(uint mode);
    [LibraryImport(Gl)] public static partial void glFrontFace(uint mode);
    [LibraryImport(Gl)] public static partial void glGenVertexArrays(int n, out uint id);
    [LibraryImport(Gl)] public static partial void glBindVertexArray(uint id);
    [LibraryImport(Gl)] public static partial void glDeleteVertexArrays(int n, in uint id);
    [LibraryImport(Gl)] public static partial void glBindBuffer(uint target, uint id);
    [LibraryImport(Gl)] public static partial void glGenBuffers(int n, out uint id);
    [LibraryImport(Gl)] public static partial void glDeleteBuffers(int n, in uint id);
    [LibraryImport(Gl)] public static partial void glBufferData(uint target, nint size, nint data, uint usage);
    /// <summary>
    /// The offset counts bytes into the buffer bound to ArrayBuffer at this call, so bind that
    /// buffer first.
    /// </summary>
    [LibraryImport(Gl)] public static partial void glVertexAttribPointer(uint index, int size, uint type, byte normalized, int stride, nint offset);
    [LibraryImport(Gl)] public static partial void glEnableVertexAttribArray(uint index);
    [LibraryImport(Gl)] public static partial void glDisableVertexAttribArray(uint index);
    /// <summary>
    /// Sets the constant a shader reads for an attribute whose array is disabled, as for a mesh
    /// without a colour buffer.
    /// </summary>
    [LibraryImport(Gl)] public static partial void glVertexAttrib4f(uint index, float x, float y, float z, float w);
    [LibraryImport(Gl)] public static partial void glUniform3fv(int location, int count, float* value);
    /// <summary>
    /// Count is in indices but offset is in bytes: with 16-bit indices, a range starting at index
    /// 300 needs offset 600.
    /// </summary>
    [LibraryImport(Gl)] public static partial void glDrawElements(uint mode, int count, uint type, nint offset);
    [LibraryImport(Gl)] public static partial uint glCreateShader(uint type);
    /// <summary>
    /// Takes the address of a pointer to the text, hence the in parameter; with lengths 0 the text
    /// must end in a zero byte.
    /// </summary>
    [LibraryImport(Gl)] public static partial void glShaderSource(uint shader, int count, in nint text, nint lengths);
    [LibraryImport(Gl)] public static partial void glCompileShader(uint shader);
    [LibraryImport(Gl)] public static partial void glGetShaderiv(uint shader, uint name, out int value);
    [LibraryImport(Gl)] public static partial void glDeleteShader(uint shader);
    [LibraryImport(Gl)] public static partial uint glCreateProgram();
    [LibraryImport(Gl)] public static partial void glAttachShader(uint program, uint shader);
    /// <summary>
    /// Takes effect at the next glLinkProgram, so bind names before linking.
    /// </summary>
    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)] public static partial void glBindAttribLocation(uint program, uint index, string name);
    [LibraryImport(Gl)] public static partial void glLinkProgram(uint program);
    [LibraryImport(Gl)] public static partial void glGetProgramiv(uint program, uint name, out int value);
    [LibraryImport(Gl)] public static partial void glDeleteProgram(uint program);
    [LibraryImport(Gl)] public static partial void glUseProgram(uint program);
    /// <summary>
    /// Needs a linked program and gives -1 for a name it does not use; the glUniform calls ignore
    /// location -1.
    /// </summary>
    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)] public static partial int glGetUniformLocation(uint program, string name);
    [LibraryImport(Gl)] public static partial void glUniform1i(int location, int value);
    [LibraryImport(Gl)] public static partial void glUniform1f(int location, float value);
    [LibraryImport(Gl)] public static partial void glUniform2f(int location, float x, float y);
    [LibraryImport(Gl)] public static partial void glUniform3f(int location, float x, float y, float z);
    [LibraryImport(Gl)] public static partial void glUniform4f(int location, float x, float y, float z, float w);
    /// <summary>
    /// Transpose 1 reads the floats row by row. The renderer's model matrices keep their move in
    /// M14, M24 and M34 (floats 4, 8 and 12), where GL's own column order expects floats 13 to 15.
    /// </summary>
    [LibraryImport(Gl)] public static partial void glUniformMatrix4fv(int location, int count, byte transpose, float* value);
}
