using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// F2 asks the window for a screenshot of the frame, dated, in the data folder's "Screenshots" folder. Without a
/// window there is nothing to take, and the log says so.
/// </summary>
public sealed class ScreenshotKey : Component
{
    /// <summary>Folder, inside the data folder, that the screenshots go to.</summary>
    public const string FolderName = "Screenshots";

    /// <summary>The key that takes a screenshot.</summary>
    public KeyCode key = KeyCode.F2;

    /// <summary>The folder the screenshots go to.</summary>
    public static string Folder => DataFolder.Path + "/" + FolderName;

    /// <inheritdoc/>
    public override void Update()
    {
        if (!TouchInput.GetKeyDown(key.ToString())) return;
        if (RuntimeHost.Current is not { HasWindow: true })
        {
            Log.Info("Screenshot: no window in this run, so F2 takes no picture");
            return;
        }
        ScreenshotRequest.Request(Folder);
    }
}
