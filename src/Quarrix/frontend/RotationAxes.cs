namespace Quarrix;

/// <summary>Which angles a <see cref="MouseLook"/> turns.</summary>
public enum RotationAxes
{
    /// <summary>Yaw and pitch together.</summary>
    MouseXAndY = 0,

    /// <summary>Yaw about the object's own up axis (the player's body).</summary>
    MouseX = 1,

    /// <summary>Pitch, clamped (the camera).</summary>
    MouseY = 2,
}
