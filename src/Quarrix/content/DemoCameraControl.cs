using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Lets the demo's camera fly: WASD/arrows move, Space rises, Shift sinks; a click locks the cursor for mouse look and
/// Escape frees it again.
/// </summary>
public sealed class DemoCameraControl : Component
{
    /// <summary>Flying speed in units per second.</summary>
    public float speed = 4f;

    /// <summary>Degrees of turn per unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public float lookSensitivity = 2f;

    private float _yaw, _pitch;

    /// <inheritdoc/>
    public override void Start()
    {
        var e = transform.localEulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180 ? e.X - 360 : e.X;
    }

    /// <inheritdoc/>
    public override void Update()
    {
        if (Input.GetMouseButtonDown(0)) Input.cursorLocked = true;
        if (Input.GetKeyDown(KeyCode.Escape)) Input.cursorLocked = false;
        if (Input.cursorLocked)
        {
            _yaw += Input.GetAxis("Mouse X") * lookSensitivity;
            _pitch = Math.Clamp(_pitch - Input.GetAxis("Mouse Y") * lookSensitivity, -89f, 89f);
            transform.localRotation = MathUtil.FromEulerDegrees(new Vector3(_pitch, _yaw, 0));
        }
        float rise = (Input.GetKey(KeyCode.Space) ? 1 : 0) - (Input.GetKey(KeyCode.LeftShift) ? 1 : 0);
        var move = transform.forward * Input.GetAxis("Vertical") + transform.right * Input.GetAxis("Horizontal") + Vector3.UnitY * rise;
        if (move.LengthSquared() > 1e-6f) transform.position += Vector3.Normalize(move) * speed * Time.deltaTime;
    }
}
