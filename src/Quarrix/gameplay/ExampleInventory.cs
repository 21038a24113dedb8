using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A keyboard debug inventory: E shows an empty window, the digit keys choose a block id.</summary>
public class ExampleInventory : Component
{
    /// <summary>Picture of the window's close button.</summary>
    public Texture2D? btn_Close;

    /// <summary>The window is shown.</summary>
    public bool show;

    /// <summary>Not read by any operation.</summary>
    public int SelectedBlock = -1;

    /// <summary>Not read by any operation.</summary>
    public Vector2 scrollPosition;

    /// <summary>The block id last chosen with a digit key; 0 at start.</summary>
    public static ushort HeldBlock;

    /// <summary>E toggles the window while playing; pausing closes it; a digit chooses that block id if it has a type.</summary>
    public override void Update()
    {
        bool paused = Time.timeScale <= GameState.PausedTimeScale;
        if (TouchInput.GetKeyDown("E") && !paused)
        {
            show = !show;
            TouchInput.cursorVisible = show;
        }
        if (paused) show = false;
        for (int d = 0; d <= 9; d++)
        {
            string digit = d.ToString(CultureInfo.InvariantCulture);
            if (TouchInput.GetKeyDown(digit) && Engine.GetVoxelType((ushort)d) is not null)
            {
                HeldBlock = (ushort)d;
                Log.Info("Held block is now:" + digit);
            }
        }
    }

    /// <summary>The window, 0.9 of the screen and centred, and its close button in the top-right corner.</summary>
    public override void OnGui()
    {
        if (!show) return;
        float w = Screen.width, h = Screen.height;
        Gui.Window(0, new Rect(w * 0.05f, h * 0.05f, w * 0.9f, h * 0.9f), static _ => { }, "Inventory");
        if (Gui.Button(new Rect(w - 80, 0, 60, 60), btn_Close)) show = false;
    }
}
