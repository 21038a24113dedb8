using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>
/// The inventory window of the world scene: a centred panel with the block grid on the left and the in-play menu
/// buttons on the right (the last, "Settings", opens the settings screen over the window). It starts inactive; the
/// player controller opens and closes it.
/// </summary>
public static class InventoryWindow
{
    /// <summary>Name of the window object.</summary>
    public const string ObjectName = "Inventory";

    /// <summary>Cells per row.</summary>
    public const int CellCountX = 12;

    /// <summary>Most rows: 12 × 8 cells hold the whole block table.</summary>
    public const int CellCountY = 8;

    /// <summary>Side of a cell in pixels.</summary>
    public const float CellSize = 64;

    /// <summary>Gap between the cells of a row (a cell and its gap make the container's 73 pixels per cell).</summary>
    public const float CellSpacing = 9;

    /// <summary>Gap between rows.</summary>
    public const float RowSpacing = 8;

    /// <summary>Names of the menu buttons' objects, with the action each calls, top to bottom.</summary>
    public static readonly (string label, string action)[] Buttons =
    {
        ("Save", nameof(InventoryScript.SaveGame)),
        ("Main menu", nameof(InventoryScript.MainMenu)),
        ("New world", nameof(InventoryScript.DeleteWorld)),
        ("More blocks (video)", nameof(InventoryScript.Reward)),
        ("More games", nameof(InventoryScript.MoreGames)),
    };

    private const float Margin = 16, TitleHeight = 48, FramePadding = 8, MenuWidth = 210, ButtonHeight = 52, ButtonSpacing = 12;
    private const float IconInset = 8, FrameInset = 4;

    private static readonly Color Border = new(0.42f, 0.45f, 0.53f, 0.95f);
    private static readonly Color Panel = new(0.07f, 0.08f, 0.11f, 0.9f);
    private static readonly Color TitleBand = new(0.12f, 0.13f, 0.18f, 0.95f);
    private static readonly Color GridBack = new(0.04f, 0.045f, 0.06f, 0.75f);
    private static readonly Color CellFrame = new(0.34f, 0.37f, 0.45f, 1f);
    private static readonly Color CellSlot = new(0.15f, 0.16f, 0.2f, 1f);
    private static readonly Color LockShade = new(0.02f, 0.02f, 0.03f, 0.68f);
    private static readonly Color ButtonColor = new(0.22f, 0.32f, 0.46f, 0.97f);
    private static readonly Color LeaveColor = new(0.5f, 0.22f, 0.2f, 0.97f);
    private static readonly Color RewardColor = new(0.55f, 0.42f, 0.1f, 0.97f);
    private static readonly Color HintColor = new(0.7f, 0.73f, 0.8f, 1f);

    /// <summary>Width of the grid's rows in pixels.</summary>
    public static float GridWidth => CellCountX * CellSize + (CellCountX - 1) * CellSpacing;

    /// <summary>Height of the grid when every row is filled.</summary>
    public static float GridHeight => CellCountY * CellSize + (CellCountY - 1) * RowSpacing;

    /// <summary>
    /// Builds the window into the current scene and returns it, inactive. Its <see cref="InventoryScript"/> has the
    /// cell and row templates and the grid container set. The cells cut their icons from the player controller's
    /// <c>texture</c>, which should be the same block atlas as <paramref name="atlas"/>; the window itself takes only
    /// its title icon from <paramref name="atlas"/>.
    /// </summary>
    public static GameObject Build(Texture2D atlas)
    {
        float frameW = GridWidth + 2 * FramePadding, frameH = GridHeight + 2 * FramePadding;
        float width = Margin + frameW + Margin + MenuWidth + Margin;
        float height = TitleHeight + frameH + Margin;

        var window = new GameObject(ObjectName);
        // Inactive before any component is added: nothing wakes, and nothing is laid out, until it first opens.
        window.SetActive(false);
        var root = window.AddComponent<RectTransform>();
        root.sizeDelta = new Vector2(width, height);
        var border = window.AddComponent<Image>();
        border.color = Border;
        border.blocksPointer = true;

        var back = RectTransform.Create("Background", window.transform);
        Inset(back, 2);
        back.gameObject.AddComponent<Image>().color = Panel;

        var band = RectTransform.Create("Title", window.transform);
        band.PlaceTopLeft(2, 2, width - 4, TitleHeight - 8);
        band.gameObject.AddComponent<Image>().color = TitleBand;
        var title = RectTransform.Create("Label", band.transform);
        title.FillParent();
        var titleText = title.gameObject.AddComponent<Text>();
        titleText.text = "Inventory";
        titleText.fontSize = 26;
        titleText.alignment = TextAnchor.MiddleCenter;
        var badge = RectTransform.Create("Icon", band.transform);
        badge.PlaceTopLeft(8, (TitleHeight - 8 - 32) / 2, 32, 32);
        var tile = AtlasTiles.Of(AtlasTiles.Tile.GrassSide);
        badge.gameObject.AddComponent<Image>().sprite = Sprite.Create(atlas,
            new Rect(tile.X * AtlasTiles.TilePixels, tile.Y * AtlasTiles.TilePixels, AtlasTiles.TilePixels, AtlasTiles.TilePixels), Vector2.Zero);

        var frame = RectTransform.Create("Grid", window.transform);
        frame.PlaceTopLeft(Margin, TitleHeight, frameW, frameH);
        frame.gameObject.AddComponent<Image>().color = GridBack;

        // The container keeps the size the grid build gives it; the rows stack from its top-left corner.
        var list = RectTransform.Create("InvList", frame.transform);
        list.PlaceTopLeft(FramePadding, FramePadding, GridWidth, GridHeight);
        var stack = list.gameObject.AddComponent<VerticalLayout>();
        stack.spacing = RowSpacing;

        var script = window.AddComponent<InventoryScript>();
        script.cellCountX = CellCountX;
        script.cellCountY = CellCountY;
        script.InvList = list.gameObject;
        script.panelPref = RowTemplate();
        script.cellPref = CellTemplate();
        WarmUp(script);

        var menu = RectTransform.Create("Menu", window.transform);
        int buttonCount = Buttons.Length + 1; // the table's buttons and "Settings"
        menu.PlaceTopLeft(Margin + frameW + Margin, TitleHeight, MenuWidth, buttonCount * (ButtonHeight + ButtonSpacing));
        var column = menu.gameObject.AddComponent<VerticalLayout>();
        column.spacing = ButtonSpacing;
        column.controlChildWidth = true;
        foreach (var (label, action) in Buttons)
        {
            var color = action switch
            {
                nameof(InventoryScript.MainMenu) or nameof(InventoryScript.DeleteWorld) => LeaveColor,
                nameof(InventoryScript.Reward) => RewardColor,
                _ => ButtonColor,
            };
            MenuButton(menu.transform, label, action, color, script);
        }
        var openSettings = MenuButton(menu.transform, SettingsScreen.OpenButtonName, "", ButtonColor, script);

        var hint = RectTransform.Create("Hint", window.transform);
        hint.PlaceTopLeft(Margin + frameW + Margin, TitleHeight + buttonCount * (ButtonHeight + ButtonSpacing) + 8, MenuWidth, 80);
        var hintText = hint.gameObject.AddComponent<Text>();
        hintText.text = "Tap a block to build\nwith it. A video\nunlocks 8 more.";
        hintText.fontSize = 16;
        hintText.color = HintColor;
        hintText.alignment = TextAnchor.UpperCenter;
        MultiplayerStatus.AddTo(window.transform, Margin + frameW + Margin, TitleHeight + buttonCount * (ButtonHeight + ButtonSpacing) + 96, MenuWidth);
        // Built last, so the screen lies over the whole window while it is open.
        openSettings.SetTarget(SettingsScreen.Build(window.transform), nameof(SettingsScreen.Open));
        return window;
    }

    /// <summary>
    /// Copies a row and a cell once and drops them, so that the copying code for their components is prepared while
    /// the scene is built rather than in the frame the window first opens.
    /// </summary>
    private static void WarmUp(InventoryScript script)
    {
        var row = GameObject.Instantiate(script.panelPref!);
        row.SetActive(false);
        GameObject.Instantiate(script.cellPref!, row.transform);
        GameObject.Destroy(row);
    }

    /// <summary>A row of the grid: lays its cells out side by side.</summary>
    private static GameObject RowTemplate()
    {
        var row = GameObject.CreateTemplate("Row");
        var rt = row.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(GridWidth, CellSize);
        row.AddComponent<HorizontalLayout>().spacing = CellSpacing;
        return row;
    }

    /// <summary>
    /// A cell: a light frame around a dark slot, the icon, and the lock overlay (a shade with a padlock). Three
    /// objects per cell, since the grid of the whole block table is copied from it at every opening.
    /// </summary>
    private static GameObject CellTemplate()
    {
        var cell = GameObject.CreateTemplate("Cell");
        cell.AddComponent<RectTransform>().sizeDelta = new Vector2(CellSize, CellSize);
        cell.AddComponent<Image>().sprite = Sprite.Create(Pictures.Value.frame, new Rect(0, 0, FrameTexels, FrameTexels), Vector2.Zero);
        var info = cell.AddComponent<CellInfo>();
        cell.AddComponent<Button>().SetTarget(info, nameof(CellInfo.ButtonPress));

        var icon = TemplateChild("Icon", cell.transform);
        Inset(icon, IconInset);
        info.image = icon.gameObject.AddComponent<Image>();

        var locked = TemplateChild("Lock", cell.transform);
        Inset(locked, FrameInset);
        locked.gameObject.AddComponent<Image>().sprite = Sprite.Create(Pictures.Value.padlock, new Rect(0, 0, LockTexels, LockTexels), Vector2.Zero);
        info.blockObj = locked.gameObject;
        return cell;
    }

    private static Button MenuButton(Transform parent, string label, string action, Color color, InventoryScript script)
    {
        var go = new GameObject(label);
        go.transform.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(MenuWidth, ButtonHeight);
        go.AddComponent<Image>().color = color;
        var button = go.AddComponent<Button>();
        button.SetTarget(script, action);
        var text = RectTransform.Create("Label", go.transform);
        text.FillParent();
        var t = text.gameObject.AddComponent<Text>();
        t.text = label;
        t.fontSize = 20;
        t.alignment = TextAnchor.MiddleCenter;
        return button;
    }

    // Texel sizes of the cell pictures: the frame is 16 texels for 64 pixels (a 4-pixel border), the lock shade 28
    // texels over the slot, with a 16-texel padlock in its middle.
    private const int FrameTexels = 16, LockTexels = 28, PadlockTexels = 16;

    /// <summary>The cell frame and the lock overlay, painted once per process.</summary>
    private static readonly Lazy<(Texture2D frame, Texture2D padlock)> Pictures = new(() => (PaintFrame(), PaintLock()));

    private static Texture2D PaintFrame()
    {
        var tex = new Texture2D(FrameTexels, FrameTexels) { name = "inventory cell", filterMode = FilterMode.Point };
        var px = new Color32[FrameTexels * FrameTexels];
        Color32 edge = CellFrame.ToColor32(), slot = CellSlot.ToColor32();
        for (int y = 0; y < FrameTexels; y++)
            for (int x = 0; x < FrameTexels; x++)
                px[y * FrameTexels + x] = x == 0 || y == 0 || x == FrameTexels - 1 || y == FrameTexels - 1 ? edge : slot;
        tex.SetPixels(px);
        return tex;
    }

    /// <summary>A dark shade with a padlock in its middle: a grey shackle over a gold body with a keyhole.</summary>
    private static Texture2D PaintLock()
    {
        var tex = new Texture2D(LockTexels, LockTexels) { name = "inventory lock", filterMode = FilterMode.Point };
        var px = new Color32[LockTexels * LockTexels];
        Array.Fill(px, LockShade.ToColor32());
        var outline = new Color32(30, 26, 18);
        var body = new Color32(222, 182, 72);
        var shine = new Color32(246, 216, 120);
        var shackle = new Color32(196, 200, 210);
        var hole = new Color32(40, 32, 20);
        const int o = (LockTexels - PadlockTexels) / 2;
        void Set(int x, int y, Color32 c) => px[(y + o) * LockTexels + x + o] = c;
        // Shackle: two bars and a rounded top, rows 8…14 of the padlock (row 0 is the bottom).
        for (int y = 8; y <= 14; y++)
        {
            for (int x = 3; x <= 12; x++)
            {
                bool bar = (x is >= 4 and <= 5 || x is >= 10 and <= 11) && y <= 12;
                bool top = y is 13 or 14 && x is >= 5 and <= 10 || y == 13 && x is 4 or 11;
                if (bar || top) Set(x, y, shackle);
            }
        }
        // Body: an outlined box with a lighter top edge and a keyhole.
        for (int y = 1; y <= 8; y++)
            for (int x = 2; x <= 13; x++)
                Set(x, y, x is 2 or 13 || y is 1 or 8 ? outline : y == 7 ? shine : body);
        for (int y = 3; y <= 6; y++)
        {
            Set(7, y, hole);
            Set(8, y, hole);
        }
        Set(6, 5, hole);
        Set(9, 5, hole);
        tex.SetPixels(px);
        return tex;
    }

    private static RectTransform TemplateChild(string name, Transform parent)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>Stretches over the parent less <paramref name="d"/> pixels on every side.</summary>
    private static void Inset(RectTransform rt, float d)
    {
        rt.FillParent();
        rt.offsetMin = new Vector2(d, d);
        rt.offsetMax = new Vector2(-d, -d);
    }
}
