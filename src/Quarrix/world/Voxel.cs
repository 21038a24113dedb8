using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Block type: how one block id looks and behaves; carried by the block's template object "block_" + id.</summary>
public partial class Voxel : Component
{
    /// <summary>The block type's name.</summary>
    public string VName = "";

    /// <summary>The block's own mesh, used when <see cref="VCustomMesh"/> is set.</summary>
    public Mesh? VMesh;

    /// <summary>The block is drawn with <see cref="VMesh"/> instead of cube faces.</summary>
    public bool VCustomMesh;

    /// <summary>Each side has its own tile in <see cref="VTexture"/>; otherwise every side uses entry 0.</summary>
    public bool VCustomSides;

    /// <summary>Atlas tiles (column, row) in tile units, indexed by <see cref="Facing"/>.</summary>
    public Vector2[] VTexture = Array.Empty<Vector2>();

    /// <summary>How the block lets its neighbours' faces show.</summary>
    public Transparency VTransparency;

    /// <summary>Which collider geometry the block gets.</summary>
    public ColliderType VColliderType;

    /// <summary>The chunk renderer's material (submesh) that draws the block.</summary>
    public int VSubmeshIndex;

    /// <summary>Turn of the custom mesh.</summary>
    public MeshRotation VRotation;

    /// <summary>Names the component's scene object "block_" + decimal id.</summary>
    public void SetID(ushort id) => gameObject.name = "block_" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The id in the object's name: the second "_"-separated part as an unsigned 16-bit number (block_12 gives 12).
    /// A name without such a number gives 0, the empty block.
    /// </summary>
    public ushort GetID()
    {
        var parts = gameObject.name.Split('_');
        return parts.Length > 1 && ushort.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out ushort id) ? id : (ushort)0;
    }
}
