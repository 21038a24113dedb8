using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Turns its object with the look axes: yaw on the body, pitch on the camera. The shared turn values tell the player
/// controller whether the view moved in this frame (a moving view cancels a dig).
/// </summary>
public sealed class MouseLook : Component
{
    /// <summary>The yaw seen in the previous frame by a <see cref="RotationAxes.MouseX"/> component.</summary>
    public static float lastX;

    /// <summary>The pitch seen in the previous frame by a <see cref="RotationAxes.MouseY"/> component.</summary>
    public static float lastY;

    /// <summary>Change of yaw in the current frame, degrees; 0 when the view did not turn.</summary>
    public static float translateX;

    /// <summary>Change of pitch in the current frame, degrees; 0 when the view did not turn.</summary>
    public static float translateY;

    /// <summary>Which angles this component turns.</summary>
    public RotationAxes axes = RotationAxes.MouseXAndY;

    /// <summary>Degrees of yaw per unit of "Mouse X".</summary>
    public float sensitivityX = 15f;

    /// <summary>Degrees of pitch per unit of "Mouse Y".</summary>
    public float sensitivityY = 15f;

    /// <summary>Not used by any rotation.</summary>
    public float minimumX = -360f;

    /// <summary>Not used by any rotation.</summary>
    public float maximumX = 360f;

    /// <summary>Lowest pitch, degrees.</summary>
    public float minimumY = -60f;

    /// <summary>Highest pitch, degrees.</summary>
    public float maximumY = 60f;

    /// <summary>Accumulated pitch, degrees.</summary>
    public float rotationY;

    /// <summary>Puts the shared values back to 0 (a fresh process).</summary>
    public static void ResetStatics() => lastX = lastY = translateX = translateY = 0;

    /// <summary>Turns the object unless the inventory is open; without a player controller (the menu) it always turns.</summary>
    public override void Update()
    {
        if (CharControl.charControlScript is { IsDestroyed: false, isInvOpened: true }) return;
        switch (axes)
        {
            case RotationAxes.MouseX:
            {
                transform.Rotate(0, TouchInput.GetAxis("Mouse X") * sensitivityX, 0);
                float yaw = transform.localEulerAngles.Y;
                translateX = yaw - lastX;
                lastX = yaw;
                break;
            }
            case RotationAxes.MouseY:
            {
                rotationY = Math.Clamp(rotationY + TouchInput.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                transform.localEulerAngles = new Vector3(-rotationY, transform.localEulerAngles.Y, 0);
                float pitch = transform.localEulerAngles.X;
                translateY = pitch - lastY;
                lastY = pitch;
                break;
            }
            default:
            {
                float yaw = transform.localEulerAngles.Y + TouchInput.GetAxis("Mouse X") * sensitivityX;
                rotationY = Math.Clamp(rotationY + TouchInput.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                transform.localEulerAngles = new Vector3(-rotationY, yaw, 0);
                break;
            }
        }
    }
}
