namespace Quarrix;

/// <summary>Which collider geometry a block gets.</summary>
public enum ColliderType
{
    /// <summary>The visible cube faces.</summary>
    cube = 0,
    /// <summary>The block's own mesh (custom-mesh blocks), plus a non-colliding cube.</summary>
    mesh = 1,
    /// <summary>Only a non-colliding cube that ray casts still hit.</summary>
    none = 2,
}
