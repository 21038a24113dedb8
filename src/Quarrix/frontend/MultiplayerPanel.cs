using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;
using static Quarrix.Runtime.UI.UiParts;

namespace Quarrix;

/// <summary>
/// The main menu's panel for playing with others: the server address (joining only), the port and the password
/// (masked), a status line, and a button that hosts the current world or joins a server and then starts play. A
/// refusal stays in the panel; once play starts, the world follows the connection's status. The password is handed
/// to the network layer only: never logged, never shown.
/// </summary>
public sealed class MultiplayerPanel : Component
{
    /// <summary>Name of the panel's object.</summary>
    public const string ObjectName = "Multiplayer panel";

    /// <summary>Names of the menu buttons that open the panel.</summary>
    public const string HostButtonName = "Host", JoinButtonName = "Join";

    /// <summary>Names of the panel's fields and buttons.</summary>
    public const string AddressFieldName = "Address", PortFieldName = "Port", PasswordFieldName = "Password",
        ConfirmButtonName = "Connect", BackButtonName = "Cancel";

    /// <summary>The address a new panel shows.</summary>
    public const string DefaultAddress = "127.0.0.1";

    private const float PanelWidth = 560, TitleHeight = 64, RowHeight = 56, FieldHeight = 44, Pad = 24, LabelWidth = 150;
    private const float StatusHeight = 56, ButtonHeight = 52;

    private static readonly Color Shade = new(0f, 0f, 0f, 0.45f);
    private static readonly Color PanelBorder = new(0.42f, 0.45f, 0.53f, 0.97f);
    private static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.97f);
    private static readonly Color ButtonColor = new(0.22f, 0.32f, 0.46f, 0.97f);
    private static readonly Color ConfirmColor = new(0.85f, 0.55f, 0.16f, 0.95f);
    private static readonly Color LabelColor = new(0.82f, 0.85f, 0.9f, 1f);

    /// <summary>Colour of the status line while it shows a refusal.</summary>
    public static readonly Color ErrorColor = new(1f, 0.45f, 0.40f, 1f);

    /// <summary>Colour of the status line otherwise.</summary>
    public static readonly Color StatusColor = new(0.75f, 0.85f, 0.75f, 1f);

    /// <summary>Whether the panel hosts (true) or joins (false).</summary>
    public bool hosting;

    /// <summary>The fields.</summary>
    public TextField? address, port, password;

    /// <summary>The row of the address field, hidden while hosting.</summary>
    public GameObject? addressRow;

    /// <summary>The title and the confirm button's caption.</summary>
    public Text? title, confirmCaption;

    /// <summary>The status line.</summary>
    public Text? status;

    /// <summary>The last refusal shown, until the player tries again or the panel closes.</summary>
    public string error = "";

    /// <summary>Button action: opens the panel to host the current world.</summary>
    public void OpenHost() => Open(hosting: true);

    /// <summary>Button action: opens the panel to join a server.</summary>
    public void OpenJoin() => Open(hosting: false);

    /// <summary>Button action: closes the panel (the fields keep what was typed, but not the password).</summary>
    public void Back()
    {
        if (password != null) password.text = "";
        error = "";
        TextField.focused?.Blur();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Button action: checks the fields, then hosts (<see cref="MultiplayerLink.Host"/>) or joins
    /// (<see cref="MultiplayerLink.Join"/>) and starts play; a refusal is shown in the status line instead.
    /// </summary>
    public void Confirm()
    {
        error = "";
        string pass = password?.text ?? "";
        string typed = (address?.text ?? "").Trim();
        // An address written with its port ("host:7000") sets the port field.
        if (!hosting && MultiplayerAddress.HasPort(typed) && MultiplayerAddress.Parse(typed, out _) is { } withPort && port != null)
            port.text = withPort.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (MultiplayerAddress.ParsePort(port?.text ?? "") is not { } p)
        {
            error = "The port must be a number from 1 to 65535";
        }
        else if (hosting)
        {
            error = Call(() => MultiplayerLink.Host(p, pass));
        }
        else if (typed.Length == 0)
        {
            error = "Enter the server's address";
        }
        else if (MultiplayerAddress.Parse(typed, out string? why) is not { } server)
        {
            error = "The address " + why;
        }
        else
        {
            error = Call(() => MultiplayerLink.Join(server.Host, p, pass));
        }
        Refresh();
        if (error.Length > 0) return;
        if (password != null) password.text = "";
        TextField.focused?.Blur();
        SceneManager.LoadScene(MenuManager.GameSceneIndex);
    }

    /// <summary>
    /// Joins the server given on the command line (<see cref="LaunchOptions.Connect"/>), once: coming back to the menu
    /// later does not join again. A refusal leaves the panel open on the menu with the reason.
    /// </summary>
    public void JoinFromLaunchOptions()
    {
        if (LaunchOptions.Connect is not { } server) return;
        LaunchOptions.Connect = null;
        string pass = LaunchOptions.Password ?? "";
        LaunchOptions.Password = null;
        Open(hosting: false);
        if (address != null) address.text = server.Host;
        if (port != null) port.text = server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (password != null) password.text = pass;
        Confirm();
        if (error.Length > 0) Log.Warning($"Multiplayer: could not join {server}: {error}");
    }

    /// <summary>
    /// Builds the panel over <paramref name="parent"/>, points the menu's Host and Join buttons at it, and joins the
    /// server given on the command line, if any.
    /// </summary>
    public static MultiplayerPanel AddTo(Transform parent, Button host, Button join)
    {
        var panel = Build(parent);
        host.SetTarget(panel, nameof(OpenHost));
        join.SetTarget(panel, nameof(OpenJoin));
        panel.JoinFromLaunchOptions();
        return panel;
    }

    /// <inheritdoc/>
    public override void Update() => Refresh();

    private void Open(bool hosting)
    {
        this.hosting = hosting;
        error = "";
        gameObject.SetActive(true);
        addressRow?.SetActive(!hosting);
        if (title != null) title.text = hosting ? "Host this world" : "Join a server";
        if (confirmCaption != null) confirmCaption.text = hosting ? "Host" : "Join";
        (hosting ? port : address)?.Focus();
        Refresh();
    }

    private void Refresh()
    {
        if (status == null) return;
        string shown = error.Length > 0 ? error : SafeStatus();
        status.text = shown;
        status.color = error.Length > 0 || shown.StartsWith("Refused", StringComparison.Ordinal) ? ErrorColor : StatusColor;
    }

    private static string SafeStatus()
    {
        try { return MultiplayerLink.Status() ?? ""; }
        catch (Exception e) { return "Status unavailable: " + e.Message; }
    }

    // The network layer's reason, or "" when the attempt started; a failure inside it is a refusal too.
    private static string Call(Func<string?> attempt)
    {
        try { return attempt() ?? ""; }
        catch (Exception e)
        {
            Log.Error($"Multiplayer: {e.GetType().Name}: {e.Message}");
            return "Failed: " + e.Message;
        }
    }

    /// <summary>Builds the panel, hidden, as the last child of <paramref name="parent"/>, stretched over it with a shade.</summary>
    public static MultiplayerPanel Build(Transform parent)
    {
        var go = new GameObject(ObjectName);
        go.SetActive(false);
        go.transform.SetParent(parent);
        go.AddComponent<RectTransform>().FillParent();
        var shade = go.AddComponent<Image>();
        shade.color = Shade;
        shade.blocksPointer = true;
        var screen = go.AddComponent<MultiplayerPanel>();

        float height = TitleHeight + 3 * RowHeight + StatusHeight + ButtonHeight + Pad;
        var panel = FramedPanel("Panel", go.transform, new Vector2(PanelWidth, height), PanelBorder, PanelColor);

        var title = RectTransform.Create("Title", panel.transform);
        title.PlaceTopLeft(0, 8, PanelWidth, TitleHeight - 16);
        screen.title = AddText(title, "Join a server", 28, Color.white, TextAnchor.MiddleCenter);

        float y = TitleHeight;
        (screen.address, screen.addressRow) = Field(panel.transform, AddressFieldName, "Address", y, DefaultAddress, 253, "");
        (screen.port, _) = Field(panel.transform, PortFieldName, "Port", y += RowHeight,
            MultiplayerLink.DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture), 5, "0123456789");
        (screen.password, _) = Field(panel.transform, PasswordFieldName, "Password", y += RowHeight, "",
            MultiplayerAddress.MaxPasswordLength, "");
        screen.password.masked = true;
        screen.address.next = screen.port;
        screen.port.next = screen.password;
        screen.password.next = screen.address;

        var status = RectTransform.Create("Status", panel.transform);
        status.PlaceTopLeft(Pad, y += RowHeight, PanelWidth - 2 * Pad, StatusHeight);
        screen.status = AddText(status, "", 20, StatusColor, TextAnchor.MiddleCenter);

        y += StatusHeight;
        float w = (PanelWidth - 3 * Pad) / 2;
        screen.confirmCaption = Button(panel.transform, ConfirmButtonName, "Join", Pad, y, w, ConfirmColor, screen, nameof(Confirm));
        Button(panel.transform, BackButtonName, "Cancel", 2 * Pad + w, y, w, ButtonColor, screen, nameof(Back));
        return screen;
    }

    private static (TextField field, GameObject row) Field(Transform parent, string name, string caption, float y, string text,
        int maxLength, string allowed)
    {
        var row = RectTransform.Create(caption + " row", parent);
        row.PlaceTopLeft(0, y, PanelWidth, RowHeight);
        var label = RectTransform.Create("Label", row.transform);
        label.PlaceTopLeft(Pad, 0, LabelWidth, RowHeight);
        AddText(label, caption, 22, LabelColor, TextAnchor.MiddleLeft);
        var box = RectTransform.Create(name, row.transform);
        box.PlaceTopLeft(Pad + LabelWidth, (RowHeight - FieldHeight) / 2, PanelWidth - 2 * Pad - LabelWidth, FieldHeight);
        var field = box.gameObject.AddComponent<TextField>();
        field.text = text;
        field.maxLength = maxLength;
        field.allowedCharacters = allowed;
        return (field, row.gameObject);
    }

    private static Text Button(Transform parent, string name, string caption, float x, float y, float width, Color color,
        Component target, string action)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceTopLeft(x, y, width, ButtonHeight);
        rt.gameObject.AddComponent<Image>().color = color;
        rt.gameObject.AddComponent<Button>().SetTarget(target, action);
        var label = RectTransform.Create("Caption", rt.transform);
        label.FillParent();
        return AddText(label, caption, 24, Color.white, TextAnchor.MiddleCenter);
    }
}
