using System.Numerics;
using Quarrix.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RCamera = Quarrix.Runtime.Camera;
using RColor = Quarrix.Runtime.Color;
using RMaterial = Quarrix.Runtime.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Quarrix.Desktop.Rendering;

/// <summary>
/// Draws the scene through the main camera: every active, enabled mesh renderer whose bounds meet the view and whose
/// chunk terrain does not hide (<see cref="VisibilityWalk"/>), submesh i with material i; opaque surfaces nearest
/// first (last frame's renderers drawn as they are found, before the rest are looked at), then cut-out ones, leaving
/// out triangle groups that face away (<see cref="FaceGroups"/>), then transparent surfaces back to front; then the
/// immediate-mode GUI. Where draw layers could be made (<see cref="DrawLayer"/>), the opaque
/// and cut-out submeshes are shared between this thread and the layers, which draw theirs meanwhile; the frame is
/// finished (<see cref="FinishFrame"/>) by laying the layers in at their depth before the sky and what follows it.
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
    private readonly ParticleDrawer _particles;
    // Near materials: one per surface kind, then the same lit by point and spot lights (used while any is near).
    private readonly RlMaterial[] _materials = new RlMaterial[8];
    private readonly RlMaterial[] _farMaterials = new RlMaterial[4];
    // Drawn renderers with their raylib model matrix, the eye in the mesh's own space and their depth in view.
    private readonly List<(MeshCache.Entry entry, MeshRenderer renderer, Matrix4x4 model, Vector3 eye, float depth)> _transparent = new(), _opaque = new();
    private readonly List<(float depth, int index)> _order = new();
    // Numbers each frame's search for renderers in sight, across renderers, so a mesh renderer's mark
    // (MeshRenderer.RendererFrame) means one search only.
    private static int s_looks;
    // The renderers drawn in the last frame and in this one, with their depth in view.
    private List<(MeshRenderer renderer, float depth)> _drawnLast = new(), _drawnNow = new();
    // The frame's cut-out submeshes, drawn after the opaque ones.
    private readonly List<(MeshCache.Entry entry, int submesh, RMaterial material, Matrix4x4 model, Vector3 eye)> _cutouts = new();
    private readonly (int start, int count)[] _ranges = new (int, int)[4];
    private readonly List<(Light light, float reach)> _local = new();
    private readonly Vector3[] _lightPositions = new Vector3[ShaderLibrary.MaxLights];
    private readonly Vector3[] _lightDirections = new Vector3[ShaderLibrary.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[ShaderLibrary.MaxLights];
    private readonly Vector3[] _lightShapes = new Vector3[ShaderLibrary.MaxLights];
    private int _triangles, _drawCalls, _hidden;
    // Contexts on threads of their own that draw a share of the opaque surfaces (none: this thread draws everything).
    private readonly DrawLayer[] _layers = Array.Empty<DrawLayer>();
    private bool _layerThisFrame;
    // Triangles handed to each layer this frame, to keep their shares even.
    private readonly int[] _layerLoad = new int[MaxLayers];
    // Per opaque submesh in drawing order: whether a layer draws it this frame.
    private readonly List<bool> _toLayer = new();

    /// <summary>
    /// Triangles this thread's other work in a frame is worth when the submeshes are shared out: its set-up of the
    /// layers' lists, the rest of the scene and the layers' composition.
    /// </summary>
    private const int OwnShare = 3000;
    private readonly int[] _compositeLocations = new int[2 * MaxLayers];

    /// <summary>Draw layers at most; fewer when the machine has few cores (a third gained nothing here).</summary>
    private const int MaxLayers = 2;
    private DrawLayer.FrameValues _frameValues;
    private readonly Shader _composite;
    // Whether this frame has point or spot lights, so near surfaces take the shaders that add them.
    private bool Lamps => _lightCount > 0;
    // Point and spot lights handed to the shaders this frame.
    private int _lightCount;

    // Facing-away triangles worth one draw call: split face-group runs of a submesh are drawn as one range when it
    // takes in fewer of them per draw saved (about 20 ns a triangle against 5 µs a draw on a software renderer).
    private const int MergeCost = 250;

    /// <summary>The view volume in world space, for the visibility walk.</summary>
    private readonly struct WorldView(Frustum frustum, Matrix4x4 worldToView) : VisibilityWalk.IView
    {
        public bool Intersects(Vector3 min, Vector3 max) => frustum.Intersects(min, max, worldToView);
    }

    public Renderer()
    {
        for (int i = 0; i < _materials.Length; i++)
        {
            _materials[i] = LoadMaterialDefault();
            _materials[i].Shader = _shaders.Get((SurfaceKind)(i % 4), i >= 4);
        }
        for (int i = 0; i < _farMaterials.Length; i++)
        {
            _farMaterials[i] = LoadMaterialDefault();
            _farMaterials[i].Shader = _shaders.Far((SurfaceKind)i);
        }
        _gui = new GuiDrawer(_textures);
        _particles = new ParticleDrawer(_textures);
        if (!_shaders.AllCompiled || !_sky.Compiled) Log.Error("Renderer: a scene shader failed to compile; surfaces fall back to raylib's default shader.");
        RenderOptions.FromEnvironment();
        if (RenderOptions.Layers && Environment.ProcessorCount >= 4)
        {
            var sources = ShaderLibrary.LayerSources();
            var made = new List<DrawLayer>();
            int want = Math.Clamp(Environment.ProcessorCount / 4, 1, MaxLayers);
            for (int i = 0; i < want && DrawLayer.TryCreate(sources) is { } layer; i++) made.Add(layer);
            _layers = made.ToArray();
        }
        if (_layers.Length > 0)
        {
            _composite = LoadShaderFromMemory(CompositeVertex, CompositeFragment(_layers.Length));
            for (int i = 0; i < _layers.Length; i++)
            {
                _compositeLocations[2 * i] = i == 0 ? -1 : GetShaderLocation(_composite, $"color{i}");
                _compositeLocations[2 * i + 1] = GetShaderLocation(_composite, $"depth{i}");
            }
            Log.Info($"Renderer: {_layers.Length} layer thread(s) draw opaque surfaces alongside this one{(_layers[0].Surfaceless ? "" : " (through pbuffers)")}.", echoToConsole: false);
        }
    }

    // The layers laid in: the nearest layer's colour where one drew, at its depth, so that later surfaces meet them as
    // if they had been drawn in this context. Where none drew, the sky comes later.
    private const string CompositeVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    // Each layer's colour and depth (layer 0's colour is the batch's texture); the nearest layer wins.
    private static string CompositeFragment(int layers)
    {
        var s = new System.Text.StringBuilder("#version 330\nuniform sampler2D texture0;\nuniform sampler2D depth0;\n");
        for (int i = 1; i < layers; i++) s.Append($"uniform sampler2D color{i};\nuniform sampler2D depth{i};\n");
        s.Append("out vec4 finalColor;\nvoid main()\n{\n    ivec2 p = ivec2(gl_FragCoord.xy);\n");
        s.Append("    float d = texelFetch(depth0, p, 0).r;\n    int nearest = 0;\n");
        for (int i = 1; i < layers; i++) s.Append($"    float d{i} = texelFetch(depth{i}, p, 0).r;\n    if (d{i} < d) {{ d = d{i}; nearest = {i}; }}\n");
        s.Append("    if (d >= 1.0) discard;\n    vec3 c = texelFetch(texture0, p, 0).rgb;\n");
        for (int i = 1; i < layers; i++) s.Append($"    if (nearest == {i}) c = texelFetch(color{i}, p, 0).rgb;\n");
        s.Append("    finalColor = vec4(c, 1.0);\n    gl_FragDepth = d;\n}\n");
        return s.ToString();
    }

    /// <summary>Draws one frame (the caller has begun drawing and ends it).</summary>
    public void DrawFrame()
    {
        FinishFrame();
        _finished = false;
        _meshes.BeginFrame();
        _textures.BeginFrame();
        _passFrame++;
        _triangles = _drawCalls = _hidden = _flushedAt = 0;
        _layerThisFrame = false;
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
            var walk = VisibilityWalk.Shared;
            bool walked = RenderOptions.SkipHidden && walk.Count > 0;
            if (walked) walk.Walk(eye, new WorldView(frustum, view));
            BeginMode3D(camera3D);
            _transparent.Clear();
            _opaque.Clear();
            _order.Clear();
            _drawnNow.Clear();
            var pass = new Pass(walked ? walk : null, view, frustum, eye);
            // The renderers drawn last frame come first, nearest first as they were then, and each is drawn as soon
            // as it is found in sight: the driver starts on the frame while the rest of the scene is still looked at.
            // Not with draw layers: they are handed the whole frame's list before they start.
            bool early = _layers.Length == 0;
            int noLayers = 0, look = ++s_looks;
            if (early)
                foreach (var (r, _) in _drawnLast)
                {
                    if (r.RendererFrame == look) continue;
                    r.RendererFrame = look;
                    if (!Admit(r, pass, ref drawn, ref culled, out var item)) continue;
                    DrawOpaque(item, ref noLayers);
                    _drawnNow.Add((r, item.depth));
                }
            // Then every other renderer that may draw: those new in sight this frame (or all of them, with layers)
            // are drawn nearest first after the search. Buried and empty chunks, most of a far view's renderers, show
            // a mesh that stays empty: the runtime's list leaves them out without their being looked at.
            var renderers = MeshRenderer.MayDraw;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.RendererFrame == look) continue;
                r.RendererFrame = look;
                if (!Admit(r, pass, ref drawn, ref culled, out var item)) continue;
                _order.Add((item.depth, _opaque.Count));
                _opaque.Add(item);
            }
            // Nearest first: what lies behind drawn surfaces fails the depth test before it is shaded. The small keys
            // are sorted, not the entries.
            if (RenderOptions.FrontToBack) _order.Sort(static (a, b) => a.depth.CompareTo(b.depth));
            _layerThisFrame = _layers.Length > 0 && HandToLayers();
            int visit = 0;
            foreach (var (_, index) in _order)
            {
                var item = _opaque[index];
                DrawOpaque(item, ref visit);
                if (early) _drawnNow.Add((item.renderer, item.depth));
            }
            foreach (var (entry, sub, mat, rlModel, localEye) in _cutouts) DrawSubmesh(entry, sub, mat, SurfaceKind.Cutout, rlModel, localEye);
            _cutouts.Clear();
            // Next frame's first renderers, nearest first, sorted while the driver draws this frame's.
            (_drawnLast, _drawnNow) = (_drawnNow, _drawnLast);
            if (RenderOptions.FrontToBack) _drawnLast.Sort(static (a, b) => a.depth.CompareTo(b.depth));
            EndMeshPass();
            _scene = (eye, rlEye, cam.transform.right, up, cam.farClipPlane, drawn, culled);
            _sceneOpen = true;
            // While the layers draw, the game's end-of-frame work runs; the frame is finished after it.
            if (!_layerThisFrame) FinishFrame();
            return;
        }
        _scene = default;
        _sceneOpen = false;
        FinishFrame();
    }

    // What a frame's search for renderers in sight needs: the walk (null when it is not used), the view and the eye.
    private readonly record struct Pass(VisibilityWalk? Walk, Matrix4x4 View, Frustum Frustum, Vector3 Eye);

    /// <summary>
    /// Whether a renderer is drawn this frame, and if so what its draws need; marks it seen or not seen, and counts
    /// it as left out by the walk, culled or drawn.
    /// </summary>
    private bool Admit(MeshRenderer r, in Pass pass, ref int drawn, ref int culled,
        out (MeshCache.Entry entry, MeshRenderer renderer, Matrix4x4 model, Vector3 eye, float depth) item)
    {
        item = default;
        if (r.IsDestroyed || !r.enabled) return false;
        // A chunk the walk did not reach lies outside the view or behind terrain: it is left out first, before its
        // mesh, its hierarchy or a matrix is looked at (most renderers of a far view are such chunks). A chunk's
        // renderers sit on the chunk's object or on its children.
        if (pass.Walk is { } walk && (walk.SightOf(r.gameObject) ?? (r.transform.parent is { } holder ? walk.SightOf(holder.gameObject) : null) ?? SightOfStandIns(walk, r)) == false)
        {
            if (r.isVisible && r.Filter?.sharedMesh is { vertexCount: > 0 } && r.gameObject.activeInHierarchy) r.SetVisible(false);
            _hidden++;
            return false;
        }
        var mesh = r.Filter?.sharedMesh;
        if (mesh == null || mesh.vertexCount == 0 || !r.gameObject.activeInHierarchy) return false;
        var entry = _meshes.Get(mesh);
        if (entry.Empty) return false;
        var model = r.transform.localToWorldMatrix;
        var modelView = model * pass.View;
        bool visible = pass.Frustum.Intersects(entry.Min, entry.Max, modelView);
        r.SetVisible(visible);
        if (!visible)
        {
            culled++;
            return false;
        }
        drawn++;
        var rlModel = Matrix4x4.Transpose(MirrorZ * model * MirrorZ);
        // The eye in the mesh's own space, for the face groups (chunks are only moved, never turned or scaled).
        var localEye = IsTranslation(model) ? pass.Eye - model.Translation
            : Matrix4x4.Invert(model, out var toLocal) ? Vector3.Transform(pass.Eye, toLocal) : pass.Eye;
        var centre = Vector3.Transform((entry.Min + entry.Max) * 0.5f, modelView);
        item = (entry, r, rlModel, localEye, centre.Z);
        return true;
    }

    /// <summary>
    /// Whether the walk saw any of the renderer's stand-ins (null when it has none the walk knows): a mesh drawn for
    /// several chunks is left out only when all of them are.
    /// </summary>
    private static bool? SightOfStandIns(VisibilityWalk walk, MeshRenderer r)
    {
        if (r.SightStandIns is not { Count: > 0 } standIns) return null;
        bool? seen = null;
        for (int i = 0; i < standIns.Count; i++)
        {
            switch (walk.SightOf(standIns[i]))
            {
                case true: return true;
                case false: seen = false; break;
            }
        }
        return seen;
    }

    /// <summary>
    /// Draws a renderer's opaque and cut-out submeshes, but those handed to a draw layer (one flag per submesh in
    /// <c>_toLayer</c>, read from <paramref name="visit"/> on, while layers draw this frame), and keeps it
    /// for the transparent pass if it has transparent ones.
    /// </summary>
    private void DrawOpaque(in (MeshCache.Entry entry, MeshRenderer renderer, Matrix4x4 model, Vector3 eye, float depth) item, ref int visit)
    {
        var (entry, r, rlModel, localEye, depth) = item;
        bool anyTransparent = false;
        for (int s = 0; s < entry.Submeshes.Length && s < r.materials.Length; s++)
        {
            var mat = r.materials[s];
            if (mat == null || entry.Triangles[s] == 0) continue;
            var kind = ShaderLibrary.KindOf(mat.shader);
            if (kind == SurfaceKind.Transparent) { anyTransparent = true; continue; }
            if (_layerThisFrame && _toLayer[visit++]) continue;
            // Cut-outs wait until every opaque surface is drawn: the driver then changes program twice a frame
            // instead of twice for every chunk with leaves or plants, and what the terrain hides of them fails the
            // depth test. The draw layers keep each renderer's surfaces together.
            if (kind == SurfaceKind.Cutout && !_layerThisFrame) _cutouts.Add((entry, s, mat, rlModel, localEye));
            else DrawSubmesh(entry, s, mat, kind, rlModel, localEye);
        }
        if (anyTransparent) _transparent.Add(item);
    }

    // The 3D pass DrawFrame left open: the eye, its right and up, the far clip and the renderer counts.
    private (Vector3 eye, Vector3 rlEye, Vector3 right, Vector3 up, float far, int drawn, int culled) _scene;
    private bool _sceneOpen, _finished = true;

    /// <summary>
    /// Finishes the frame DrawFrame began: the layers laid in, sky, clouds, transparent surfaces, particles and the
    /// GUI. DrawFrame finishes at once when no layer is drawing; otherwise the caller runs the frame's remaining game
    /// work first and then calls this before the picture is shown or read.
    /// </summary>
    public void FinishFrame()
    {
        if (_finished) return;
        _finished = true;
        int drawn = _scene.drawn, culled = _scene.culled;
        if (_sceneOpen)
        {
            _sceneOpen = false;
            var (eye, rlEye, right, up, far, _, _) = _scene;
            if (_layerThisFrame) LayLayers();
            var sky = Sky.Current;
            if (sky != null) { _sky.DrawSky(sky, rlEye, _sunDirection, far); _drawCalls++; }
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
                foreach (var (entry, r, rlModel, localEye, _) in _transparent)
                    for (int s = 0; s < entry.Submeshes.Length && s < r.materials.Length; s++)
                    {
                        var mat = r.materials[s];
                        if (mat == null || entry.Triangles[s] == 0 || ShaderLibrary.KindOf(mat.shader) != SurfaceKind.Transparent) continue;
                        DrawSubmesh(entry, s, mat, SurfaceKind.Transparent, rlModel, localEye);
                    }
                EndMeshPass();
                Rlgl.EnableDepthMask();
            }
            _triangles += _particles.Draw(eye, right, up, far);
            EndMode3D();
        }
        _gui.Draw(Gui.Frame);
        RenderStats.Triangles = _triangles;
        RenderStats.DrawCalls = _drawCalls;
        RenderStats.RenderersDrawn = drawn;
        RenderStats.RenderersCulled = culled;
        RenderStats.RenderersHidden = _hidden;
        RenderStats.MeshUploads = _meshes.UploadsThisFrame;
        // Free GPU copies of meshes and textures nobody has drawn or held for 600 frames, and of meshes that changed
        // since their upload (removed chunks' emptied meshes) once unseen for 8 frames.
        if ((Time.frameCount & 7) == 0) _meshes.Collect(600, 8);
        if ((Time.frameCount & 63) == 0) _textures.Collect(600);
    }

    /// <summary>
    /// Shares the opaque and cut-out submeshes, nearest first, between this thread and the layers, each taking the
    /// next one while it has the fewest triangles (this thread counts its other work as <see cref="OwnShare"/>
    /// triangles), and starts the layers; false when they got nothing (everything is then drawn here).
    /// </summary>
    private bool HandToLayers()
    {
        int width = GetRenderWidth(), height = GetRenderHeight();
        foreach (var l in _layers) l.Begin(width, height, _frameValues);
        Array.Clear(_layerLoad);
        _toLayer.Clear();
        int own = OwnShare, given = 0;
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var viewProjection = Raymath.MatrixMultiply(view, projection);
        Matrix4x4 normalOf = NoMatrix, normal = default;
        foreach (var (_, index) in _order)
        {
            var (entry, r, rlModel, localEye, _) = _opaque[index];
            for (int s = 0; s < entry.Submeshes.Length && s < r.materials.Length; s++)
            {
                var mat = r.materials[s];
                if (mat == null || entry.Triangles[s] == 0) continue;
                var kind = ShaderLibrary.KindOf(mat.shader);
                if (kind == SurfaceKind.Transparent) continue;
                var mesh = entry.Submeshes[s];
                int n = mesh.VaoId == 0 ? 0 : FacingRanges(entry, s, localEye);
                int triangles = 0;
                for (int i = 0; i < n; i++) triangles += _ranges[i].count / 3;
                int pick = -1, least = own;
                for (int i = 0; i < _layers.Length; i++) if (_layerLoad[i] < least) { least = _layerLoad[i]; pick = i; }
                // A mesh without a vertex array object, or with nothing facing the eye, stays here.
                if (n == 0 || pick < 0)
                {
                    _toLayer.Add(false);
                    own += triangles;
                    continue;
                }
                _toLayer.Add(true);
                _layerLoad[pick] += triangles;
                given += triangles;
                bool far = mat.tileRepeat > 0;
                ref var d = ref _layers[pick].Add();
                unsafe
                {
                    d.Positions = mesh.VboId[RlMesh.VboIdIndexVertices];
                    d.TexCoords = mesh.VboId[RlMesh.VboIdIndexTexCoords];
                    d.Normals = mesh.VboId[RlMesh.VboIdIndexNormals];
                    d.Colors = far ? 0 : mesh.VboId[RlMesh.VboIdIndexColors];
                    d.Indices = mesh.VboId[RlMesh.VboIdIndexIndices];
                }
                d.RangeCount = n;
                d.R0 = _ranges[0];
                if (n > 1) d.R1 = _ranges[1];
                if (n > 2) d.R2 = _ranges[2];
                if (n > 3) d.R3 = _ranges[3];
                d.Model = rlModel;
                d.ViewProjection = viewProjection;
                // Chunks are only moved, so the normal matrix is made again only when a model turns differently.
                if (!SameRotation(rlModel, normalOf))
                {
                    normalOf = rlModel;
                    normal = Raymath.MatrixTranspose(Raymath.MatrixInvert(rlModel));
                }
                d.Normal = normal;
                d.Program = ShaderLibrary.LayerProgram(kind, far, Lamps);
                d.Texture = _textures.Get(mat.mainTexture).Id;
                var c = mat.color;
                d.Color = new Vector4(c.r, c.g, c.b, c.a);
                d.Cutoff = mat.cutoff;
                d.TileRepeat = mat.tileRepeat;
            }
        }
        if (given == 0) return false;
        foreach (var l in _layers) l.Submit();
        return true;
    }

    /// <summary>Waits for the far layer and lays it under what is drawn, at its depth.</summary>
    private void LayLayers()
    {
        foreach (var l in _layers)
        {
            l.Wait();
            _triangles += l.Triangles;
            _drawCalls += l.DrawCalls;
        }
        _drawCalls++;
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(_composite);
        int w = GetRenderWidth(), h = GetRenderHeight();
        for (int i = 0; i < _layers.Length; i++)
        {
            if (i > 0) SetShaderValueTexture(_composite, _compositeLocations[2 * i], LayerTexture(_layers[i].ColorTexture, w, h));
            SetShaderValueTexture(_composite, _compositeLocations[2 * i + 1], LayerTexture(_layers[i].DepthTexture, w, h));
        }
        Rlgl.SetTexture(_layers[0].ColorTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndShaderMode();
    }

    private static Raylib_cs.Texture2D LayerTexture(uint id, int w, int h) =>
        new() { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private unsafe void DrawSubmesh(MeshCache.Entry entry, int s, RMaterial mat, SurfaceKind kind, Matrix4x4 rlModel, Vector3 localEye)
    {
        // Back faces are culled for every surface, cut-outs too: a plant's crossed quads carry a triangle for
        // each side, so each side is drawn once and lit by its own normal, with no second copy fighting it in
        // depth.
        ref var rl = ref _materials[(int)kind + (Lamps ? 4 : 0)];
        // Far meshes repeat each quad's tile across the cells it covers.
        if (mat.tileRepeat > 0)
        {
            rl = ref _farMaterials[(int)kind];
            _shaders.SetFar(kind, mat.cutoff, mat.tileRepeat);
        }
        else _shaders.SetNear(kind, Lamps, mat.cutoff);
        rl.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(mat.mainTexture);
        rl.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
        var mesh = entry.Submeshes[s];
        int n = FacingRanges(entry, s, localEye);
        if (n == 0) return;
        if (mesh.VaoId == 0)
        {
            EndMeshPass();
            // raylib's own draw sets the model matrix; the frame's view and projection and a zero offset are set here.
            var state = StateOf(rl.Shader);
            if (state.ViewProjection != -1)
                SetShaderValueMatrix(rl.Shader, state.ViewProjection, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
            if (state.ModelOffset != -1) SetShaderValue(rl.Shader, state.ModelOffset, Vector3.Zero, ShaderUniformDataType.Vec3);
            state.Offset = Vector3.Zero;
            state.Placed = NoMatrix;
            mesh.TriangleCount = entry.Slots[s][7] / 3;
            DrawMesh(mesh, rl, rlModel);
            _drawCalls++;
            _triangles += entry.Triangles[s];
            FlushIfDue();
            return;
        }
        DrawRanges(mesh, ref rl, rlModel, _ranges.AsSpan(0, n));
    }

    /// <summary>
    /// Puts the index ranges of submesh <paramref name="s"/> that face the eye in <c>_ranges</c> and returns how many:
    /// the whole submesh as one range when every side does (the rest and the six groups lead the sorted list).
    /// </summary>
    private int FacingRanges(MeshCache.Entry entry, int s, Vector3 localEye)
    {
        var slots = entry.Slots[s];
        int sides = RenderOptions.SkipBackGroups ? FaceGroups.Facing(entry.Reach[s], localEye) : VisibilityWalk.AllSides;
        if (sides == VisibilityWalk.AllSides)
        {
            _ranges[0] = (0, slots[7]);
            return 1;
        }
        return FaceGroups.Ranges(slots, sides, _ranges, MergeCost);
    }

    // Draw state kept from one mesh draw to the next within a pass (the opaque surfaces, then the transparent ones):
    // the frame's matrices and the bound texture, and per program the uniforms already set this frame. Consecutive
    // draws of one material then change only the model matrices, and the software renderer does not look its
    // shader variant up again for a texture unbound and bound back between them.
    private bool _passOpen;
    // The frame's triangle count at its last flush, and whether this platform's GL library offers one to call.
    private int _flushedAt;
    private bool _canFlush = OperatingSystem.IsLinux();
    private uint _passTexture;
    private int _passFrame;
    private Matrix4x4 _passView, _passProjection;
    private readonly Dictionary<uint, ProgramState> _programs = new();

    private sealed class ProgramState
    {
        public int Frame = -1;
        public Vector4 Color;
        // The model matrix whose normal matrix was set last.
        public Matrix4x4 Model;
        // The model matrix and offset last set (the model without its move when it only moves).
        public Matrix4x4 Placed;
        public Vector3 Offset;
        // Where the program takes the frame's view and projection and a mesh's offset (-1: it has none).
        public int ViewProjection, ModelOffset;
    }

    // The program that the mesh pass last made current (0: none, or not known).
    private uint _passProgram;

    // A matrix no draw has (NaN never equals itself): what is kept as last set before anything is.
    private static readonly Matrix4x4 NoMatrix = new(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    private ProgramState StateOf(Shader shader)
    {
        if (!_programs.TryGetValue(shader.Id, out var state))
            _programs[shader.Id] = state = new ProgramState
            {
                ViewProjection = GetShaderLocation(shader, "viewProjection"),
                ModelOffset = GetShaderLocation(shader, "modelOffset"),
            };
        return state;
    }

    /// <summary>
    /// Draws index ranges of an uploaded mesh as raylib's DrawMesh draws the whole of it (same uniforms, the albedo
    /// texture in slot 0), one draw call per range, leaving the state bound for the next draw of the pass.
    /// </summary>
    private unsafe void DrawRanges(RlMesh mesh, ref RlMaterial material, Matrix4x4 transform, ReadOnlySpan<(int start, int count)> ranges)
    {
        if (!_passOpen)
        {
            _passOpen = true;
            _passTexture = 0;
            _passProgram = 0;
            _passView = Rlgl.GetMatrixModelview();
            _passProjection = Rlgl.GetMatrixProjection();
        }
        var shader = material.Shader;
        int* locs = shader.Locs;
        // Setting a shader value through raylib makes that shader current, so only a change of program is queued.
        if (shader.Id != _passProgram)
        {
            Rlgl.EnableShader(shader.Id);
            _passProgram = shader.Id;
        }
        var state = StateOf(shader);
        if (state.Frame != _passFrame)
        {
            state.Frame = _passFrame;
            state.Color = new Vector4(float.NaN);
            state.Model = state.Placed = NoMatrix;
            state.Offset = new Vector3(float.NaN);
            if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], _passView);
            if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], _passProjection);
            if (state.ViewProjection != -1) Rlgl.SetUniformMatrix(state.ViewProjection, Raymath.MatrixMultiply(_passView, _passProjection));
            int slot = 0;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (loc != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            if (v != state.Color)
            {
                state.Color = v;
                Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
            }
        }
        var matModel = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        PlaceModel(state, locs, transform, matModel);
        // Chunks are only moved, so their normal matrix stays the same from one draw to the next.
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1 && !SameRotation(matModel, state.Model))
        {
            state.Model = matModel;
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(matModel)));
        }
        uint texture = material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        if (texture != _passTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _passTexture = texture;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        foreach (var (start, count) in ranges)
        {
            Rlgl.DrawVertexArrayElements(start, count, null);
            _drawCalls++;
            _triangles += count / 3;
        }
        FlushIfDue();
    }

    /// <summary>
    /// Sets where a draw's mesh goes. A program with an offset takes a mesh that only moves as the identity and its
    /// move, so consecutive chunks change one vec3; any other mesh takes its whole model matrix and a zero offset. A
    /// program without the frame's view and projection takes the whole transform as raylib's shaders do.
    /// </summary>
    private unsafe void PlaceModel(ProgramState state, int* locs, in Matrix4x4 transform, in Matrix4x4 matModel)
    {
        if (state.ViewProjection == -1)
        {
            if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], transform);
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(matModel, _passView), _passProjection));
            return;
        }
        // raylib's matrices are the transpose of System.Numerics' (the move in the fourth column).
        bool moves = RenderOptions.MoveByOffset && state.ModelOffset != -1 && IsTranslation(Matrix4x4.Transpose(matModel));
        var placed = moves ? Matrix4x4.Identity : matModel;
        var offset = moves ? new Vector3(matModel.M14, matModel.M24, matModel.M34) : Vector3.Zero;
        if (placed != state.Placed && locs[(int)ShaderLocationIndex.MatrixModel] != -1)
        {
            state.Placed = placed;
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], placed);
        }
        if (offset != state.Offset && state.ModelOffset != -1)
        {
            state.Offset = offset;
            Rlgl.SetUniform(state.ModelOffset, &offset, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    /// <summary>
    /// Hands what is drawn so far to the rasterizer every <see cref="RenderOptions.FlushEvery"/> triangles: the
    /// software renderer rasterizes a handed-on batch on its own threads while this thread sets up the next, where
    /// otherwise the whole frame would wait to be rasterized at the swap (a flush does not wait for the batch).
    /// </summary>
    private void FlushIfDue()
    {
        if (!_canFlush || !RenderOptions.FlushDue(_triangles, _flushedAt)) return;
        _flushedAt = _triangles;
        try { LayerGl.glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _canFlush = false;
            Log.Warning($"Renderer: no glFlush to call ({e.Message}); the frame is rasterized at the swap.");
        }
    }

    // Whether two model matrices turn and scale alike (the upper 3 × 3), so they share a normal matrix: the shaders
    // read only its upper 3 × 3 (normals have w = 0).
    private static bool SameRotation(in Matrix4x4 a, in Matrix4x4 b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23
        && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;

    /// <summary>Unbinds what the pass left bound, as raylib's own draws expect to find it.</summary>
    private void EndMeshPass()
    {
        if (!_passOpen) return;
        _passOpen = false;
        if (_passTexture != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        _passProgram = 0;
        Rlgl.SetMatrixModelView(_passView);
        Rlgl.SetMatrixProjection(_passProjection);
    }

    private void SetLighting(Vector3 rlEye)
    {
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), sunColor = Vector3.Zero;
        bool sunFound = false;
        _local.Clear();
        var eye = Mirror(rlEye);
        var lights = GameObject.LiveObjectsOfType<Light>();
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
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
        var glow = sky is null ? Vector3.Zero : new Vector3(sky.glowColor.r, sky.glowColor.g, sky.glowColor.b);
        _shaders.SetSkyGlow(glow, sky?.horizonGlowPower ?? 1f);
        _frameValues = new DrawLayer.FrameValues
        {
            SunDirection = sunDir, SunColor = sunColor, Ambient = new Vector3(amb.r, amb.g, amb.b), FogColor = _fogColor,
            FogRange = range, Eye = rlEye, SkyGlow = glow, GlowPower = sky?.horizonGlowPower ?? 1f,
            LightCount = _lightCount, LightPositions = _lightPositions, LightDirections = _lightDirections,
            LightColors = _lightColors, LightShapes = _lightShapes,
        };
    }

    /// <summary>Hands the point and spot lights nearest the eye, at most <see cref="ShaderLibrary.MaxLights"/>, to the shaders.</summary>
    private void SetLocalLights()
    {
        if (_local.Count > ShaderLibrary.MaxLights) _local.Sort(static (a, b) => a.reach.CompareTo(b.reach));
        int n = Math.Min(_local.Count, ShaderLibrary.MaxLights);
        _lightCount = n;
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

    private static bool IsTranslation(in Matrix4x4 m) =>
        m.M11 == 1 && m.M22 == 1 && m.M33 == 1 && m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0
        && m.M14 == 0 && m.M24 == 0 && m.M34 == 0 && m.M44 == 1;

    internal static RlColor ToRl(RColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public void Dispose()
    {
        foreach (var l in _layers) l.Dispose();
        if (_layers.Length > 0) UnloadShader(_composite);
        _meshes.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
        _sky.Dispose();
        // The materials share the shaders unloaded above; only their map arrays remain, freed with the process.
    }
}
