using System.Numerics;
using Quarrix.Runtime;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quarrix.Desktop.Rendering;

/// <summary>
/// Draws the scene's <see cref="Sky"/> behind everything (one cube around the eye on the far plane, coloured per pixel
/// by the sky's function of direction) and its <see cref="CloudLayer"/> over the opaque world, each in one draw call. Directions
/// are in raylib's coordinates, like the sun direction; mirroring z changes no angle between them.
/// </summary>
internal sealed class SkyRenderer : IDisposable
{
    // The horizon (fog) colour of a direction seen from the eye, the same function as Sky.HorizonAt: the fog colour
    // plus the sky's glow times horizonGlow, which depends on the bearing between the direction and the sun.
    // The function declares the uniforms it reads.
    internal const string HorizonFunction = """
        uniform vec3 sunDirection;
        uniform vec3 fogColor;
        uniform vec3 skyGlow;
        uniform float horizonGlowPower;
        float horizonGlow(vec3 d)
        {
            vec2 a = d.xz;
            vec2 b = -sunDirection.xz;
            float la = length(a), lb = length(b);
            float c = la > 1e-5 && lb > 1e-5 ? dot(a, b) / (la * lb) : 0.0;
            return pow(max(c, 0.0), horizonGlowPower);
        }
        vec3 horizonAt(vec3 d) { return fogColor + skyGlow * horizonGlow(d); }
        """;

    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragDirection;
        void main()
        {
            fragDirection = vertexPosition;
            // On the far plane: the sky shows only where nothing was drawn.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    private const string SkyFragment = """
        #version 330
        in vec3 fragDirection;
        uniform vec3 zenithColor;
        uniform float sunGlowPower;
        uniform vec3 sunDiscColor;
        uniform vec2 sunEdge;
        out vec4 finalColor;
        HORIZON
        void main()
        {
            vec3 d = normalize(fragDirection);
            vec3 s = -sunDirection;
            float c = dot(d, s);
            vec3 above = zenithColor + skyGlow * (pow(max(c, 0.0), sunGlowPower) * 2.0);
            vec3 sky = mix(horizonAt(d), above, sqrt(clamp(d.y, 0.0, 1.0)));
            float disc = smoothstep(sunEdge.x, sunEdge.y, c) * (d.y > 0.0 ? 1.0 : 0.0);
            finalColor = vec4(mix(sky, sunDiscColor, disc), 1.0);
        }
        """;

    private const string CloudVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        out float fragUp;
        void main()
        {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUp = vertexNormal.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string CloudFragment = """
        #version 330
        in vec3 fragWorld;
        in float fragUp;
        uniform vec3 viewPosition;
        uniform vec2 fadeRange;
        uniform vec2 clipFade;
        uniform vec3 cloudTop;
        uniform vec3 cloudBottom;
        out vec4 finalColor;
        HORIZON
        void main()
        {
            vec3 d = fragWorld - viewPosition;
            // Faded along the ground by the fog's end, into the horizon colour of the direction, as the world is;
            // and before the far clip, which would cut the layer.
            float fade = max(smoothstep(fadeRange.x, fadeRange.y, length(d.xz)), smoothstep(clipFade.x, clipFade.y, length(d)));
            if (fade >= 0.999) discard; // nothing left to blend
            vec3 rgb = mix(fragUp > 0.0 ? cloudTop : cloudBottom, horizonAt(d), fade);
            finalColor = vec4(rgb, 0.9 * (1.0 - fade));
        }
        """;

    private readonly Shader _sky, _clouds;
    private readonly int[] _skyLocs, _cloudLocs;
    private readonly Mesh _cube;
    private readonly Material _skyMaterial, _cloudMaterial;

    public SkyRenderer()
    {
        _sky = LoadShaderFromMemory(SkyVertex, SkyFragment.Replace("HORIZON", HorizonFunction, StringComparison.Ordinal));
        _clouds = LoadShaderFromMemory(CloudVertex, CloudFragment.Replace("HORIZON", HorizonFunction, StringComparison.Ordinal));
        _skyLocs = Locations(_sky, "sunDirection", "fogColor", "skyGlow", "horizonGlowPower", "zenithColor", "sunGlowPower", "sunDiscColor", "sunEdge");
        _cloudLocs = Locations(_clouds, "sunDirection", "fogColor", "skyGlow", "horizonGlowPower", "viewPosition", "fadeRange", "cloudTop", "cloudBottom", "clipFade");
        _cube = GenMeshCube(2f, 2f, 2f);
        _skyMaterial = LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _cloudMaterial = LoadMaterialDefault();
        _cloudMaterial.Shader = _clouds;
    }

    /// <summary>Whether both shaders compiled.</summary>
    public bool Compiled => _sky.Id != 0 && _clouds.Id != 0 && _sky.Id != Rlgl.GetShaderIdDefault() && _clouds.Id != Rlgl.GetShaderIdDefault();

    private static int[] Locations(Shader s, params string[] names) => names.Select(n => GetShaderLocation(s, n)).ToArray();

    private static Vector3 V(Quarrix.Runtime.Color c) => new(c.r, c.g, c.b);

    /// <summary>
    /// Draws the sky around <paramref name="rlEye"/> on the far plane, after the opaque world: depth-tested and
    /// not written, it fills only the pixels nothing has covered, so the software renderer shades no pixel twice.
    /// </summary>
    public void DrawSky(Sky sky, Vector3 rlEye, Vector3 sunDirection, float far)
    {
        SetShaderValue(_sky, _skyLocs[0], sunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyLocs[1], V(sky.horizonColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyLocs[2], V(sky.glowColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyLocs[3], Math.Max(0.01f, sky.horizonGlowPower), ShaderUniformDataType.Float);
        SetShaderValue(_sky, _skyLocs[4], V(sky.zenithColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyLocs[5], Math.Max(0.01f, sky.sunGlowPower), ShaderUniformDataType.Float);
        SetShaderValue(_sky, _skyLocs[6], V(sky.sunColor), ShaderUniformDataType.Vec3);
        float r = sky.sunRadius * MathUtil.Deg2Rad;
        SetShaderValue(_sky, _skyLocs[7], new Vector2(MathF.Cos(r), MathF.Cos(r * 0.8f)), ShaderUniformDataType.Vec2);
        // Half the far clip: the cube's corners (√3 × half) stay inside it.
        float half = far * 0.5f;
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(half) * Matrix4x4.CreateTranslation(rlEye));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(_cube, _skyMaterial, model);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws the cloud layer's mesh at its origin, blended, testing depth but not writing it.</summary>
    public void DrawClouds(MeshCache.Entry entry, CloudLayer clouds, Sky? sky, Vector3 rlEye, Vector3 sunDirection, Vector3 fogColor)
    {
        SetShaderValue(_clouds, _cloudLocs[0], sunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(_clouds, _cloudLocs[1], fogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_clouds, _cloudLocs[2], sky is null ? Vector3.Zero : V(sky.glowColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_clouds, _cloudLocs[3], sky is null ? 1f : Math.Max(0.01f, sky.horizonGlowPower), ShaderUniformDataType.Float);
        SetShaderValue(_clouds, _cloudLocs[4], rlEye, ShaderUniformDataType.Vec3);
        SetShaderValue(_clouds, _cloudLocs[5], CloudLayer.FadeRange, ShaderUniformDataType.Vec2);
        SetShaderValue(_clouds, _cloudLocs[8], CloudLayer.ClipFadeRange, ShaderUniformDataType.Vec2);
        SetShaderValue(_clouds, _cloudLocs[6], new Vector3(0.98f, 0.98f, 1f), ShaderUniformDataType.Vec3);
        SetShaderValue(_clouds, _cloudLocs[7], new Vector3(0.86f, 0.88f, 0.93f), ShaderUniformDataType.Vec3);
        var o = clouds.Origin;
        // The cache holds the mesh in raylib's coordinates already; only the origin is mirrored here.
        var model = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(o.X, o.Y, -o.Z));
        Rlgl.DisableDepthMask();
        foreach (var m in entry.Submeshes)
            if (m.VertexCount > 0) DrawMesh(m, _cloudMaterial, model);
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        UnloadMesh(_cube);
        if (_sky.Id != 0) UnloadShader(_sky);
        if (_clouds.Id != 0) UnloadShader(_clouds);
    }
}
