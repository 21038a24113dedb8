using System.Numerics;
using Quarrix.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RCamera = Quarrix.Runtime.Camera;
using RColor = Quarrix.Runtime.Color;
using RMaterial = Quarrix.Runtime.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Quarrix.Desktop.Rendering;

/// <summary>
/// Draws the scene through the main camera: every active, enabled mesh renderer whose bounds meet the view, submesh i
/// with material i; opaque, then cutout, then transparent surfaces back to front; then the immediate-mode GUI.
/// The game's left-handed coordinates become raylib's right-handed ones by mirroring z everywhere.
/// </summary>
internal sealed class Renderer : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly ShaderLibrary _shaders = new();
    private readonly SkyRenderer _sky = new();
    private Vector3 _sunDirection, _fogColor;
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly GuiDrawer _gui;
    private readonly RlMaterial[] _materials = new RlMaterial[4];
    private readonly List<(MeshCache.Entry entry, MeshRenderer renderer, Matrix4x4 model, float depth)> _transparent = new();
    private readonly List<(Light light, float reach)> _local = new();
    private readonly Vector3[] _lightPositions = new Vector3[ShaderLibrary.MaxLights];
    private readonly Vector3[] _lightDirections = new Vector3[ShaderLibrary.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[ShaderLibrary.MaxLights];
    private readonly Vector3[] _lightShapes = new Vector3[ShaderLibrary.MaxLights];
    private int _triangles, _drawCalls;

    public Renderer()
    {
        for (int i = 0; i < _materials.Length; i++)
        {
            _materials[i] = LoadMaterialDefault();
            _materials[i].Shader = _shaders[(SurfaceKind)i];
        }
        _gui = new GuiDrawer(_textures);
        if (!_shaders.AllCompiled || !_sky.Compiled) Log.Error("Renderer: a scene shader failed to compile; surfaces fall back to raylib's default shader.");
    }

    /// <summary>Draws one frame (the caller has begun drawing and ends it).</summary>
    public void DrawFrame()
    {
        _meshes.BeginFrame();
        _textures.BeginFrame();
        _triangles = _drawCalls = 0;
        int drawn = 0, culled = 0;
        var cam = RCamera.main;
        ClearBackground(ToRl(cam?.backgroundColor ?? RenderSettings.fogColor));
        // Under a cover over the whole screen (the loading screen) the world is not drawn: that frame time goes to
        // building it.
        if (cam != null && RuntimeHost.Current is not { WorldHidden: true })
        {
            var eye = cam.transform.position;
            var forward = cam.transform.forward;
            var up = cam.transform.up;
            var rlEye = Mirror(eye);
            var camera3D = new Camera3D(rlEye, rlEye + Mirror(forward), Mirror(up), cam.fieldOfView, CameraProjection.Perspective);
            Rlgl.SetClipPlanes(Math.Max(0.001f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.01f, cam.farClipPlane));
            SetLighting(rlEye);

            var view = cam.WorldToCameraMatrix;
            var frustum = new Frustum(cam, Math.Max(1, Screen.width) / (float)Math.Max(1, Screen.height));
            BeginMode3D(camera3D);
            _transparent.Clear();
            foreach (var r in GameObject.FindObjectsOfType<MeshRenderer>())
            {
                if (r.IsDestroyed || !r.isActiveAndEnabled) continue;
                var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
                if (mesh == null) continue;
                var entry = _meshes.Get(mesh);
                if (entry.Empty) continue;
                var model = r.transform.localToWorldMatrix;
                bool visible = frustum.Intersects(entry.Min, entry.Max, model * view);
                r.SetVisible(visible);
                if (!visible) { culled++; continue; }
                drawn++;
                var rlModel = Matrix4x4.Transpose(MirrorZ * model * MirrorZ);
                bool anyTransparent = false;
                for (int s = 0; s < entry.Submeshes.Length && s < r.materials.Length; s++)
                {
                    var mat = r.materials[s];
                    if (mat == null || entry.Triangles[s] == 0) continue;
                    var kind = ShaderLibrary.KindOf(mat.shader);
                    if (kind == SurfaceKind.Transparent) { anyTransparent = true; continue; }
                    DrawSubmesh(entry, s, mat, kind, rlModel);
                }
                if (anyTransparent)
                {
                    var centre = Vector3.Transform((entry.Min + entry.Max) * 0.5f, model * view);
                    _transparent.Add((entry, r, rlModel, centre.Z));
                }
            }
            var sky = Sky.Current;
            if (sky != null) { _sky.DrawSky(sky, rlEye, _sunDirection, cam.farClipPlane); _drawCalls++; }
            if (CloudLayer.Current is { Visible: true } clouds && _meshes.Get(clouds.Mesh) is { Empty: false } cloudMesh)
            {
                _sky.DrawClouds(cloudMesh, clouds, sky, rlEye, _sunDirection, _fogColor);
                _drawCalls++;
                _triangles += cloudMesh.Triangles.Sum();
            }
            if (_transparent.Count > 0)
            {
                // Far to near, without depth writes, so nearer glass blends over farther glass.
                _transparent.Sort(static (a, b) => b.depth.CompareTo(a.depth));
                Rlgl.DisableDepthMask();
                foreach (var (entry, r, rlModel, _) in _transparent)
                    for (int s = 0; s < entry.Submeshes.Length && s < r.materials.Length; s++)
                    {
                        var mat = r.materials[s];
                        if (mat == null || entry.Triangles[s] == 0 || ShaderLibrary.KindOf(mat.shader) != SurfaceKind.Transparent) continue;
                        DrawSubmesh(entry, s, mat, SurfaceKind.Transparent, rlModel);
                    }
                Rlgl.EnableDepthMask();
            }
            EndMode3D();
        }
        _gui.Draw(Gui.Frame);
        RenderStats.Triangles = _triangles;
        RenderStats.DrawCalls = _drawCalls;
        RenderStats.RenderersDrawn = drawn;
        RenderStats.RenderersCulled = culled;
        RenderStats.MeshUploads = _meshes.UploadsThisFrame;
        // Free GPU copies of meshes and textures nobody has drawn or held for ten seconds.
        if ((Time.frameCount & 63) == 0)
        {
            _meshes.Collect(600);
            _textures.Collect(600);
        }
    }

    private unsafe void DrawSubmesh(MeshCache.Entry entry, int s, RMaterial mat, SurfaceKind kind, Matrix4x4 rlModel)
    {
        ref var rl = ref _materials[(int)kind];
        rl.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(mat.mainTexture);
        rl.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
        _shaders.SetMaxLod(kind, TextureCache.MaxLod(mat.mainTexture));
        // Back faces are culled for every surface, cut-outs too: a plant's crossed quads carry a triangle for
        // each side, so each side is drawn once and lit by its own normal, with no second copy fighting it in
        // depth.
        if (kind == SurfaceKind.Cutout) _shaders.SetCutoff(mat.cutoff);
        DrawMesh(entry.Submeshes[s], rl, rlModel);
        _drawCalls++;
        _triangles += entry.Triangles[s];
    }

    private void SetLighting(Vector3 rlEye)
    {
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), sunColor = Vector3.Zero;
        bool sunFound = false;
        _local.Clear();
        var eye = Mirror(rlEye);
        foreach (var light in GameObject.FindObjectsOfType<Light>())
        {
            if (light.IsDestroyed || !light.isActiveAndEnabled || light.intensity <= 0) continue;
            if (light.type == LightType.Directional)
            {
                if (sunFound) continue;
                sunFound = true;
                sunDir = Mirror(Vector3.Normalize(light.transform.forward));
                sunColor = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            }
            else if (light.range > 0)
            {
                // How far the light's sphere lies from the eye: the nearest ones light what the camera sees.
                _local.Add((light, Vector3.Distance(light.transform.position, eye) - light.range));
            }
        }
        SetLocalLights();
        var amb = RenderSettings.ambientLight;
        // With a sky, the fog takes its horizon colour, brightened towards the sun's bearing.
        var sky = Sky.Current;
        var fog = sky?.horizonColor ?? RenderSettings.fogColor;
        var range = RenderSettings.fog ? new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance) : Vector2.Zero;
        _sunDirection = sunDir;
        _fogColor = new Vector3(fog.r, fog.g, fog.b);
        _shaders.SetFrame(sunDir, sunColor, new Vector3(amb.r, amb.g, amb.b), _fogColor, range, rlEye);
        _shaders.SetSkyGlow(sky is null ? Vector3.Zero : new Vector3(sky.glowColor.r, sky.glowColor.g, sky.glowColor.b), sky?.horizonGlowPower ?? 1f);
    }

    /// <summary>Hands the point and spot lights nearest the eye, at most <see cref="ShaderLibrary.MaxLights"/>, to the shaders.</summary>
    private void SetLocalLights()
    {
        if (_local.Count > ShaderLibrary.MaxLights) _local.Sort(static (a, b) => a.reach.CompareTo(b.reach));
        int n = Math.Min(_local.Count, ShaderLibrary.MaxLights);
        for (int i = 0; i < n; i++)
        {
            var light = _local[i].light;
            _lightPositions[i] = Mirror(light.transform.position);
            _lightDirections[i] = Mirror(Vector3.Normalize(light.transform.forward));
            _lightColors[i] = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            if (light.type == LightType.Spot)
            {
                float half = Math.Clamp(light.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
                // The outer fifth of the cone fades to its edge.
                _lightShapes[i] = new Vector3(light.range, MathF.Cos(half), MathF.Cos(half * 0.8f));
            }
            else
            {
                _lightShapes[i] = new Vector3(light.range, -2f, -1f);
            }
        }
        _shaders.SetLocalLights(n, _lightPositions, _lightDirections, _lightColors, _lightShapes);
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static RlColor ToRl(RColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
        _sky.Dispose();
        // The materials share the shaders unloaded above; only their map arrays remain, freed with the process.
    }
}
