using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Switches the player between playing and the free-flying debug camera (F4): while flying, the body is held, the
/// controller and the view turns are off and the hand is hidden; landing again keeps the view's direction.
/// </summary>
public sealed class ViewModeSwitch : Component
{
    /// <summary>The key that switches.</summary>
    public KeyCode key = KeyCode.F4;

    /// <summary>Flying now (set before the first frame to start flying, as the view from above does).</summary>
    public bool spectating;

    /// <summary>Applies the starting mode.</summary>
    public override void Start() => Apply(spectating);

    /// <summary>Switches on the key.</summary>
    public override void Update()
    {
        if (TouchInput.GetKeyDown(key)) Apply(!spectating);
    }

    /// <summary>Enters or leaves the flying mode.</summary>
    public void Apply(bool fly)
    {
        spectating = fly;
        var cam = transform.Find(PlayerObject.CameraName);
        var body = GetComponent<Rigidbody>();
        if (GetComponent<CharControl>() is { } control) control.enabled = !fly;
        foreach (var look in new[] { GetComponent<MouseLook>(), cam?.gameObject.GetComponent<MouseLook>() })
            if (look is not null) look.enabled = !fly;
        if (cam?.Find("Hand Rig") is { } rig) rig.gameObject.SetActive(!fly);

        var e = transform.localEulerAngles;
        float yaw = e.Y;
        if (fly)
        {
            // The camera's pitch moves to the body, which the flying camera turns as a whole.
            float pitch = cam is null ? 0 : Signed(cam.localEulerAngles.X);
            if (cam is not null) cam.localRotation = Quaternion.Identity;
            transform.rotation = MathUtil.FromEulerDegrees(new Vector3(Signed(e.X) + pitch, yaw, 0));
            if (body is not null) { body.isKinematic = true; body.velocity = Vector3.Zero; }
            TouchInput.lockCursor = true;
        }
        else
        {
            float pitch = Signed(e.X);
            transform.rotation = MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0));
            if (cam?.gameObject.GetComponent<MouseLook>() is { } look)
            {
                look.rotationY = Math.Clamp(-pitch, look.minimumY, look.maximumY);
                cam.localEulerAngles = new Vector3(-look.rotationY, 0, 0);
            }
            if (body is not null) body.isKinematic = false;
        }
        if (GetComponent<SpectatorCamera>() is { } spectator)
        {
            spectator.enabled = fly;
            spectator.SyncFromRotation();
        }
    }

    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
