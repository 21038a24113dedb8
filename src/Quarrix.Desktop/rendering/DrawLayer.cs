using System.Numerics;
using Quarrix.Runtime;
using static Quarrix.Desktop.Rendering.LayerGl;

namespace Quarrix.Desktop.Rendering;

/// <summary>
/// Draws a share of a frame's opaque and cut-out surfaces on a thread of its own, into a colour and depth layer of
/// the window's size, while the game's thread draws the rest. The software renderer sets up every triangle on the
/// thread that issues the draw, so one context draws no faster than one thread; a context of its own per layer,
/// sharing the window's meshes and textures, sets triangles up in parallel. The window's pass then lays the layers
/// in with their depth, the nearest winning (<see cref="Renderer"/>), so everything drawn later (sky, water, clouds,
/// particles) meets those surfaces as if they had been drawn in place.
/// </summary>
internal sealed unsafe class DrawLayer : IDisposable
{
    /// <summary>One submesh: its buffers, the index ranges to draw, its program (<see cref="ShaderLibrary.LayerProgram"/>) and per-draw values.</summary>
    public struct Draw
    {
        public uint Positions, TexCoords, Normals, Colors, Indices;
        public int RangeCount;
        public (int start, int count) R0, R1, R2, R3;
        public Matrix4x4 ViewProjection, Model, Normal;
        /// <summary>The program, as <see cref="ShaderLibrary.LayerProgram"/> numbers them.</summary>
        public int Program;
        public uint Texture;
        public Vector4 Color;
        public float Cutoff, TileRepeat;
    }

    /// <summary>The frame's light, fog and point lights, as the window's shaders have them.</summary>
    public struct FrameValues
    {
        public Vector3 SunDirection, SunColor, Ambient, FogColor, Eye, SkyGlow;
        public Vector2 FogRange;
        public float GlowPower;
        public int LightCount;
        public Vector3[] LightPositions, LightDirections, LightColors, LightShapes;
    }

    private readonly nint _display, _context, _pbuffer;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0), _done = new(0);
    private readonly (string vs, string fs)[] _sources;
    private Draw[] _draws = new Draw[256];
    private int _count;
    private FrameValues _frame;
    private int _width, _height;
    private volatile bool _quit;
    private bool _busy;
    private string? _failure;

    // Owned by the layer's thread.
    private uint _fbo, _color, _depth, _vao, _idle;
    private int _fboWidth, _fboHeight;
    private readonly uint[] _programs;
    private readonly int[][] _locations;

    /// <summary>The colour and depth textures of the last frame drawn (shared with the window's context).</summary>
    public uint ColorTexture { get; private set; }
    public uint DepthTexture { get; private set; }

    /// <summary>Triangles and draw calls of the last frame.</summary>
    public int Triangles { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>Whether the layer's context is current without a drawable.</summary>
    public bool Surfaceless { get; private set; }

    private DrawLayer(nint display, nint context, nint pbuffer, (string vs, string fs)[] sources)
    {
        _display = display;
        _context = context;
        _pbuffer = pbuffer;
        _sources = sources;
        _programs = new uint[sources.Length];
        _locations = new int[sources.Length][];
        _thread = new Thread(Run) { IsBackground = true, Name = "Draw layer" };
    }

    /// <summary>
    /// A layer whose context shares the current (window's) context's objects, or null where that cannot be made
    /// (not GLX, no pbuffer, a shader that does not compile): the caller then draws everything itself.
    /// </summary>
    public static DrawLayer? TryCreate((string vs, string fs)[] sources)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            nint dpy = glXGetCurrentDisplay(), main = glXGetCurrentContext();
            if (dpy == 0 || main == 0) return Fail("the window's context is not a GLX context");
            if (glXQueryContext(dpy, main, FbConfigId, out int id) != 0 || glXQueryContext(dpy, main, GlxScreen, out int screen) != 0)
                return Fail("the window's context does not tell its configuration");
            int* pick = stackalloc int[] { FbConfigId, id, 0 };
            nint* configs = glXChooseFBConfig(dpy, screen, pick, out int n);
            if (configs == null || n < 1) return Fail("the window's configuration is not found");
            nint config = configs[0];
            int* attribs = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ProfileMask, CoreProfile, 0 };
            nint ctx = glXCreateContextAttribsARB(dpy, config, main, 1, attribs);
            if (ctx == 0) return Fail("no context sharing the window's could be made");
            int* size = stackalloc int[] { PbufferWidth, 1, PbufferHeight, 1, 0 };
            nint pbuffer = glXCreatePbuffer(dpy, config, size);
            if (pbuffer == 0)
            {
                glXDestroyContext(dpy, ctx);
                return Fail("no pbuffer could be made");
            }
            var layer = new DrawLayer(dpy, ctx, pbuffer, sources);
            layer._thread.Start();
            layer._done.Wait();
            if (layer._failure is { } why)
            {
                layer.Dispose();
                return Fail(why);
            }
            return layer;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail(e.Message);
        }
    }

    private static DrawLayer? Fail(string why)
    {
        Log.Info($"Renderer: a draw layer could not be made ({why}).", echoToConsole: false);
        return null;
    }

    /// <summary>Starts a frame's list: the layer's size and the frame's light and fog.</summary>
    public void Begin(int width, int height, in FrameValues frame)
    {
        if (_busy) throw new InvalidOperationException("The draw layer is still drawing the previous frame.");
        _count = 0;
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        // The light arrays are the caller's: it fills them only between a Wait and the next Begin.
        _frame = frame;
    }

    /// <summary>Adds a draw to the frame's list (in the order given: nearest first).</summary>
    public ref Draw Add()
    {
        if (_count == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
        ref var d = ref _draws[_count++];
        d = default;
        return ref d;
    }

    /// <summary>Hands the list to the layer's thread.</summary>
    public void Submit()
    {
        _busy = true;
        _go.Release();
    }

    /// <summary>Waits until the submitted frame is drawn.</summary>
    public void Wait()
    {
        if (!_busy) return;
        _done.Wait();
        _busy = false;
    }

    private void Run()
    {
        // Without a drawable where the driver allows it (the layer draws into its own framebuffer only), so that
        // drawing never asks the display about a window; the pbuffer otherwise.
        if (glXMakeContextCurrent(_display, 0, 0, _context) != 0) Surfaceless = true;
        else if (glXMakeContextCurrent(_display, _pbuffer, _pbuffer, _context) == 0)
        {
            _failure = "the shared context could not be made current";
            _done.Release();
            return;
        }
        // This thread only draws; a driver thread of its own would only add a hand-over and a wait (Mesa turns it
        // off for a context that asks for synchronous debug output; debug output itself stays off).
        glEnable(DebugOutputSynchronous);
        try
        {
            _failure = Compile();
        }
        catch (Exception e)
        {
            _failure = e.Message;
        }
        _done.Release();
        if (_failure != null) return;
        glGenVertexArrays(1, out _vao);
        glGenBuffers(1, out _idle);
        glBindBuffer(ArrayBuffer, _idle);
        glBufferData(ArrayBuffer, 64, 0, StaticDraw);
        glBindBuffer(ArrayBuffer, 0);
        while (true)
        {
            _go.Wait();
            if (_quit) break;
            try { DrawFrame(); }
            catch (Exception e) { Log.Error($"Renderer: a draw layer failed to draw: {e.Message}"); }
            _done.Release();
        }
        Release();
        glXMakeContextCurrent(_display, 0, 0, 0);
    }

    private static readonly string[] Uniforms =
    {
        // The sixth name is no longer used by the shaders (its place keeps the others' numbers).
        "viewProjection", "matModel", "matNormal", "colDiffuse", "texture0", "unused", "alphaCutoff", "tileRepeat",
        "sunDirection", "sunColor", "ambientColor", "fogColor", "fogRange", "viewPosition", "skyGlow", "horizonGlowPower",
        "lightCount", "lightPosition", "lightDirection", "lightColor", "lightShape",
    };

    private string? Compile()
    {
        for (int k = 0; k < _sources.Length; k++)
        {
            var (vs, fs) = _sources[k];
            if (string.IsNullOrEmpty(vs)) continue;
            uint v = Shader(VertexShader, vs), f = Shader(FragmentShader, fs);
            if (v == 0 || f == 0) return "a scene shader did not compile on the layer's context";
            uint p = glCreateProgram();
            glAttachShader(p, v);
            glAttachShader(p, f);
            glBindAttribLocation(p, 0, "vertexPosition");
            glBindAttribLocation(p, 1, "vertexTexCoord");
            glBindAttribLocation(p, 2, "vertexNormal");
            glBindAttribLocation(p, 3, "vertexColor");
            glLinkProgram(p);
            glDeleteShader(v);
            glDeleteShader(f);
            glGetProgramiv(p, LinkStatus, out int linked);
            if (linked == 0) return "a scene shader did not link on the layer's context";
            _programs[k] = p;
            _locations[k] = Uniforms.Select(u => glGetUniformLocation(p, u)).ToArray();
        }
        return null;
    }

    private static uint Shader(uint type, string source)
    {
        uint s = glCreateShader(type);
        nint text = System.Runtime.InteropServices.Marshal.StringToHGlobalAnsi(source);
        try { glShaderSource(s, 1, in text, 0); }
        finally { System.Runtime.InteropServices.Marshal.FreeHGlobal(text); }
        glCompileShader(s);
        glGetShaderiv(s, CompileStatus, out int ok);
        if (ok != 0) return s;
        glDeleteShader(s);
        return 0;
    }

    private void Resize()
    {
        if (_fbo != 0 && _fboWidth == _width && _fboHeight == _height) return;
        if (_fbo != 0)
        {
            glDeleteFramebuffers(1, in _fbo);
            glDeleteTextures(1, in _color);
            glDeleteTextures(1, in _depth);
        }
        _fboWidth = _width;
        _fboHeight = _height;
        glGenTextures(1, out _color);
        glBindTexture(GlTexture2D, _color);
        glTexImage2D(GlTexture2D, 0, (int)Rgba8, _width, _height, 0, Rgba, UnsignedByte, 0);
        glTexParameteri(GlTexture2D, TextureMinFilter, (int)Nearest);
        glTexParameteri(GlTexture2D, TextureMagFilter, (int)Nearest);
        glGenTextures(1, out _depth);
        glBindTexture(GlTexture2D, _depth);
        glTexImage2D(GlTexture2D, 0, (int)DepthComponent24, _width, _height, 0, DepthComponent, UnsignedInt, 0);
        glTexParameteri(GlTexture2D, TextureMinFilter, (int)Nearest);
        glTexParameteri(GlTexture2D, TextureMagFilter, (int)Nearest);
        glBindTexture(GlTexture2D, 0);
        glGenFramebuffers(1, out _fbo);
        glBindFramebuffer(Framebuffer, _fbo);
        glFramebufferTexture2D(Framebuffer, ColorAttachment0, GlTexture2D, _color, 0);
        glFramebufferTexture2D(Framebuffer, DepthAttachment, GlTexture2D, _depth, 0);
        if (glCheckFramebufferStatus(Framebuffer) != FramebufferComplete) Log.Error("Renderer: a draw layer's framebuffer is not complete.");
        ColorTexture = _color;
        DepthTexture = _depth;
    }

    private void DrawFrame()
    {
        Resize();
        glBindFramebuffer(Framebuffer, _fbo);
        glViewport(0, 0, _width, _height);
        glClearColor(0, 0, 0, 0);
        glDepthMask(1);
        glClear(ColorBufferBit | DepthBufferBit);
        glEnable(DepthTest);
        glDepthFunc(Lequal);
        glEnable(CullFace);
        glCullFace(Back);
        glFrontFace(Ccw);
        glDisable(Blend);
        glBindVertexArray(_vao);
        glEnableVertexAttribArray(0);
        glEnableVertexAttribArray(1);
        glEnableVertexAttribArray(2);
        glActiveTexture(Texture0);
        int program = -1, triangles = 0, calls = 0, flushedAt = 0;
        uint texture = uint.MaxValue;
        int programs = _programs.Length;
        Span<bool> frameSet = stackalloc bool[programs];
        Span<Vector4> per = stackalloc Vector4[programs];
        Span<Vector4> color = stackalloc Vector4[programs];
        for (int k = 0; k < programs; k++) { per[k] = new Vector4(float.NaN); color[k] = new Vector4(float.NaN); }
        bool colorArray = false;
        for (int i = 0; i < _count; i++)
        {
            ref var d = ref _draws[i];
            int k = d.Program;
            if (_programs[k] == 0) continue;
            var l = _locations[k];
            if (program != k)
            {
                program = k;
                glUseProgram(_programs[k]);
                if (!frameSet[k])
                {
                    frameSet[k] = true;
                    SetFrame(l);
                }
            }
            var values = new Vector4(d.Cutoff, d.TileRepeat, 0, 0);
            if (values != per[k])
            {
                per[k] = values;
                glUniform1f(l[6], d.Cutoff);
                glUniform1f(l[7], d.TileRepeat);
            }
            if (d.Color != color[k])
            {
                color[k] = d.Color;
                glUniform4f(l[3], d.Color.X, d.Color.Y, d.Color.Z, d.Color.W);
            }
            if (d.Texture != texture)
            {
                texture = d.Texture;
                glBindTexture(GlTexture2D, texture);
            }
            // The model matrix places the mesh whole (its offset uniform stays zero here).
            var viewProjection = d.ViewProjection;
            var model = d.Model;
            var normal = d.Normal;
            glUniformMatrix4fv(l[0], 1, 1, (float*)&viewProjection);
            glUniformMatrix4fv(l[1], 1, 1, (float*)&model);
            glUniformMatrix4fv(l[2], 1, 1, (float*)&normal);
            glBindBuffer(ArrayBuffer, d.Positions);
            glVertexAttribPointer(0, 3, Float, 0, 0, 0);
            glBindBuffer(ArrayBuffer, d.TexCoords);
            glVertexAttribPointer(1, 2, Float, 0, 0, 0);
            glBindBuffer(ArrayBuffer, d.Normals);
            glVertexAttribPointer(2, 3, Float, 0, 0, 0);
            // Corner light in the colours; a mesh without them reads as white, every corner lit.
            if (d.Colors != 0)
            {
                if (!colorArray) { glEnableVertexAttribArray(3); colorArray = true; }
                glBindBuffer(ArrayBuffer, d.Colors);
                glVertexAttribPointer(3, 4, UnsignedByte, 1, 0, 0);
            }
            else
            {
                if (colorArray) { glDisableVertexAttribArray(3); colorArray = false; }
                glVertexAttrib4f(3, 1, 1, 1, 1);
            }
            glBindBuffer(ElementArrayBuffer, d.Indices);
            for (int r = 0; r < d.RangeCount; r++)
            {
                var (start, count) = r switch { 0 => d.R0, 1 => d.R1, 2 => d.R2, _ => d.R3 };
                glDrawElements(GlTriangles, count, UnsignedShort, start * sizeof(ushort));
                triangles += count / 3;
                calls++;
            }
            // As the window's renderer does: hand batches to the rasterizer while the rest is set up.
            if (RenderOptions.FlushDue(triangles, flushedAt)) { glFlush(); flushedAt = triangles; }
        }
        // The vertex array and the texture unit let go of the window's buffers and textures, which its context may
        // delete before the next frame: only the layer's own buffer stays bound.
        glBindBuffer(ArrayBuffer, _idle);
        for (uint a = 0; a < 4; a++) glVertexAttribPointer(a, 4, Float, 0, 0, 0);
        glBindBuffer(ElementArrayBuffer, _idle);
        glBindBuffer(ArrayBuffer, 0);
        glDisableVertexAttribArray(3);
        glBindVertexArray(0);
        glBindTexture(GlTexture2D, 0);
        glUseProgram(0);
        glBindFramebuffer(Framebuffer, 0);
        // The window's context reads the layer as soon as the wait returns: the frame must be rasterized.
        glFinish();
        Triangles = triangles;
        DrawCalls = calls;
    }

    private void SetFrame(int[] l)
    {
        var f = _frame;
        glUniform1i(l[4], 0);
        glUniform3f(l[8], f.SunDirection.X, f.SunDirection.Y, f.SunDirection.Z);
        glUniform3f(l[9], f.SunColor.X, f.SunColor.Y, f.SunColor.Z);
        glUniform3f(l[10], f.Ambient.X, f.Ambient.Y, f.Ambient.Z);
        glUniform3f(l[11], f.FogColor.X, f.FogColor.Y, f.FogColor.Z);
        glUniform2f(l[12], f.FogRange.X, f.FogRange.Y);
        glUniform3f(l[13], f.Eye.X, f.Eye.Y, f.Eye.Z);
        glUniform3f(l[14], f.SkyGlow.X, f.SkyGlow.Y, f.SkyGlow.Z);
        glUniform1f(l[15], Math.Max(0.01f, f.GlowPower));
        if (l[16] == -1) return;
        glUniform1i(l[16], f.LightCount);
        fixed (Vector3* p = f.LightPositions) glUniform3fv(l[17], f.LightPositions.Length, (float*)p);
        fixed (Vector3* p = f.LightDirections) glUniform3fv(l[18], f.LightDirections.Length, (float*)p);
        fixed (Vector3* p = f.LightColors) glUniform3fv(l[19], f.LightColors.Length, (float*)p);
        fixed (Vector3* p = f.LightShapes) glUniform3fv(l[20], f.LightShapes.Length, (float*)p);
    }

    private void Release()
    {
        if (_fbo != 0)
        {
            glDeleteFramebuffers(1, in _fbo);
            glDeleteTextures(1, in _color);
            glDeleteTextures(1, in _depth);
        }
        if (_vao != 0) glDeleteVertexArrays(1, in _vao);
        if (_idle != 0) glDeleteBuffers(1, in _idle);
        foreach (uint p in _programs) if (p != 0) glDeleteProgram(p);
    }

    public void Dispose()
    {
        Wait();
        if (_thread.IsAlive)
        {
            _quit = true;
            _go.Release();
            _thread.Join(2000);
        }
        glXDestroyContext(_display, _context);
        glXDestroyPbuffer(_display, _pbuffer);
    }
}
