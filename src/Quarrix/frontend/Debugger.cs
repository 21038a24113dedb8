using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Debug keys and autosave: V saves the world at once, F and T switch the flashlight and the torch, the world is saved
/// (paced) every 60 s of game time, and an optional box lists the keys.
/// </summary>
public sealed class Debugger : Component
{
    /// <summary>Seconds of game time between two autosaves.</summary>
    public const float AutosaveInterval = 60f;

    /// <summary>The lines of the key-help box, top to bottom.</summary>
    public static readonly string[] HelpLines =
    {
        "1-9 - select block", "RMB - place block", "LMB - remove block", "F - toggle flashlight", "T - toggle torch",
        "R - toggle speed boost", "V - save world",
    };

    /// <summary>Carries the flashlight's light.</summary>
    public GameObject? Flashlight;

    /// <summary>Carries the torch's light.</summary>
    public GameObject? Torch;

    /// <summary>Seconds until the next autosave.</summary>
    public float saveTimer = AutosaveInterval;

    /// <summary>Whether the key-help box is drawn.</summary>
    public bool ShowGUI;

    /// <summary>The debug keys, then the autosave countdown (scaled time, so a pause holds it back).</summary>
    public override void Update()
    {
        if (TouchInput.GetKeyDown(KeyCode.V)) Engine.SaveWorldInstant();
        if (TouchInput.GetKeyDown(KeyCode.F)) Toggle(Flashlight);
        // T also switches the player's tool; both react to the same key-down.
        if (TouchInput.GetKeyDown(KeyCode.T)) Toggle(Torch);

        if (saveTimer >= 0)
        {
            saveTimer -= Time.deltaTime;
        }
        else
        {
            saveTimer = AutosaveInterval;
            Engine.SaveWorld();
        }
    }

    /// <summary>The key-help box: 20 pixels from the left edge, its top 200 pixels above the bottom.</summary>
    public override void OnGui()
    {
        if (!ShowGUI) return;
        GuiLayout.BeginHorizontal();
        GuiLayout.Space(20);
        GuiLayout.BeginVertical();
        GuiLayout.Space(Screen.height - 200);
        GuiLayout.BeginVertical("Box");
        foreach (var line in HelpLines) GuiLayout.Label(line);
        GuiLayout.EndVertical();
        GuiLayout.EndVertical();
        GuiLayout.EndHorizontal();
    }

    private static void Toggle(GameObject? carrier)
    {
        if (carrier is not { IsDestroyed: false } || carrier.GetComponent<Light>() is not { } light) return;
        light.enabled = !light.enabled;
    }
}
