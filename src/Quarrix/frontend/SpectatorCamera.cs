using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// A free-flying camera (debug mode): mouse look with a locked cursor, WASD/arrows along the view, Space up, Shift
/// down, Ctrl faster; Escape frees the cursor and a click locks it again.
/// </summary>
public sealed class SpectatorCamera : Component
{
    /// <summary>Flying speed in blocks per second.</summary>
    public float speed = 10f;

    /// <summary>Speed factor while Ctrl is held.</summary>
    public float fastFactor = 4f;

    /// <summary>Degrees of turn per unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public float lookSensitivity = 2f;

    /// <summary>Lock the cursor as soon as the camera starts.</summary>
    public bool lockOnStart = true;

    /// <summary>Whether input moves the camera (off while something else places it, such as the start search).</summary>
    public bool controlsEnabled = true;

    private float _yaw, _pitch;

    /// <summary>Takes yaw and pitch from the object's current rotation.</summary>
    public override void Start()
    {
        SyncFromRotation();
        if (lockOnStart) Input.cursorLocked = true;
    }

    /// <summary>Reads yaw and pitch back from the rotation (after code turned the object).</summary>
    public void SyncFromRotation()
    {
        var e = transform.localEulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180 ? e.X - 360 : e.X;
    }

    /// <summary>Turns and moves the camera from this frame's input.</summary>
    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Input.cursorLocked = false;
        else if (Input.GetMouseButtonDown(0)) Input.cursorLocked = true;
        if (!controlsEnabled) return;

        if (Input.cursorLocked)
        {
            float dx = Input.GetAxis("Mouse X"), dy = Input.GetAxis("Mouse Y");
            if (dx != 0 || dy != 0)
            {
                _yaw = (_yaw + dx * lookSensitivity) % 360f;
                _pitch = Math.Clamp(_pitch - dy * lookSensitivity, -89f, 89f);
                transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(_pitch, _yaw, 0));
            }
        }

        float rise = (Input.GetKey(KeyCode.Space) ? 1 : 0) - (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? 1 : 0);
        var move = transform.forward * Input.GetAxis("Vertical") + transform.right * Input.GetAxis("Horizontal") + Vector3.UnitY * rise;
        if (move.LengthSquared() < 1e-6f) return;
        bool fast = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        transform.position += Vector3.Normalize(move) * (speed * (fast ? fastFactor : 1f) * Time.deltaTime);
    }
}
