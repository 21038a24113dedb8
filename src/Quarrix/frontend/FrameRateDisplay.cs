using System.Globalization;
using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A small overlay in the top-left corner showing the frame rate, smoothed over recent frames.</summary>
public class FrameRateDisplay : Component
{
    /// <summary>Weight of the newest frame in <see cref="deltaTime"/>.</summary>
    public const float Smoothing = 0.1f;

    /// <summary>Colour of the overlay text.</summary>
    public static readonly Color TextColor = new(0, 0, 0.5f, 1);

    /// <summary>Smoothed frame duration in seconds; 0 at creation.</summary>
    public float deltaTime;

    /// <summary>
    /// Folds this frame's duration into the average. The real (unscaled) duration: the scaled one is 10,000 times
    /// shorter while the game is paused.
    /// </summary>
    public override void Update() => deltaTime += (Time.unscaledDeltaTime - deltaTime) * Smoothing;

    /// <summary>The rate as a whole number followed by " fps", in a font 2 % of the screen height.</summary>
    public override void OnGui()
    {
        int w = Screen.width, h = Screen.height;
        int f = h * 2 / 100;
        var style = new GuiStyle { alignment = TextAnchor.UpperLeft, fontSize = f, textColor = TextColor };
        Gui.Label(new Rect(0, 0, w, f), Text(), style);
    }

    /// <summary>The text shown: the rate, without decimals, followed by " fps".</summary>
    public string Text() => string.Format(CultureInfo.InvariantCulture, "{1:0.} fps", deltaTime * 1000f, 1f / deltaTime);
}
