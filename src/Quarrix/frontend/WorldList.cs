using System.Globalization;
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;
using static Quarrix.Runtime.UI.UiParts;

namespace Quarrix;

/// <summary>
/// The world list: a panel over the main menu with the worlds on disk, the one played last first, a page of
/// <see cref="RowCount"/> at a time. Each row shows the world's number, seed, type and last play time, with a Play
/// button and a Delete button; Delete asks first, and only the confirmation deletes the world's folder.
/// </summary>
public sealed class WorldList : Component
{
    /// <summary>Name of the list's object.</summary>
    public const string ObjectName = "World list";

    /// <summary>Name of the menu button that opens the list.</summary>
    public const string OpenButtonName = "Worlds";

    /// <summary>Name of the button that closes the list.</summary>
    public const string BackButtonName = "Worlds back";

    /// <summary>Names of the confirmation's buttons.</summary>
    public const string ConfirmButtonName = "Confirm delete", CancelButtonName = "Cancel delete";

    /// <summary>Names of the paging buttons.</summary>
    public const string PreviousButtonName = "Previous worlds", NextButtonName = "Next worlds";

    /// <summary>Worlds shown at once.</summary>
    public const int RowCount = 6;

    private const float PanelWidth = 760, TitleHeight = 64, RowHeight = 56, ButtonHeight = 44, Pad = 20;
    private const float PlayWidth = 90, DeleteWidth = 100;

    private static readonly Color Shade = new(0f, 0f, 0f, 0.45f);
    private static readonly Color PanelBorder = new(0.42f, 0.45f, 0.53f, 0.97f);
    private static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.97f);
    private static readonly Color RowColor = new(0.13f, 0.15f, 0.20f, 0.97f);
    private static readonly Color ButtonColor = new(0.22f, 0.32f, 0.46f, 0.97f);
    private static readonly Color PlayColor = new(0.22f, 0.52f, 0.30f, 0.97f);
    private static readonly Color DeleteColor = new(0.62f, 0.20f, 0.18f, 0.97f);
    private static readonly Color LabelColor = new(0.82f, 0.85f, 0.9f, 1f);

    /// <summary>The menu that starts play.</summary>
    public MenuManager? menu;

    /// <summary>The row slots, top first.</summary>
    public readonly List<WorldListRow> Rows = new();

    /// <summary>The worlds as last listed.</summary>
    public IReadOnlyList<WorldEntry> Worlds => _worlds;

    /// <summary>The name of the world waiting for the delete confirmation, or null.</summary>
    public string? PendingDelete { get; private set; }

    /// <summary>The line under the rows: the page shown, "No worlds yet", or what went wrong with a delete.</summary>
    public Text? status;

    private GameObject? _confirm;
    private Text? _question;
    private List<WorldEntry> _worlds = new();
    private int _first;

    /// <summary>Shows the list, read afresh from the disk, at its first page.</summary>
    public void Open()
    {
        gameObject.SetActive(true);
        _first = 0;
        CancelDelete();
        Refresh();
    }

    /// <summary>Button action: hides the list.</summary>
    public void Back()
    {
        CancelDelete();
        gameObject.SetActive(false);
    }

    /// <summary>Reads the worlds from the disk again and fills the rows.</summary>
    public void Refresh(string? message = null)
    {
        _worlds = WorldCatalog.List();
        if (_first >= _worlds.Count) _first = Math.Max(0, (_worlds.Count - 1) / RowCount * RowCount);
        for (int i = 0; i < Rows.Count; i++)
        {
            int at = _first + i;
            Rows[i].Show(at < _worlds.Count ? _worlds[at] : null);
        }
        if (status != null)
        {
            status.text = message ?? (_worlds.Count == 0 ? "No worlds yet"
                : string.Format(CultureInfo.InvariantCulture, "{0}-{1} of {2}", _first + 1, Math.Min(_first + RowCount, _worlds.Count), _worlds.Count));
        }
    }

    /// <summary>Button action: the page before.</summary>
    public void PreviousPage()
    {
        _first = Math.Max(0, _first - RowCount);
        Refresh();
    }

    /// <summary>Button action: the page after.</summary>
    public void NextPage()
    {
        if (_first + RowCount < _worlds.Count) _first += RowCount;
        Refresh();
    }

    /// <summary>Plays the world shown in a row.</summary>
    public void Play(WorldEntry world)
    {
        if (PendingDelete != null) return;
        if (menu != null) menu.PlayWorld(world.Name);
    }

    /// <summary>Asks whether to delete the world shown in a row; nothing is deleted yet.</summary>
    public void AskDelete(WorldEntry world)
    {
        PendingDelete = world.Name;
        if (_question != null)
            _question.text = "Delete world " + world.Name + "?\nIts blocks are gone for good.";
        _confirm?.SetActive(true);
    }

    /// <summary>Button action: deletes the world waiting for confirmation.</summary>
    public void ConfirmDelete()
    {
        string? name = PendingDelete;
        CancelDelete();
        if (name == null) return;
        string? problem = WorldCatalog.Delete(name);
        Refresh(problem == null ? null : "Not deleted: " + problem);
    }

    /// <summary>Button action: keeps the world.</summary>
    public void CancelDelete()
    {
        PendingDelete = null;
        _confirm?.SetActive(false);
    }

    /// <summary>How a row describes a world: number, seed, type and last play time (local time).</summary>
    public static string Describe(WorldEntry world)
        => string.Format(CultureInfo.InvariantCulture, "World {0}   seed {1}   {2}   {3:yyyy-MM-dd HH:mm}",
            world.Name, world.Seed?.ToString(CultureInfo.InvariantCulture) ?? "none yet", world.Type == 1 ? "flat" : "hilly",
            world.LastPlayedUtc.ToLocalTime());

    /// <summary>Name of a row's button: "Play" or "Delete" and the row's slot.</summary>
    public static string ButtonName(string which, int slot) => which + " " + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the list, hidden, as the last child of <paramref name="parent"/> (so it lies over the parent's other
    /// children), stretched over it with a shade that keeps the pointer from what lies below.
    /// </summary>
    public static WorldList Build(Transform parent, MenuManager menu)
    {
        var go = new GameObject(ObjectName);
        go.SetActive(false);
        go.transform.SetParent(parent);
        go.AddComponent<RectTransform>().FillParent();
        var shade = go.AddComponent<Image>();
        shade.color = Shade;
        shade.blocksPointer = true;
        var list = go.AddComponent<WorldList>();
        list.menu = menu;

        float rowsTop = TitleHeight, pagerTop = rowsTop + RowCount * RowHeight + 8;
        float backTop = pagerTop + ButtonHeight + Pad;
        float height = backTop + ButtonHeight + Pad;
        var panel = Panel(go.transform, "Panel", PanelWidth, height);

        var title = RectTransform.Create("Title", panel.transform);
        title.PlaceTopLeft(0, 8, PanelWidth, TitleHeight - 16);
        AddText(title, "Worlds", 28, Color.white, TextAnchor.MiddleCenter);

        for (int i = 0; i < RowCount; i++)
        {
            var rt = RectTransform.Create("World row " + i.ToString(CultureInfo.InvariantCulture), panel.transform);
            rt.PlaceTopLeft(Pad, rowsTop + i * RowHeight + 4, PanelWidth - 2 * Pad, RowHeight - 8);
            rt.gameObject.AddComponent<Image>().color = RowColor;
            var row = rt.gameObject.AddComponent<WorldListRow>();
            row.list = list;
            float inner = PanelWidth - 2 * Pad, top = (RowHeight - 8 - ButtonHeight + 8) / 2;
            var caption = RectTransform.Create("Caption", rt.transform);
            caption.PlaceTopLeft(12, 0, inner - PlayWidth - DeleteWidth - 36, RowHeight - 8);
            row.caption = AddText(caption, "", 20, LabelColor, TextAnchor.MiddleLeft);
            row.play = Button(rt.transform, ButtonName("Play", i), "Play", inner - PlayWidth - DeleteWidth - 16, top, PlayWidth,
                ButtonHeight - 8, PlayColor, row, nameof(WorldListRow.Play)).gameObject;
            row.delete = Button(rt.transform, ButtonName("Delete", i), "Delete", inner - DeleteWidth - 8, top, DeleteWidth,
                ButtonHeight - 8, DeleteColor, row, nameof(WorldListRow.Delete)).gameObject;
            list.Rows.Add(row);
        }

        Button(panel.transform, PreviousButtonName, "<", Pad, pagerTop, ButtonHeight, ButtonHeight, ButtonColor, list, nameof(PreviousPage));
        Button(panel.transform, NextButtonName, ">", PanelWidth - Pad - ButtonHeight, pagerTop, ButtonHeight, ButtonHeight, ButtonColor, list,
            nameof(NextPage));
        var status = RectTransform.Create("Status", panel.transform);
        status.PlaceTopLeft(Pad + ButtonHeight, pagerTop, PanelWidth - 2 * (Pad + ButtonHeight), ButtonHeight);
        list.status = AddText(status, "", 20, LabelColor, TextAnchor.MiddleCenter);
        Button(panel.transform, BackButtonName, "Back", (PanelWidth - 200) / 2, backTop, 200, ButtonHeight, ButtonColor, list, nameof(Back));

        // The confirmation lies over the whole list and takes every press until it is answered.
        var confirm = RectTransform.Create("Delete confirmation", go.transform);
        confirm.FillParent();
        var confirmShade = confirm.gameObject.AddComponent<Image>();
        confirmShade.color = Shade;
        confirmShade.blocksPointer = true;
        const float boxWidth = 460, boxHeight = 190;
        var box = Panel(confirm.transform, "Box", boxWidth, boxHeight);
        var question = RectTransform.Create("Question", box.transform);
        question.PlaceTopLeft(Pad, 16, boxWidth - 2 * Pad, 90);
        list._question = AddText(question, "", 24, Color.white, TextAnchor.MiddleCenter);
        Button(box.transform, ConfirmButtonName, "Delete", Pad, boxHeight - Pad - ButtonHeight, 190, ButtonHeight, DeleteColor, list,
            nameof(ConfirmDelete));
        Button(box.transform, CancelButtonName, "Keep it", boxWidth - Pad - 190, boxHeight - Pad - ButtonHeight, 190, ButtonHeight,
            ButtonColor, list, nameof(CancelDelete));
        confirm.gameObject.SetActive(false);
        list._confirm = confirm.gameObject;
        return list;
    }

    private static RectTransform Panel(Transform parent, string name, float width, float height)
    {
        var panel = FramedPanel(name, parent, new Vector2(width, height), PanelBorder, PanelColor);
        return panel;
    }

    private static Button Button(Transform parent, string name, string caption, float x, float y, float width, float height, Color color,
        Component target, string action)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceTopLeft(x, y, width, height);
        rt.gameObject.AddComponent<Image>().color = color;
        var button = rt.gameObject.AddComponent<Button>();
        button.SetTarget(target, action);
        var label = RectTransform.Create("Caption", rt.transform);
        label.FillParent();
        AddText(label, caption, 22, Color.white, TextAnchor.MiddleCenter);
        return button;
    }

}

/// <summary>One row of the world list: the world it shows, and its Play and Delete buttons.</summary>
public sealed class WorldListRow : Component
{
    /// <summary>The list the row belongs to.</summary>
    public WorldList? list;

    /// <summary>The row's description of its world.</summary>
    public Text? caption;

    /// <summary>The row's buttons, hidden while the row shows no world.</summary>
    public GameObject? play, delete;

    /// <summary>The world shown, or null for an empty row.</summary>
    public WorldEntry? World { get; private set; }

    /// <summary>Shows <paramref name="world"/>, or an empty row.</summary>
    public void Show(WorldEntry? world)
    {
        World = world;
        if (caption != null) caption.text = world == null ? "" : WorldList.Describe(world);
        play?.SetActive(world != null);
        delete?.SetActive(world != null);
    }

    /// <summary>Button action: plays the row's world.</summary>
    public void Play()
    {
        if (World != null && list != null) list.Play(World);
    }

    /// <summary>Button action: asks to delete the row's world.</summary>
    public void Delete()
    {
        if (World != null && list != null) list.AskDelete(World);
    }
}
