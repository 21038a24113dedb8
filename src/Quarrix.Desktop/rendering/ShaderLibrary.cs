using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quarrix.Desktop.Rendering;

/// <summary>The kinds of surface the renderer draws, chosen by a material's shader name.</summary>
internal enum SurfaceKind { Opaque, Cutout, Transparent, Unlit }

/// <summary>Compiles the scene shaders and sets their per-frame lighting and fog values.</summary>
internal sealed class ShaderLibrary : IDisposable
{
    // The frame's uniforms of both vertex shaders and their per-vertex shading: the sun's diffuse factor, the fog ramp
    // (unclamped; the fragment clamps it), a value the caller passes on, and the horizon's glow in the vertex's direction.
    // A vertex is placed by its mesh's model matrix and then an offset: chunks, which are only moved, share the identity
    // as their model matrix and differ only in the offset. Each uniform set is a command queued to the driver thread,
    // and that queue holds a fixed number of bytes: a vec3 a draw, where a model and a full transform were two mat4s,
    // lets the game queue a whole frame of chunks instead of waiting on the driver a few hundred draws in.
    private const string VertexShading = """
        uniform mat4 viewProjection;
        uniform mat4 matModel;
        uniform vec3 modelOffset;
        uniform mat4 matNormal;
        uniform vec2 fogRange;
        uniform vec3 viewPosition;
        HORIZON
        vec3 worldOf(vec3 p) { return vec3(matModel * vec4(p, 1.0)) + modelOffset; }
        vec4 shadeAt(vec3 n, vec3 world, float passed)
        {
            vec3 d = world - viewPosition;
            float ramp = fogRange.y > fogRange.x ? (length(d) - fogRange.x) / (fogRange.y - fogRange.x) : -1.0;
            return vec4(max(dot(n, -sunDirection), 0.0), ramp, passed, horizonGlow(d));
        }
        """;

    private static string WithShading(string vertex) =>
        vertex.Replace("SHADING", VertexShading.Replace("HORIZON", SkyRenderer.HorizonFunction, StringComparison.Ordinal), StringComparison.Ordinal);

    // A software rasterizer stores every output of the vertex shader with each triangle it bins and interpolates it at
    // each pixel, so the near shader hands on one interpolated vector (atlas coordinate, place in the quad) and one
    // flat one, the same over the quad and not interpolated: the sun's factor, the corner light levels, and the fog
    // ramp and horizon glow, which change too little over one block's face to show. The rest is computed per vertex
    // or rebuilt per pixel from uniforms. Only the variant for point and spot lights adds the surface's
    // position and normal.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // xy: atlas coordinate; zw: the vertex's place in its quad, for the corner light.
        out vec4 fragSurface;
        // x: the sun's diffuse factor; y: the fog ramp, unclamped; z: the quad's four corner light levels, two bits
        // each; w: the horizon's glow.
        flat out vec4 fragQuad;
        #ifdef LOCAL_LIGHTS
        out vec3 fragWorld;
        out vec3 fragNormal;
        #endif
        SHADING
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 world = worldOf(vertexPosition);
            // Corner occlusion: red and green place the vertex in its quad, blue holds the quad's corner levels (the same
            // on its four vertices, so they pass flat). A mesh without colours reads as white: every corner lit.
            fragSurface = vec4(vertexTexCoord, vertexColor.rg);
            fragQuad = shadeAt(n, world, floor(vertexColor.b * 255.0 + 0.5));
        #ifdef LOCAL_LIGHTS
            fragWorld = world;
            fragNormal = n;
        #endif
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    // What the near and far fragment shaders share: the frame's light and fog, the surface's colour on the atlas
    // texel (cut-outs discard their clear texels), the sun's light and the fog towards the horizon colour. The
    // texel is sampled at the mip level the sampler picks for each 2 × 2 block of pixels; the atlas texture's top
    // level stops it where deeper levels would mix its tiles. A software rasterizer samples far faster at one level a
    // block than at a level worked out per pixel.
    private const string FragmentShading = """
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec3 skyGlow;
        uniform float alphaCutoff;
        vec4 surface(vec4 texel)
        {
            texel *= colDiffuse;
        #ifdef CUTOUT
            if (texel.a < alphaCutoff) discard;
            texel.a = 1.0;
        #endif
            return texel;
        }
        vec3 sunlight(float sun) { return ambientColor + sunColor * sun; }
        vec4 fogged(vec3 rgb, float a, float ramp, float glow) { return vec4(mix(rgb, fogColor + skyGlow * glow, clamp(ramp, 0.0, 1.0)), a); }
        """;

    private static string WithFragmentShading(string fragment) => fragment.Replace("FRAGMENT_SHADING", FragmentShading, StringComparison.Ordinal);

    private const string Fragment = """
        #version 330
        in vec4 fragSurface;
        flat in vec4 fragQuad;
        FRAGMENT_SHADING
        out vec4 finalColor;
        #ifdef LOCAL_LIGHTS
        in vec3 fragWorld;
        in vec3 fragNormal;
        uniform int lightCount;
        uniform vec3 lightPosition[MAX_LIGHTS];
        uniform vec3 lightDirection[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        // x: range, y: cosine of the cone's edge, z: cosine where the cone is at full strength (point lights: -2, -1)
        uniform vec3 lightShape[MAX_LIGHTS];

        // Point and spot lights: Lambert, times a falloff that is 1 at the light and reaches 0 smoothly at its
        // range, times the cone's soft edge for spot lights.
        vec3 localLights(vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight = lightPosition[i] - fragWorld;
                float d = length(toLight);
                float range = lightShape[i].x;
                if (d >= range) continue;
                vec3 l = toLight / max(d, 1e-4);
                float k = clamp(1.0 - (d * d) / (range * range), 0.0, 1.0);
                float falloff = k * k;
                float cone = smoothstep(lightShape[i].y, lightShape[i].z, dot(-l, lightDirection[i]));
                sum += lightColor[i] * (max(dot(n, l), 0.0) * falloff * cone);
            }
            return sum;
        }
        #endif

        void main()
        {
            vec2 uv = fragSurface.xy;
            vec4 texel = surface(texture(texture0, uv));
        #ifdef LIT
            // The quad's corner light blended bilinearly over it, so no triangle diagonal shows.
            vec4 corners = 0.49 + mod(floor(vec4(floor(fragQuad.z + 0.5)) / vec4(1.0, 4.0, 16.0, 64.0)), 4.0) * (0.51 / 3.0);
            vec2 q = fragSurface.zw;
            float occlusion = mix(mix(corners.x, corners.y, q.x), mix(corners.w, corners.z, q.x), q.y);
            vec3 light = sunlight(fragQuad.x) * occlusion;
        #ifdef LOCAL_LIGHTS
            light += localLights(normalize(fragNormal));
        #endif
            vec3 rgb = texel.rgb * light;
        #else
            vec3 rgb = texel.rgb;
        #endif
            finalColor = fogged(rgb, texel.a, fragQuad.y, fragQuad.w);
        }
        """;

    /// <summary>Most point and spot lights a frame lights the scene with.</summary>
    public const int MaxLights = 4;

    // Near shaders: one per surface kind without point and spot lights, then one per kind with them.
    private const int Variants = 8;
    private readonly Shader[] _shaders = new Shader[Variants];
    private readonly int[][] _locations = new int[Variants][];
    // The per-draw values last set on each near shader (NaN: not yet).
    private readonly float[] _cutoff = new float[Variants];

    // The defines of each surface kind, by SurfaceKind.
    private static readonly string[] KindDefines = { "#define LIT\n", "#define LIT\n#define CUTOUT\n", "#define LIT\n", "" };

    public ShaderLibrary()
    {
        for (int i = 0; i < Variants; i++)
        {
            var (vs, fs) = NearSource(i);
            var s = _shaders[i] = LoadShaderFromMemory(vs, fs);
            _locations[i] = new[]
            {
                GetShaderLocation(s, "sunDirection"), GetShaderLocation(s, "sunColor"), GetShaderLocation(s, "ambientColor"),
                GetShaderLocation(s, "fogColor"), GetShaderLocation(s, "fogRange"), GetShaderLocation(s, "viewPosition"),
                GetShaderLocation(s, "alphaCutoff"), -1,
                GetShaderLocation(s, "lightCount"), GetShaderLocation(s, "lightPosition"), GetShaderLocation(s, "lightDirection"),
                GetShaderLocation(s, "lightColor"), GetShaderLocation(s, "lightShape"),
                GetShaderLocation(s, "skyGlow"), GetShaderLocation(s, "horizonGlowPower"),
            };
            _cutoff[i] = float.NaN;
        }
        LoadFar();
    }

    /// <summary>Whether every shader compiled (raylib falls back to its default shader otherwise).</summary>
    public bool AllCompiled
    {
        get
        {
            uint fallback = Rlgl.GetShaderIdDefault();
            return _shaders.All(s => s.Id != 0 && s.Id != fallback) && _far.All(s => s.Id != 0 && s.Id != fallback);
        }
    }

    /// <summary>The near shader of a surface kind, the variant lit by point and spot lights when <paramref name="lamps"/>.</summary>
    public Shader Get(SurfaceKind kind, bool lamps) => _shaders[Index(kind, lamps)];

    private static int Index(SurfaceKind kind, bool lamps) => (int)kind + (lamps ? 4 : 0);

    // Shader names are few; their kinds are looked up for every submesh drawn.
    private static readonly Dictionary<string, SurfaceKind> Kinds = new();

    public static SurfaceKind KindOf(string shaderName)
    {
        if (!Kinds.TryGetValue(shaderName, out var kind)) Kinds[shaderName] = kind = KindOfName(shaderName);
        return kind;
    }

    private static SurfaceKind KindOfName(string shaderName) => shaderName switch
    {
        Quarrix.Runtime.Shaders.Cutout => SurfaceKind.Cutout,
        Quarrix.Runtime.Shaders.Transparent => SurfaceKind.Transparent,
        Quarrix.Runtime.Shaders.Unlit => SurfaceKind.Unlit,
        _ when shaderName.Contains("Cutout", StringComparison.OrdinalIgnoreCase) => SurfaceKind.Cutout,
        _ when shaderName.Contains("Transparent", StringComparison.OrdinalIgnoreCase) => SurfaceKind.Transparent,
        _ when shaderName.Contains("Unlit", StringComparison.OrdinalIgnoreCase) => SurfaceKind.Unlit,
        _ => SurfaceKind.Opaque,
    };

    /// <summary>Sets the frame's light, fog and eye position (all in raylib's coordinates) on every shader.</summary>
    public void SetFrame(Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 eye)
    {
        SetFrameValues(_shaders, _locations, sunDirection, sunColor, ambient, fogColor, fogRange, eye);
        SetFrameValues(_far, _farLocations, sunDirection, sunColor, ambient, fogColor, fogRange, eye);
    }

    // The near and the far shaders keep the frame's six values at the same places of their location tables.
    private static void SetFrameValues(Shader[] shaders, int[][] locations, Vector3 sunDirection, Vector3 sunColor, Vector3 ambient,
        Vector3 fogColor, Vector2 fogRange, Vector3 eye)
    {
        for (int i = 0; i < shaders.Length; i++)
        {
            var s = shaders[i];
            var l = locations[i];
            SetShaderValue(s, l[0], sunDirection, ShaderUniformDataType.Vec3);
            SetShaderValue(s, l[1], sunColor, ShaderUniformDataType.Vec3);
            SetShaderValue(s, l[2], ambient, ShaderUniformDataType.Vec3);
            SetShaderValue(s, l[3], fogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(s, l[4], fogRange, ShaderUniformDataType.Vec2);
            SetShaderValue(s, l[5], eye, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>
    /// Sets the sky's glow along the horizon towards the sun on every shader: the fog adds
    /// <paramref name="glow"/> × cos^<paramref name="power"/> of the bearing between the view and the sun.
    /// </summary>
    public void SetSkyGlow(Vector3 glow, float power)
    {
        foreach (var (shaders, locations) in new[] { (_shaders, _locations), (_far, _farLocations) })
            for (int i = 0; i < shaders.Length; i++)
            {
                SetShaderValue(shaders[i], locations[i][13], glow, ShaderUniformDataType.Vec3);
                SetShaderValue(shaders[i], locations[i][14], Math.Max(0.01f, power), ShaderUniformDataType.Float);
            }
    }

    /// <summary>
    /// Sets the frame's point and spot lights (raylib's coordinates) on every lit shader: <paramref name="count"/>
    /// of them, at most <see cref="MaxLights"/>; each array holds <see cref="MaxLights"/> entries.
    /// </summary>
    public void SetLocalLights(int count, Vector3[] positions, Vector3[] directions, Vector3[] colors, Vector3[] shapes)
    {
        count = Math.Clamp(count, 0, MaxLights);
        for (int i = 4; i < Variants; i++)
        {
            var s = _shaders[i];
            var l = _locations[i];
            SetShaderValue(s, l[8], count, ShaderUniformDataType.Int);
            SetShaderValueV(s, l[9], positions, ShaderUniformDataType.Vec3, MaxLights);
            SetShaderValueV(s, l[10], directions, ShaderUniformDataType.Vec3, MaxLights);
            SetShaderValueV(s, l[11], colors, ShaderUniformDataType.Vec3, MaxLights);
            SetShaderValueV(s, l[12], shapes, ShaderUniformDataType.Vec3, MaxLights);
        }
    }

    /// <summary>
    /// Sets a near shader's per-draw value where it changed: for cut-outs, the alpha threshold.
    /// </summary>
    public void SetNear(SurfaceKind kind, bool lamps, float cutoff)
    {
        int k = Index(kind, lamps);
        if (kind == SurfaceKind.Cutout && _cutoff[k] != cutoff)
        {
            _cutoff[k] = cutoff;
            SetShaderValue(_shaders[k], _locations[k][6], cutoff, ShaderUniformDataType.Float);
        }
    }

    // The near shader of a variant: its surface kind, lit by point and spot lights from variant 4 on.
    private static (string vs, string fs) NearSource(int variant)
    {
        string all = "#version 330\n#define MAX_LIGHTS " + MaxLights.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"
                     + KindDefines[variant % 4] + (variant >= 4 ? "#define LOCAL_LIGHTS\n" : "");
        return (WithShading(Vertex.Replace("#version 330\n", all, StringComparison.Ordinal)),
            WithFragmentShading(Fragment.Replace("#version 330\n", all, StringComparison.Ordinal)));
    }

    // The far shader of a surface kind.
    private static (string vs, string fs) FarSource(int kind) =>
        (WithShading(FarVertex), WithFragmentShading(FarFragment.Replace("#version 330\n", "#version 330\n" + KindDefines[kind], StringComparison.Ordinal)));

    // Far meshes: each quad covers a rectangle of cells of one tile, and every texture coordinate of the quad holds
    // the tile's lower-left corner in the atlas. The vertex shader turns the vertex position into a coordinate
    // that counts cells along the face (oriented as the near mesh shows the tile); the fragment shader repeats the
    // tile with its fraction. The mip level comes from that continuous coordinate, so the wrap from one cell to
    // the next leaves no seam. Sun, ambient light and fog as the near shader; no point or spot lights (they do not
    // reach the far ring).
    private const string FarVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        // xy: the cell coordinate along the face; z: the fog ramp, unclamped.
        out vec3 fragCell;
        // The same over a quad, so passed flat: xy: the tile's corner in the atlas; z: the sun's diffuse factor;
        // w: the horizon's glow.
        flat out vec4 fragQuad;
        SHADING
        void main()
        {
            // Back in the game's coordinates (z mirrored at upload), where the tile orientation is defined.
            vec3 p = vec3(vertexPosition.xy, -vertexPosition.z);
            vec3 m = vec3(vertexNormal.xy, -vertexNormal.z);
            vec2 t;
            if (abs(m.y) > 0.5) t = vec2(p.x, p.z * sign(m.y));
            else if (abs(m.x) > 0.5) t = vec2(p.z * sign(m.x), p.y);
            else t = vec2(-p.x * sign(m.z), p.y);
            vec3 world = worldOf(vertexPosition);
            vec4 shade = shadeAt(normalize(vec3(matNormal * vec4(vertexNormal, 0.0))), world, 0.0);
            fragCell = vec3(t + 0.5, shade.y);
            fragQuad = vec4(vertexTexCoord, shade.xw);
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    private const string FarFragment = """
        #version 330
        in vec3 fragCell;
        flat in vec4 fragQuad;
        FRAGMENT_SHADING
        uniform float tileRepeat;
        out vec4 finalColor;

        void main()
        {
            vec2 tile = fragCell.xy;
            // The mip level comes from the continuous cell coordinate, so the wrap into the next cell leaves no seam.
            vec4 texel = surface(textureGrad(texture0, fragQuad.xy + fract(tile) * tileRepeat, dFdx(tile) * tileRepeat, dFdy(tile) * tileRepeat));
        #ifdef LIT
            vec3 rgb = texel.rgb * sunlight(fragQuad.z);
        #else
            vec3 rgb = texel.rgb;
        #endif
            finalColor = fogged(rgb, texel.a, fragCell.z, fragQuad.w);
        }
        """;

    /// <summary>
    /// The shaders of opaque and cut-out surfaces for a context of their own, by <see cref="LayerProgram"/>: the far
    /// shaders by surface kind, then the near ones by kind and point lights (none for transparent surfaces).
    /// </summary>
    internal static (string vs, string fs)[] LayerSources()
    {
        var sources = new (string, string)[4 + Variants];
        for (int i = 0; i < 4; i++)
            if ((SurfaceKind)i != SurfaceKind.Transparent) sources[i] = FarSource(i);
        for (int i = 0; i < Variants; i++)
            if ((SurfaceKind)(i % 4) != SurfaceKind.Transparent) sources[4 + i] = NearSource(i);
        return sources;
    }

    /// <summary>The program a layer draws a surface with: far by kind, or near by kind and point lights.</summary>
    internal static int LayerProgram(SurfaceKind kind, bool far, bool lamps) => far ? (int)kind : 4 + Index(kind, lamps);

    private readonly Shader[] _far = new Shader[4];
    private readonly int[][] _farLocations = new int[4][];
    private readonly float[][] _farValues = new float[4][];

    private void LoadFar()
    {
        for (int i = 0; i < 4; i++)
        {
            var (vs, fs) = FarSource(i);
            var s = _far[i] = LoadShaderFromMemory(vs, fs);
            _farLocations[i] = new[]
            {
                GetShaderLocation(s, "sunDirection"), GetShaderLocation(s, "sunColor"), GetShaderLocation(s, "ambientColor"),
                GetShaderLocation(s, "fogColor"), GetShaderLocation(s, "fogRange"), GetShaderLocation(s, "viewPosition"),
                GetShaderLocation(s, "alphaCutoff"), -1, GetShaderLocation(s, "tileRepeat"),
                -1, -1, -1, -1, GetShaderLocation(s, "skyGlow"), GetShaderLocation(s, "horizonGlowPower"),
            };
            _farValues[i] = new[] { float.NaN, float.NaN };
        }
    }

    /// <summary>The tile-repeating shader of a surface kind (far meshes).</summary>
    public Shader Far(SurfaceKind kind) => _far[(int)kind];

    /// <summary>Sets the far shader's per-draw values (cut-off, tile size) where they changed.</summary>
    public void SetFar(SurfaceKind kind, float cutoff, float tileRepeat)
    {
        int k = (int)kind;
        var s = _far[k];
        var l = _farLocations[k];
        var v = _farValues[k];
        if (v[0] != cutoff) { v[0] = cutoff; SetShaderValue(s, l[6], cutoff, ShaderUniformDataType.Float); }
        if (v[1] != tileRepeat) { v[1] = tileRepeat; SetShaderValue(s, l[8], tileRepeat, ShaderUniformDataType.Float); }
    }

    private void DisposeFar()
    {
        foreach (var s in _far) if (s.Id != 0) UnloadShader(s);
        Array.Clear(_far);
    }

    public void Dispose()
    {
        foreach (var s in _shaders) if (s.Id != 0) UnloadShader(s);
        Array.Clear(_shaders);
        DisposeFar();
    }
}
