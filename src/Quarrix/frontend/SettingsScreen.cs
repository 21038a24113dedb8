using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;
using static Quarrix.Runtime.UI.UiParts;

namespace Quarrix;

/// <summary>
/// The settings screen: a panel over whatever opened it (the main menu or the in-play window), one row per
/// setting with - and + buttons around the value (on/off settings have one button showing the value), and a Back
/// button. Every press stores the setting and applies it at once.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>Name of the screen's object.</summary>
    public const string ObjectName = "Settings screen";

    /// <summary>Name of the button that opens the screen, in the menu and in the in-play window.</summary>
    public const string OpenButtonName = "Settings";

    /// <summary>Name of the button that closes the screen.</summary>
    public const string BackButtonName = "Back";

    private const float PanelWidth = 560, TitleHeight = 64, RowHeight = 56, ButtonSize = 48, BackHeight = 52, Pad = 24;

    private static readonly Color Shade = new(0f, 0f, 0f, 0.45f);
    private static readonly Color PanelBorder = new(0.42f, 0.45f, 0.53f, 0.97f);
    private static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.97f);
    private static readonly Color ButtonColor = new(0.22f, 0.32f, 0.46f, 0.97f);
    private static readonly Color LabelColor = new(0.82f, 0.85f, 0.9f, 1f);

    /// <summary>The rows, in the order of <see cref="GameSettings.All"/>.</summary>
    public readonly List<SettingRow> Rows = new();

    /// <summary>Shows the screen with the values in effect.</summary>
    public void Open()
    {
        gameObject.SetActive(true);
        Refresh();
    }

    /// <summary>Button action: hides the screen again.</summary>
    public void Back() => gameObject.SetActive(false);

    /// <summary>Shows every row's stored value.</summary>
    public void Refresh()
    {
        foreach (var row in Rows) row.Refresh();
    }

    /// <summary>Name of a setting's button: "less", "more" or "toggle" after the setting's key.</summary>
    public static string ButtonName(GameSetting setting, string which) => $"{setting.Key} {which}";

    /// <summary>
    /// Builds the screen, hidden, as the last child of <paramref name="parent"/> (so it lies over the parent's other
    /// children), stretched over it with a shade that keeps the pointer from what lies below.
    /// </summary>
    public static SettingsScreen Build(Transform parent)
    {
        var go = new GameObject(ObjectName);
        // Hidden before anything is added: nothing wakes or is laid out until it first opens.
        go.SetActive(false);
        go.transform.SetParent(parent);
        var root = go.AddComponent<RectTransform>();
        root.FillParent();
        var shade = go.AddComponent<Image>();
        shade.color = Shade;
        shade.blocksPointer = true;
        var screen = go.AddComponent<SettingsScreen>();

        int count = GameSettings.All.Length;
        float height = TitleHeight + count * RowHeight + Pad + BackHeight + Pad;
        var panel = FramedPanel("Panel", go.transform, new Vector2(PanelWidth, height), PanelBorder, PanelColor);

        var title = RectTransform.Create("Title", panel.transform);
        title.PlaceTopLeft(0, 8, PanelWidth, TitleHeight - 16);
        AddText(title, "Settings", 28, Color.white, TextAnchor.MiddleCenter);

        for (int i = 0; i < count; i++)
        {
            var setting = GameSettings.All[i];
            float y = TitleHeight + i * RowHeight;
            var rowObject = RectTransform.Create(setting.Caption, panel.transform);
            rowObject.PlaceTopLeft(0, y, PanelWidth, RowHeight);
            var row = rowObject.gameObject.AddComponent<SettingRow>();
            row.setting = setting;
            screen.Rows.Add(row);

            var label = RectTransform.Create("Label", rowObject.transform);
            label.PlaceTopLeft(Pad, 0, 240, RowHeight);
            AddText(label, setting.Caption, 22, LabelColor, TextAnchor.MiddleLeft);

            float x = Pad + 240, top = (RowHeight - ButtonSize) / 2, right = PanelWidth - Pad;
            if (setting.IsToggle)
            {
                row.value = Button(rowObject.transform, ButtonName(setting, "toggle"), "", x, top, right - x, row, nameof(SettingRow.More));
            }
            else
            {
                Button(rowObject.transform, ButtonName(setting, "less"), "-", x, top, ButtonSize, row, nameof(SettingRow.Less));
                Button(rowObject.transform, ButtonName(setting, "more"), "+", right - ButtonSize, top, ButtonSize, row, nameof(SettingRow.More));
                var value = RectTransform.Create("Value", rowObject.transform);
                value.PlaceTopLeft(x + ButtonSize, 0, right - x - 2 * ButtonSize, RowHeight);
                row.value = AddText(value, "", 22, Color.white, TextAnchor.MiddleCenter);
            }
        }

        Button(panel.transform, BackButtonName, "Back", (PanelWidth - 200) / 2, TitleHeight + count * RowHeight + Pad, 200, screen,
            nameof(Back), BackHeight);
        return screen;
    }

    private static Text Button(Transform parent, string name, string caption, float x, float y, float width, Component target,
        string action, float height = ButtonSize)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceTopLeft(x, y, width, height);
        rt.gameObject.AddComponent<Image>().color = ButtonColor;
        rt.gameObject.AddComponent<Button>().SetTarget(target, action);
        var label = RectTransform.Create("Caption", rt.transform);
        label.FillParent();
        return AddText(label, caption, 24, Color.white, TextAnchor.MiddleCenter);
    }

}

/// <summary>One row of the settings screen: its buttons step the setting, and its text shows the value in effect.</summary>
public sealed class SettingRow : Component
{
    /// <summary>The setting of the row.</summary>
    public GameSetting? setting;

    /// <summary>The text showing the value (on a toggle, the button's own caption).</summary>
    public Text? value;

    /// <summary>Button action: one step down.</summary>
    public void Less() => Step(-1);

    /// <summary>Button action: one step up; flips an on/off setting.</summary>
    public void More() => Step(1);

    /// <summary>Shows the value in effect.</summary>
    public void Refresh()
    {
        if (setting != null && value != null) value.text = GameSettings.Describe(setting, GameSettings.Current(setting));
    }

    private void Step(int direction)
    {
        if (setting == null) return;
        GameSettings.Change(setting, direction);
        Refresh();
    }
}
