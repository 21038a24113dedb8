using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>
/// The connection's status line in the in-game window, with a "Leave server" button under it while there is a
/// connection to leave. Leaving ends the connection and removes the other players' bodies; the world goes on alone.
/// Playing alone, the status is empty and nothing shows.
/// </summary>
public sealed class MultiplayerStatus : Component
{
    /// <summary>Name of the status line's object and of the leave button's.</summary>
    public const string ObjectName = "Multiplayer status", LeaveButtonName = "Leave server";

    private const float TextHeight = 40, ButtonHeight = 44;

    /// <summary>The status text.</summary>
    public Text? status;

    /// <summary>The leave button's object, shown while the status is not empty.</summary>
    public GameObject? leaveButton;

    /// <inheritdoc/>
    public override void Update()
    {
        string s;
        try { s = MultiplayerLink.Status() ?? ""; }
        catch (Exception e) { s = "Status unavailable: " + e.Message; }
        if (status != null) status.text = s;
        leaveButton?.SetActive(s.Length > 0);
    }

    /// <summary>Button action: leaves the server (or stops hosting) and forgets the other players.</summary>
    public void Leave()
    {
        try { MultiplayerLink.Leave(); }
        catch (Exception e) { Log.Error($"Multiplayer: leaving failed: {e.Message}"); }
        foreach (var players in GameObject.FindObjectsOfType<RemotePlayers>()) players.RemoveAll();
    }

    /// <summary>Adds the status line and its button to <paramref name="parent"/> at a top-left position, <paramref name="width"/> wide.</summary>
    public static MultiplayerStatus AddTo(Transform parent, float x, float y, float width)
    {
        var rt = RectTransform.Create(ObjectName, parent);
        rt.PlaceTopLeft(x, y, width, TextHeight + ButtonHeight);
        var line = rt.gameObject.AddComponent<MultiplayerStatus>();

        var text = RectTransform.Create("Status", rt.transform);
        text.PlaceTopLeft(0, 0, width, TextHeight);
        line.status = text.gameObject.AddComponent<Text>();
        line.status.fontSize = 16;
        line.status.color = new Color(0.75f, 0.85f, 0.75f, 1f);
        line.status.alignment = TextAnchor.MiddleCenter;

        var button = RectTransform.Create(LeaveButtonName, rt.transform);
        button.PlaceTopLeft(0, TextHeight, width, ButtonHeight);
        button.gameObject.AddComponent<Image>().color = new Color(0.5f, 0.22f, 0.2f, 0.97f);
        button.gameObject.AddComponent<Button>().SetTarget(line, nameof(Leave));
        var caption = RectTransform.Create("Label", button.transform);
        caption.FillParent();
        var t = caption.gameObject.AddComponent<Text>();
        t.text = LeaveButtonName;
        t.fontSize = 20;
        t.alignment = TextAnchor.MiddleCenter;
        line.leaveButton = button.gameObject;
        button.gameObject.SetActive(false);
        return line;
    }
}
