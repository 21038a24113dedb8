using Quarrix.Runtime;

namespace Quarrix;

/// <summary>
/// Draws the simulated SDK's card in the immediate-mode GUI: a full-screen backdrop that takes every press, the card
/// with "Advertisement", a made-up product, the video's countdown for a rewarded video, and the close button.
/// </summary>
public sealed class SimulatedAdSdkCard : Component
{
    /// <summary>The SDK whose card this is.</summary>
    internal SimulatedAdSdk? sdk;

    private static readonly Color Paper = new(0.97f, 0.96f, 0.92f);
    private static readonly Color Ink = new(0.13f, 0.14f, 0.18f);
    private static readonly Color Accent = new(0.18f, 0.46f, 0.78f);
    private static readonly Color Screen1 = new(0.08f, 0.09f, 0.12f);
    private static Texture2D? _cross;

    /// <summary>The card's rectangle on the current screen: centred, at most 560 × 340 pixels.</summary>
    public static Rect CardRect
    {
        get
        {
            float w = Math.Min(560f, Screen.width * 0.9f), h = Math.Min(340f, Screen.height * 0.9f);
            return new Rect((Screen.width - w) / 2f, (Screen.height - h) / 2f, w, h);
        }
    }

    /// <summary>The close button's rectangle: the card's top-right corner.</summary>
    public static Rect CloseButtonRect
    {
        get
        {
            var c = CardRect;
            return new Rect(c.x + c.width - 48f, c.y + 8f, 40f, 40f);
        }
    }

    /// <inheritdoc/>
    public override void OnGui()
    {
        if (sdk is not { IsShowing: true }) return;
        // The backdrop is a window over the whole screen: presses anywhere belong to the card, never to the world.
        Gui.Window(0x41D, new Rect(0, 0, Screen.width, Screen.height), static _ => { }, "");
        var card = CardRect;
        Gui.Box(card, Paper);
        Gui.Box(new Rect(card.x, card.y, card.width, 56f), Accent);
        Gui.Label(new Rect(card.x + 18f, card.y + 16f, card.width - 80f, 24f), "Advertisement", Color.white, 24f);

        var (name, line) = sdk.Product;
        Gui.Label(new Rect(card.x + 24f, card.y + 76f, card.width - 48f, 32f), name, Ink, 32f);
        Gui.Label(new Rect(card.x + 24f, card.y + 118f, card.width - 48f, 20f), line, Ink, 18f);

        var panel = new Rect(card.x + 24f, card.y + 152f, card.width - 48f, card.height - 176f);
        if (sdk.Showing == SimulatedAdSdk.CardKind.RewardedVideo) Video(panel, sdk.SecondsLeft);
        else Offer(panel);

        if (Gui.Button(CloseButtonRect, Cross())) sdk.Close();
    }

    /// <summary>The "video": a dark screen with a progress bar and the seconds left until the reward.</summary>
    private static void Video(Rect r, float secondsLeft)
    {
        Gui.Box(r, Screen1);
        float done = 1f - secondsLeft / SimulatedAdSdk.RewardedVideoSeconds;
        var bar = new Rect(r.x + 16f, r.y + r.height - 28f, r.width - 32f, 10f);
        Gui.Box(bar, new Color(1f, 1f, 1f, 0.2f));
        Gui.Box(bar with { width = bar.width * Math.Clamp(done, 0f, 1f) }, new Color(0.98f, 0.76f, 0.22f));
        int seconds = (int)Math.Ceiling(secondsLeft);
        Gui.Label(new Rect(r.x + 16f, r.y + 18f, r.width - 32f, 28f), $"Reward in {seconds} s", Color.white, 28f);
        Gui.Label(new Rect(r.x + 16f, r.y + 56f, r.width - 32f, 18f), "Closing the video early gives no reward.", new Color(1f, 1f, 1f, 0.7f), 16f);
    }

    /// <summary>The interstitial's body: a picture strip of coloured tiles and a made-up store badge.</summary>
    private static void Offer(Rect r)
    {
        var tiles = new[] { new Color(0.93f, 0.45f, 0.35f), new Color(0.98f, 0.76f, 0.22f), new Color(0.38f, 0.72f, 0.45f), new Color(0.35f, 0.60f, 0.90f) };
        float size = Math.Min(r.height - 16f, 96f), gap = 12f;
        for (int i = 0; i < tiles.Length; i++)
            Gui.Box(new Rect(r.x + i * (size + gap), r.y + 8f, size, size), tiles[i]);
        var badge = new Rect(r.x + r.width - 150f, r.y + r.height - 52f, 150f, 44f);
        Gui.Box(badge, Ink);
        Gui.Label(new Rect(badge.x + 30f, badge.y + 12f, 120f, 20f), "Get it free", Color.white, 20f);
    }

    /// <summary>A white × on a clear ground, drawn once.</summary>
    private static Texture2D Cross()
    {
        if (_cross != null) return _cross;
        const int n = 32;
        var tex = new Texture2D(n, n) { name = "ad close", filterMode = FilterMode.Bilinear };
        var pixels = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n - 0.5f;
                // Distance to the nearer diagonal, limited to the middle of the square.
                float d = Math.Min(Math.Abs(u - v), Math.Abs(u + v)) / MathF.Sqrt(2f);
                float inside = Math.Max(Math.Abs(u), Math.Abs(v)) <= 0.36f ? 1f : 0f;
                float a = Math.Clamp((0.07f - d) * n, 0f, 1f) * inside;
                pixels[y * n + x] = new Color(1f, 1f, 1f, a).ToColor32();
            }
        tex.SetPixels(pixels);
        return _cross = tex;
    }
}
