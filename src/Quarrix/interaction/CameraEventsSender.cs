using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Casts rays from the main camera through the pointer each frame and tells the <see cref="VoxelEvents"/> handler on
/// its own object which block is looked at and which pointer buttons went down, up or are held over it.
/// </summary>
public class CameraEventsSender : Component
{
    /// <summary>Name of the selection highlight object.</summary>
    public const string SelectedBlockGraphicsName = "selected block graphics";

    /// <summary>Length of the cursor step's ray.</summary>
    public const float CursorRange = 9999.9f;

    /// <summary>Length of the look ray; 5 when set to 0 or less.</summary>
    public float Range = 5f;

    /// <summary>The selection highlight, found by name when the component is created; may be none.</summary>
    public GameObject? SelectedBlockGraphics;

    private bool _reportedNoHandler;

    /// <inheritdoc/>
    public override void Awake()
    {
        if (!(Range > 0f))
        {
            Log.Warning("Quarrix: CameraEventSender.Range must be greater than 0. Setting Range to 5.");
            Range = 5f;
        }
        SelectedBlockGraphics = GameObject.Find(SelectedBlockGraphicsName);
    }

    /// <inheritdoc/>
    public override void Update()
    {
        if (!Engine.SendCameraLookEvents && !Engine.SendCursorEvents) return;
        // Looked up once a frame: finding the main camera walks every component.
        var camera = Camera.main;
        if (Engine.SendCameraLookEvents) CameraLookEvents(camera);
        if (Engine.SendCursorEvents) MouseCursorEvents(camera);
    }

    private void CameraLookEvents(Camera? camera) => SendEvents(camera, TouchInput.rawMousePosition, Range);

    private void MouseCursorEvents(Camera? camera) => SendEvents(camera, TouchInput.mousePosition, CursorRange);

    /// <summary>One step: the ray through a screen point, then the look and button events or the hidden highlight.</summary>
    private void SendEvents(Camera? camera, Vector2 screenPoint, float range)
    {
        var vi = camera is null ? null : Engine.VoxelRaycast(camera.ScreenPointToRay(screenPoint), range, false);
        if (vi is null)
        {
            if (SelectedBlockGraphics is { IsDestroyed: false } highlight && highlight.GetComponent<MeshRenderer>() is { } renderer)
                renderer.enabled = false;
            return;
        }

        var h = GetComponent<VoxelEvents>();
        if (h is null)
        {
            if (!_reportedNoHandler)
            {
                _reportedNoHandler = true;
                Log.Warning("Quarrix: CameraEventsSender on " + gameObject.name + " has no VoxelEvents component to send its events to.");
            }
            return;
        }
        h.OnLook(vi);
        for (int b = 0; b < 3; b++)
        {
            if (TouchInput.GetMouseButtonDown(b)) h.OnMouseDown(b, vi);
            if (TouchInput.GetMouseButtonUp(b)) h.OnMouseUp(b, vi);
            if (TouchInput.GetMouseButton(b)) h.OnMouseHold(b, vi);
        }
    }
}
