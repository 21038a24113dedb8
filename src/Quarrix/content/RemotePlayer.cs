using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>
/// Another player's body in this world. It moves towards the last position and yaw the network reported, a good part
/// of the way each frame (so reports a tick apart blend into steady motion), and jumps there when the report is far
/// away (a respawn or a teleport). Its legs and arms swing with the distance walked. Its name is drawn above the head,
/// facing the screen.
/// </summary>
public sealed class RemotePlayer : Component
{
    /// <summary>Share of the remaining distance covered per second is 1 − e^(−rate); 12 closes 95% in a quarter second.</summary>
    public const float FollowRate = 12f;

    /// <summary>A report farther than this from the body, in blocks, is jumped to at once.</summary>
    public const float SnapDistance = 8f;

    /// <summary>Name tags of bodies farther than this from the camera, in blocks, are not drawn.</summary>
    public const float NameTagRange = 48f;

    /// <summary>Height of the name tag's bottom above the feet.</summary>
    public const float NameTagHeight = RemotePlayerModel.Height + 0.35f;

    /// <summary>Font size of the name tag.</summary>
    public const int NameTagFontSize = 18;

    private const float StrideBlocks = 1.6f, SwingDegrees = 35f;

    /// <summary>The player's id as the network layer gives it.</summary>
    public int id;

    /// <summary>The player's name, shown on the tag.</summary>
    public string playerName = "";

    /// <summary>The last reported feet position and body yaw (degrees).</summary>
    public Vector3 targetPosition;

    /// <summary>The last reported body yaw in degrees.</summary>
    public float targetYaw;

    /// <summary>The body's yaw as shown, in degrees.</summary>
    public float yaw { get; private set; }

    private float _stride;
    private bool _placed;

    /// <summary>Takes a report: the body heads there (or is placed there at once, for the first report or a far one).</summary>
    public void Report(string name, Vector3 feet, float yawDegrees)
    {
        playerName = name;
        targetPosition = feet;
        targetYaw = yawDegrees;
        if (!_placed || Vector3.Distance(transform.position, feet) > SnapDistance)
        {
            _placed = true;
            transform.position = feet;
            yaw = yawDegrees;
            transform.rotation = MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0));
        }
    }

    /// <inheritdoc/>
    public override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        float share = 1f - MathF.Exp(-FollowRate * dt);
        var before = transform.position;
        var now = Vector3.Lerp(before, targetPosition, share);
        if (Vector3.DistanceSquared(now, targetPosition) < 1e-6f) now = targetPosition;
        transform.position = now;
        yaw += DeltaAngle(yaw, targetYaw) * share;
        transform.rotation = MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0));
        Swing(new Vector2(now.X - before.X, now.Z - before.Z).Length(), dt);
    }

    // Limbs swing with the ground distance covered; standing still, they settle back to hanging straight.
    private void Swing(float walked, float dt)
    {
        _stride = walked > 1e-4f ? (_stride + walked / StrideBlocks) % 1f : _stride * MathF.Exp(-8f * dt);
        float angle = MathF.Sin(_stride * 2 * MathF.PI) * SwingDegrees;
        for (int i = 0; i < RemotePlayerModel.LimbNames.Length; i++)
        {
            var limb = transform.Find(RemotePlayerModel.LimbNames[i]);
            if (limb == null) continue;
            // A leg swings against the arm on its side, and against the other leg.
            float sign = i is 0 or 3 ? 1f : -1f;
            limb.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, sign * angle * MathUtil.Deg2Rad);
        }
    }

    /// <summary>The signed smallest turn from <paramref name="from"/> to <paramref name="to"/>, degrees in (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// Where the name tag goes on the screen for <paramref name="camera"/>: a box centred over the head, or null when
    /// the head is behind the camera, off the screen, or out of <see cref="NameTagRange"/>.
    /// </summary>
    public Rect? NameTagRect(Camera camera)
    {
        var anchor = transform.position + new Vector3(0, NameTagHeight, 0);
        if (Vector3.Distance(camera.transform.position, anchor) > NameTagRange) return null;
        if (WorldToScreen(camera, anchor) is not { } at) return null;
        float w = Gui.MeasureText(playerName, NameTagFontSize) + 12, h = NameTagFontSize + 6;
        var r = new Rect(at.X - w / 2, at.Y - h, w, h);
        if (r.x + r.width < 0 || r.y + r.height < 0 || r.x > Screen.width || r.y > Screen.height) return null;
        return r;
    }

    /// <summary>The screen point (pixels, origin top left) of a world point, as the camera's rays run; null behind it.</summary>
    public static Vector2? WorldToScreen(Camera camera, Vector3 world)
    {
        var v = Vector3.Transform(world, camera.WorldToCameraMatrix);
        if (v.Z <= camera.nearClipPlane) return null;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float tan = MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2f);
        float ndcX = v.X / (v.Z * tan * (w / h)), ndcY = v.Y / (v.Z * tan);
        return new Vector2((ndcX + 1f) / 2f * w, (1f - ndcY) / 2f * h);
    }

    /// <inheritdoc/>
    public override void OnGui()
    {
        // The loading screen hides the world, and the tags with it.
        if (RuntimeHost.Current is { WorldHidden: true }) return;
        if (playerName.Length == 0 || Camera.main is not { } camera || NameTagRect(camera) is not { } r) return;
        Gui.Box(r, new Color(0f, 0f, 0f, 0.45f));
        Gui.Label(new Rect(r.x + 6, r.y + 3, r.width - 12, NameTagFontSize), playerName, Color.white, NameTagFontSize);
    }
}
