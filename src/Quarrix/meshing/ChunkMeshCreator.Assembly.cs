using System.Numerics;
using System.Runtime.InteropServices;
using Quarrix.Runtime;

namespace Quarrix;

public partial class ChunkMeshCreator
{
    // Normals of the gathered render vertices, kept beside Vertices by the fast rebuild so that a flush need not
    // recompute them; empty when the geometry came from the list operations.
    private readonly List<Vector3> _normals = new();

    // Occlusion colours of the gathered render vertices, kept beside them by the fast rebuild; empty otherwise.
    private readonly List<Color32> _colors = new();

    // Collider meshes of the chunk's own collider and of the latest no-collide child, refilled by later rebuilds.
    private Mesh? _solidMesh, _noCollideMesh;

    // Stand-in render mesh for a chunk object without a mesh filter, so its colliders are still built.
    private Mesh? _detachedMesh;

    // The render mesh this creator made last for the chunk's own filter.
    private Mesh? _renderMesh;

    /// <summary>
    /// A removed chunk hands the buffers of its own render and collider meshes to the chunks made next, once the
    /// objects being destroyed are gone.
    /// </summary>
    public override void OnDestroy()
    {
        LeaveRegion();
        _renderMesh?.ReleaseAfterDestroys();
        _detachedMesh?.ReleaseAfterDestroys();
        _solidMesh?.ReleaseAfterDestroys();
        _noCollideMesh?.ReleaseAfterDestroys();
    }

    /// <summary>Writes the gathered geometry into a render mesh and the colliders, then empties the buffers.</summary>
    public void UpdateMesh(Mesh mesh) => Flush(mesh, GetComponent<MeshCollider>());

    /// <summary>Flushes the gathered geometry into a new mesh container child.</summary>
    public void CreateNewMeshObject()
    {
        var go = NewChild(chunk?.MeshContainer, "MeshContainer", container: true);
        var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        var mesh = new Mesh { name = "ChunkMeshPart", SizedToContent = true };
        filter.sharedMesh = mesh;
        // The portion's solid collider stays with the portion: the chunk's own collider takes only the last one.
        Flush(mesh, go.GetComponent<MeshCollider>() ?? GetComponent<MeshCollider>());
    }

    /// <summary>
    /// The render mesh of every chunk with nothing to draw: empty and never written, so such a chunk holds no mesh
    /// storage of its own, while its filter still shows that it has been meshed.
    /// </summary>
    internal static readonly Mesh NothingToDraw = new() { name = "ChunkMeshEmpty", SizedToContent = true, StaysEmpty = true };

    /// <summary>
    /// Shows <see cref="NothingToDraw"/>: the chunk's own render mesh, if the filter showed it, goes, and its buffers
    /// with it to the next sized meshes.
    /// </summary>
    private void ShowNothing(MeshFilter filter)
    {
        if (_renderMesh is not null && ReferenceEquals(filter.sharedMesh, _renderMesh)) _renderMesh.ReleaseAfterDestroys();
        _renderMesh = null;
        filter.sharedMesh = NothingToDraw;
    }

    /// <summary>The chunk's own render mesh, made on first use and refilled afterwards.</summary>
    private Mesh OwnMesh()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter is null) return _detachedMesh ??= new Mesh { name = "ChunkMesh", SizedToContent = true };
        if (filter.sharedMesh is null || ReferenceEquals(filter.sharedMesh, NothingToDraw))
            filter.sharedMesh = _renderMesh = new Mesh { name = "ChunkMesh", SizedToContent = true };
        return filter.sharedMesh;
    }

    /// <summary>
    /// Copies the gathered render geometry into the chunk's own mesh, sized to it; a chunk with nothing to draw
    /// lets its mesh go and shows <see cref="NothingToDraw"/>.
    /// </summary>
    private void Publish(Mesh gathered)
    {
        var filter = GetComponent<MeshFilter>();
        if (gathered.vertexCount == 0 && filter is not null)
        {
            ShowNothing(filter);
            return;
        }
        var mesh = OwnMesh();
        mesh.Clear();
        mesh.SetVertices(gathered.Vertices);
        mesh.subMeshCount = gathered.subMeshCount;
        for (int i = 0; i < gathered.subMeshCount; i++) mesh.SetTriangles(gathered.GetIndices(i), i);
        mesh.SetUVs(gathered.UV);
        mesh.SetNormals(gathered.Normals);
        mesh.SetColors(gathered.Colors32);
    }

    /// <summary>
    /// Marks every child of the chunk object (the previous rebuild's meshes) for destruction, except the latest
    /// no-collide child: the rebuild refills it, or destroys it when no such geometry is left.
    /// </summary>
    private void DestroyChildren()
    {
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            if (!ReferenceEquals(go, noCollideCollider)) Destroy(go);
        }
    }

    /// <summary>A child made from a template (or a bare stand-in), lined up with the chunk's own geometry.</summary>
    private GameObject NewChild(GameObject? template, string name, bool container)
    {
        GameObject go;
        if (template is not null)
        {
            go = Instantiate(template, transform.position, transform.rotation, transform);
        }
        else
        {
            // A chunk template without the child template is a scene error; a plain child keeps the geometry.
            go = new GameObject(name);
            go.transform.SetParent(transform);
            if (container)
            {
                go.AddComponent<MeshFilter>();
                go.AddComponent<MeshRenderer>().materials = GetComponent<MeshRenderer>()?.materials ?? Array.Empty<Material>();
            }
            go.AddComponent<MeshCollider>();
            go.AddComponent<ChunkExtension>();
        }
        // The child already inherits the chunk's pose and scale through its parent.
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = Vector3.One;
        return go;
    }

    /// <summary>
    /// Writes the gathered geometry into <paramref name="mesh"/>, the solid collider mesh into
    /// <paramref name="solidTarget"/> and the non-colliding geometry into a new collider child, then empties
    /// every buffer.
    /// </summary>
    private void Flush(Mesh mesh, MeshCollider? solidTarget)
    {
        if (ReferenceEquals(mesh, NothingToDraw)) mesh = OwnMesh();
        mesh.Clear();
        mesh.SetVertices(Vertices);
        mesh.subMeshCount = MaterialCount;
        for (int i = 0; i < Faces.Count; i++) mesh.SetTriangles(Faces[i], i);
        mesh.SetUVs(UVs);
        if (_normals.Count == Vertices.Count && Vertices.Count > 0) mesh.SetNormals(CollectionsMarshal.AsSpan(_normals));
        else mesh.RecalculateNormals();
        if (_colors.Count == Vertices.Count && Vertices.Count > 0) mesh.SetColors(CollectionsMarshal.AsSpan(_colors));
        FlushColliders(solidTarget);
    }

    /// <summary>
    /// The no-collide child of the previous rebuild when it can be refilled: still alive, still under this chunk, and
    /// its collider still holds the mesh this creator made for it.
    /// </summary>
    private GameObject? KeptNoCollideChild()
    {
        var go = noCollideCollider;
        if (go is null || go.IsDestroyed || _noCollideMesh is null || !ReferenceEquals(go.transform.parent, transform)) return null;
        var collider = go.GetComponent<MeshCollider>();
        return collider is not null && ReferenceEquals(collider.sharedMesh, _noCollideMesh) ? go : null;
    }

    /// <summary>Refills a collider mesh in place: positions and one triangle list; colliders need no normals.</summary>
    private static void FillColliderMesh(Mesh mesh, List<Vector3> vertices, List<int> faces)
    {
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(faces, 0);
    }

    private int MaterialCount => GetComponent<MeshRenderer>()?.materials.Length ?? Faces.Count;

    /// <summary>The collider half of a flush: solid collider mesh, no-collide child; then every buffer is emptied.</summary>
    private void FlushColliders(MeshCollider? solidTarget)
    {
        if (Engine.GenerateColliders)
        {
            if (solidTarget is not null)
            {
                // The chunk's own collider keeps its mesh across rebuilds; a portion's new collider gets a new one.
                bool own = ReferenceEquals(solidTarget, GetComponent<MeshCollider>());
                var solid = own && _solidMesh is not null && ReferenceEquals(solidTarget.sharedMesh, _solidMesh)
                    ? _solidMesh
                    : new Mesh { name = "ChunkCollider", SizedToContent = true };
                FillColliderMesh(solid, SolidColliderVertices, SolidColliderFaces);
                if (own) _solidMesh = solid;
                solidTarget.sharedMesh = solid; // the same mesh at a new version rebuilds the collider
            }

            if (NoCollideVertices.Count > 0)
            {
                // The first no-collide portion of a rebuild refills the child the previous rebuild left.
                var go = _noCollideMadeThisRebuild is null ? KeptNoCollideChild() : null;
                var collider = go?.GetComponent<MeshCollider>();
                Mesh nc;
                if (go is not null && collider is not null) nc = _noCollideMesh!;
                else
                {
                    go = NewChild(chunk?.ChunkCollider, "ChunkCollider", container: false);
                    collider = go.GetComponent<MeshCollider>() ?? go.AddComponent<MeshCollider>();
                    nc = new Mesh { name = "NoCollideCollider", SizedToContent = true };
                }
                FillColliderMesh(nc, NoCollideVertices, NoCollideFaces);
                noCollideCollider = go;
                _noCollideMadeThisRebuild = go;
                _noCollideMesh = nc;
                collider.sharedMesh = nc;
            }
            else if (noCollideCollider is not null && !noCollideCollider.IsDestroyed
                     && !ReferenceEquals(noCollideCollider, _noCollideMadeThisRebuild))
            {
                Destroy(noCollideCollider);
                noCollideCollider = null;
                _noCollideMesh?.ReleaseAfterDestroys();
                _noCollideMesh = null;
            }
        }

        Vertices.Clear();
        UVs.Clear();
        _normals.Clear();
        _colors.Clear();
        foreach (var f in Faces) f.Clear();
        SolidColliderVertices.Clear();
        SolidColliderFaces.Clear();
        NoCollideVertices.Clear();
        NoCollideFaces.Clear();
        FaceCount = 0;
        SolidFaceCount = 0;
        NoCollideFaceCount = 0;
    }
}
