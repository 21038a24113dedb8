using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>
/// Scene 0, the main menu: a sky with a strip of grass along the bottom, the title, the world-type choice, the two
/// start buttons, "More apps", "Settings" and the flash picture (a sparkle by the title).
/// </summary>
public static class MenuScene
{
    /// <summary>Index of the menu scene.</summary>
    public const int Index = 0;

    /// <summary>Name of the object carrying the <see cref="MenuManager"/>.</summary>
    public const string ManagerObjectName = "Menu";

    /// <summary>Name of the object carrying <see cref="myAds"/>.</summary>
    public const string AdsObjectName = "Ads";

    /// <summary>Name of the promotion banner's object.</summary>
    public const string BannerObjectName = "Promo banner";

    private const string AdsAppKey = "quarrix-desktop";

    private const float TilePixelsOnScreen = 64f;
    private const int GroundTiles = 48; // wide enough for a 3072-pixel window

    private static readonly Color ButtonColor = new(0.20f, 0.23f, 0.30f, 0.9f);
    private static readonly Color StartColor = new(0.85f, 0.55f, 0.16f, 0.95f);

    /// <summary>Registers the menu scene under index 0.</summary>
    public static void Register() => SceneManager.Register(Index, () => Build());

    /// <summary>Builds the menu into the current runtime; returns the object carrying the <see cref="MenuManager"/>.</summary>
    public static GameObject Build()
    {
        RenderSettings.Reset();
        var cam = new GameObject("Menu Camera");
        cam.tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = WorldView.Sky;

        var root = RectTransform.Create(ManagerObjectName, null);
        root.FillParent();
        var menu = root.gameObject.AddComponent<MenuManager>();

        Ground(root.transform);
        MenuBackdrop.Build(camera, root.transform);

        Label(root.transform, "Title shadow", "Quarrix", 96, new Vector2(5, -195), new Color(0.10f, 0.16f, 0.28f, 0.55f));
        Label(root.transform, "Title", "Quarrix", 96, new Vector2(0, -200), Color.white);

        var flash = RectTransform.Create("Flash", root.transform);
        flash.anchoredPosition = new Vector2(205, -250);
        flash.sizeDelta = new Vector2(112, 112);
        var sparkle = flash.gameObject.AddComponent<Image>();
        var star = Sparkle();
        sparkle.sprite = new Sprite(star, 0, 0, star.width, star.height, new Vector2(0.5f, 0.5f));
        menu.Flash = sparkle;
        flash.gameObject.SetActive(false);

        Label(root.transform, "World type label", "World type", 22, new Vector2(0, -102), new Color(0.12f, 0.18f, 0.30f));
        menu.SurvivalChoice = MenuButton(root.transform, "Survival", new Vector2(-110, -55), new Vector2(200, 56), ButtonColor, 24,
            menu, nameof(MenuManager.SelectSurvival));
        menu.FlatChoice = MenuButton(root.transform, "Flat", new Vector2(110, -55), new Vector2(200, 56), ButtonColor, 24,
            menu, nameof(MenuManager.SelectFlat));

        MenuButton(root.transform, "New game", new Vector2(-110, 40), new Vector2(200, 64), StartColor, 28, menu, nameof(MenuManager.NewGame));
        MenuButton(root.transform, "Continue", new Vector2(110, 40), new Vector2(200, 64), StartColor, 28, menu, nameof(MenuManager.LoadingGame));
        MenuButton(root.transform, "More apps", new Vector2(0, 122), new Vector2(180, 44), ButtonColor, 20, menu, nameof(MenuManager.MoreApps));
        var host = MenuButton(root.transform, MultiplayerPanel.HostButtonName, new Vector2(-200, 122), new Vector2(180, 44), ButtonColor, 20, menu, "");
        var join = MenuButton(root.transform, MultiplayerPanel.JoinButtonName, new Vector2(200, 122), new Vector2(180, 44), ButtonColor, 20, menu, "");
        Banner(root.transform);
        var openSettings = SettingsButton(root.transform, new Vector2(0, 176), new Vector2(180, 44));
        var openWorlds = MenuButton(root.transform, WorldList.OpenButtonName, new Vector2(200, 176), new Vector2(180, 44), ButtonColor, 20,
            menu, nameof(MenuManager.MoreApps)).GetComponent<Button>()!;
        // Built last, so the screen lies over the rest of the menu while it is open.
        openSettings.SetTarget(SettingsScreen.Build(root.transform), nameof(SettingsScreen.Open));
        MultiplayerPanel.AddTo(root.transform, host.GetComponent<Button>()!, join.GetComponent<Button>()!);
        openWorlds.SetTarget(WorldList.Build(root.transform, menu), nameof(WorldList.Open));

        // The advertisements live across scene loads; a second copy made here when the menu returns removes itself.
        new GameObject(AdsObjectName).AddComponent<myAds>().appKey = AdsAppKey;
        return root.gameObject;
    }

    private static void Label(Transform parent, string name, string text, int size, Vector2 at, Color color)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(600, size + 8);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>A button: a tinted background, a centred caption, and a click target on the menu.</summary>
    private static Image MenuButton(Transform parent, string caption, Vector2 at, Vector2 size, Color color, int fontSize,
        MenuManager menu, string action)
    {
        var rt = RectTransform.Create(caption, parent);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        var back = rt.gameObject.AddComponent<Image>();
        back.color = color;
        rt.gameObject.AddComponent<Button>().SetTarget(menu, action);
        var label = RectTransform.Create("Caption", rt.transform);
        label.FillParent();
        var text = label.gameObject.AddComponent<Text>();
        text.text = caption;
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleCenter;
        return back;
    }

    /// <summary>The button that opens the settings screen, without its target (the screen is built after it).</summary>
    private static Button SettingsButton(Transform parent, Vector2 at, Vector2 size)
    {
        var rt = RectTransform.Create(SettingsScreen.OpenButtonName, parent);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        rt.gameObject.AddComponent<Image>().color = ButtonColor;
        var button = rt.gameObject.AddComponent<Button>();
        var label = RectTransform.Create("Caption", rt.transform);
        label.FillParent();
        var text = label.gameObject.AddComponent<Text>();
        text.text = SettingsScreen.OpenButtonName;
        text.fontSize = 20;
        text.alignment = TextAnchor.MiddleCenter;
        return button;
    }

    /// <summary>The promotion banner in the bottom-right corner, above the ground: the built-in picture until a download replaces it.</summary>
    private static void Banner(Transform parent)
    {
        var rt = RectTransform.Create(BannerObjectName, parent);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 1);
        rt.anchoredPosition = new Vector2(-16, -2 * TilePixelsOnScreen - 12);
        rt.sizeDelta = new Vector2(264, 72);
        var image = rt.gameObject.AddComponent<Image>();
        var tex = BannerTexture();
        image.sprite = new Sprite(tex, 0, 0, tex.width, tex.height, Vector2.Zero);
        var banner = rt.gameObject.AddComponent<PromoBanner>();
        banner.img = image;
        banner.ImageURL = PromoBanner.MenuImageURL;
        banner.AppURL = PromoBanner.MenuAppURL;
        rt.gameObject.AddComponent<Button>().SetTarget(banner, nameof(PromoBanner.GoToPromo));

        var caption = RectTransform.Create("Caption", rt.transform);
        banner.caption = caption.gameObject;
        caption.anchorMin = caption.anchorMax = caption.pivot = new Vector2(0, 0.5f);
        caption.anchoredPosition = new Vector2(76, 0);
        caption.sizeDelta = new Vector2(180, 56);
        var text = caption.gameObject.AddComponent<Text>();
        text.text = "More games\nfrom us";
        text.fontSize = 20;
        text.alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>Grass-side tiles over a row of dirt along the bottom edge, drawn from the block atlas.</summary>
    private static void Ground(Transform parent)
    {
        var rt = RectTransform.Create("Ground", parent);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(GroundTiles * TilePixelsOnScreen, 2 * TilePixelsOnScreen);
        var tex = GroundTexture();
        rt.gameObject.AddComponent<Image>().sprite = new Sprite(tex, 0, 0, tex.width, tex.height, Vector2.Zero);
    }

    private static Texture2D? _ground, _sparkle, _banner;

    /// <summary>A dark panel with a light frame and a grass block on its left, at a third of the banner's size.</summary>
    private static Texture2D BannerTexture()
    {
        if (_banner != null) return _banner;
        const int w = 88, h = 24, p = AtlasTiles.TilePixels;
        var tex = new Texture2D(w, h) { name = "menu banner" };
        var pixels = new Color32[w * h];
        var panel = new Color(0.16f, 0.20f, 0.30f, 0.92f).ToColor32();
        var frame = new Color(0.95f, 0.78f, 0.35f, 1f).ToColor32();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = x == 0 || y == 0 || x == w - 1 || y == h - 1 ? frame : panel;
        // The block: a grass-side tile, whole, 4 texels in from the left and centred.
        var atlas = Atlas.Texture;
        var at = AtlasTiles.Of(AtlasTiles.Tile.GrassSide);
        int ox = 4, oy = (h - p) / 2;
        for (int y = 0; y < p; y++)
            for (int x = 0; x < p; x++)
                pixels[(oy + y) * w + ox + x] = atlas.GetPixel((int)at.X * p + x, (int)at.Y * p + y);
        tex.SetPixels(pixels);
        return _banner = tex;
    }

    private static Texture2D GroundTexture()
    {
        if (_ground != null) return _ground;
        const int p = AtlasTiles.TilePixels;
        var atlas = Atlas.Texture;
        var tex = new Texture2D(GroundTiles * p, 2 * p) { name = "menu ground" };
        var pixels = new Color32[tex.width * tex.height];
        // Row 0 (the bottom) is dirt, row 1 grass sides; texture rows run bottom up, as the atlas's do.
        var rows = new[] { AtlasTiles.Tile.Dirt, AtlasTiles.Tile.GrassSide };
        for (int row = 0; row < 2; row++)
        {
            var at = AtlasTiles.Of(rows[row]);
            for (int i = 0; i < GroundTiles; i++)
                for (int y = 0; y < p; y++)
                    for (int x = 0; x < p; x++)
                        pixels[(row * p + y) * tex.width + i * p + x] = atlas.GetPixel((int)at.X * p + x, (int)at.Y * p + y);
        }
        tex.SetPixels(pixels);
        return _ground = tex;
    }

    /// <summary>A four-pointed sparkle with a soft glow, white at the centre and warm at the edges.</summary>
    private static Texture2D Sparkle()
    {
        if (_sparkle != null) return _sparkle;
        const int n = 64;
        var tex = new Texture2D(n, n) { name = "menu sparkle", filterMode = FilterMode.Bilinear };
        var pixels = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = Math.Abs((x + 0.5f) / n * 2f - 1f), dy = Math.Abs((y + 0.5f) / n * 2f - 1f);
                // Two thin diamonds crossed make the rays; a round glow sits under them.
                float ray = Math.Max(Ray(dx, dy), Ray(dy, dx));
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float glow = Math.Clamp(1f - r / 0.45f, 0f, 1f);
                float a = Math.Clamp(Math.Max(ray, glow * glow), 0f, 1f);
                float warm = Math.Clamp(r * 1.5f, 0f, 1f);
                pixels[y * n + x] = new Color(1f, 1f - 0.12f * warm, 1f - 0.45f * warm, a).ToColor32();
            }
        tex.SetPixels(pixels);
        return _sparkle = tex;
    }

    // A ray along one axis: full at the centre line, thinning to nothing at the edge.
    private static float Ray(float along, float across)
    {
        float width = 0.16f * (1f - along);
        return width <= 0 ? 0 : Math.Clamp(1f - across / width, 0f, 1f);
    }
}
