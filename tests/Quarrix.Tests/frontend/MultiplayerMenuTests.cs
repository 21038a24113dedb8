using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix.Tests.Frontend;

/// <summary>The menu's Host and Join panel, its text fields, and joining a server given on the command line.</summary>
public sealed class MultiplayerMenuTests : IDisposable
{
    private const string Secret = "hunter2-secret";
    private readonly WorldFixture _world = new();
    private readonly List<string> _calls = new();

    public MultiplayerMenuTests()
    {
        LaunchOptions.Reset();
        // The recorded text holds the arguments in call order, so one string comparison checks the
        // action, its values and, through the list, the number of calls.
        MultiplayerLink.Host = (port, password) => { _calls.Add($"host {port} {password}"); return null; };
        MultiplayerLink.Join = (host, port, password) => { _calls.Add($"join {host} {port} {password}"); return null; };
        SceneManager.Register(MenuScene.Index, () => MenuScene.Build());
        SceneManager.Register(MenuManager.GameSceneIndex, () => new GameObject("world marker"));
    }

    public void Dispose()
    {
        LaunchOptions.Reset();
        _world.Dispose();
    }

    private void OpenMenu()
    {
        SceneManager.LoadScene(MenuScene.Index);
        _world.Step();
    }

    /// <summary>
    /// Looked up afresh on each use, since loading a scene builds a new panel. Single throws unless
    /// there is exactly one, and the search has to find a closed panel too, as the cancel test
    /// reads it after closing.
    /// </summary>
    private static MultiplayerPanel Panel => GameObject.FindObjectsOfType<MultiplayerPanel>().Single();

    private static T Named<T>(string name) where T : Component
        => GameObject.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " " + name);

    /// <summary>A click as the pointer makes it: down and up again on the middle of the element, one frame each.</summary>
    private void ClickOn(string name)
    {
        var r = Named<RectTransform>(name).rect;
        Input.SetPointer(new Vector2(r.x + r.width / 2, r.y + r.height / 2), Vector2.Zero);
        Input.SetMouseButton(0, true);
        _world.Step();
        Input.SetMouseButton(0, false);
        _world.Step();
    }

    /// <summary>
    /// Text and key arrive in the same frame. The key is released after the step without a frame of
    /// its own, so the same key in two calls running would have no frame in which it is up.
    /// </summary>
    private void Type(string text, KeyCode key = KeyCode.None)
    {
        if (text.Length > 0) Input.AddTypedText(text);
        if (key != KeyCode.None) Input.SetKey(key, true);
        _world.Step();
        if (key != KeyCode.None) Input.SetKey(key, false);
    }

    /// <summary>
    /// True once the scene change has taken effect, which is why tests run one more step after the
    /// confirming click.
    /// </summary>
    private bool InWorld => SceneManager.ActiveSceneIndex == MenuManager.GameSceneIndex;

    [Fact]
    public void Join_sends_the_typed_address_port_and_password_then_starts_play_and_the_password_shows_masked()
    {
        OpenMenu();
        ClickOn(MultiplayerPanel.JoinButtonName);
        Assert.True(Panel.gameObject.activeSelf);
        Assert.True(Panel.address!.isFocused);          // typing can start at once

        // Clears whatever the field was filled with, so that the typed host stands alone.
        Panel.address.text = "";
        Type("play.example");
        Type("", KeyCode.Tab);                           // to the port
        // Removes the last digit of the default 7777. Then "6x" adds the 6 and loses the x, which
        // makes 7776.
        Type("", KeyCode.Backspace);
        Type("6x");                                      // the port takes digits only: 777 + 6
        Type("", KeyCode.Tab);                           // to the password
        Type(Secret);
        // One asterisk per character; the next check makes sure that no drawn text of the frame
        // contains the real password.
        Assert.Equal(new string('*', Secret.Length), Panel.password!.shownText);
        Assert.DoesNotContain(Gui.Frame, c => c.text != null && c.text.Contains(Secret, StringComparison.Ordinal));

        ClickOn(MultiplayerPanel.ConfirmButtonName);
        _world.Step();

        Assert.Equal(new[] { $"join play.example 7776 {Secret}" }, _calls);
        Assert.True(InWorld);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Host_hides_the_address_and_hosts_on_the_typed_port_before_play_starts()
    {
        OpenMenu();
        ClickOn(MultiplayerPanel.HostButtonName);
        Assert.False(Panel.addressRow!.activeSelf);
        Panel.port!.text = "7800";
        Panel.password!.text = Secret;

        ClickOn(MultiplayerPanel.ConfirmButtonName);
        _world.Step();

        Assert.Equal(new[] { $"host 7800 {Secret}" }, _calls);
        Assert.True(InWorld);
    }

    /// <summary>
    /// In the first row the typed port 9 gives way to the 7100 in the address. The last row has a
    /// bare IPv6 address, whose colons are not a port, so the field's 7300 stands.
    /// </summary>
    [Theory]
    [InlineData("[::1]:7100", "9", "join ::1 7100 pw")]          // the address's own port wins and shows in the port field
    [InlineData(" play.example:7200 ", "9", "join play.example 7200 pw")]
    [InlineData("fe80::1", "7300", "join fe80::1 7300 pw")]
    public void An_address_written_with_its_port_sets_the_port(string address, string port, string call)
    {
        OpenMenu();
        ClickOn(MultiplayerPanel.JoinButtonName);
        (Panel.address!.text, Panel.port!.text, Panel.password!.text) = (address, port, "pw");

        ClickOn(MultiplayerPanel.ConfirmButtonName);

        Assert.Equal(new[] { call }, _calls);
        // The third word of the expected call is the port. No extra step is run before this,
        // because the panel must still exist to be read.
        Assert.Equal(call.Split(' ')[2], Panel.port.text);
    }

    /// <summary>
    /// The first three rows show a message other than the stub's, so the panel itself turned the
    /// input down. The next two pass on the refusal as given, and the last turns an exception into
    /// a message.
    /// </summary>
    [Theory]
    [InlineData(true, "0", "", "The port must be")]
    [InlineData(false, "7777", "", "Enter the server's address")]
    [InlineData(false, "7777", "a b", "The address the host may not contain spaces")]
    [InlineData(false, "7777", "refuse.me", "Refused: wrong password")]
    [InlineData(true, "7777", "", "Refused: port in use")]
    [InlineData(false, "7777", "throw.me", "Failed: boom")]
    public void A_refusal_stays_in_the_panel_in_the_error_colour_and_play_does_not_start(bool host, string port, string address,
        string shown)
    {
        MultiplayerLink.Host = (_, _) => "Refused: port in use";
        MultiplayerLink.Join = (h, _, _) => h == "throw.me" ? throw new InvalidOperationException("boom") : "Refused: wrong password";
        OpenMenu();
        ClickOn(host ? MultiplayerPanel.HostButtonName : MultiplayerPanel.JoinButtonName);
        Panel.port!.text = port;
        Panel.address!.text = address;
        Panel.password!.text = Secret;

        ClickOn(MultiplayerPanel.ConfirmButtonName);
        _world.Step();

        Assert.False(InWorld);
        // Only the beginning is compared, which leaves the rest of the message free to change.
        Assert.StartsWith(shown, Panel.status!.text, StringComparison.Ordinal);
        Assert.Equal(MultiplayerPanel.ErrorColor, Panel.status.color);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void The_status_line_follows_the_network_layer_and_cancel_forgets_the_password()
    {
        string status = "";
        // The lambda captures the variable, not its value, so assigning to status later changes
        // what the panel reads in the next frame.
        MultiplayerLink.Status = () => status;
        OpenMenu();
        ClickOn(MultiplayerPanel.JoinButtonName);
        status = "Connecting to 10.0.0.2:7777";
        _world.Step();
        Assert.Equal(status, Panel.status!.text);
        Assert.Equal(MultiplayerPanel.StatusColor, Panel.status.color);

        Panel.password!.text = Secret;
        ClickOn(MultiplayerPanel.BackButtonName);
        Assert.False(Panel.gameObject.activeSelf);
        // The text field is emptied on closing, so the password is not there when the panel is
        // opened again.
        Assert.Equal("", Panel.password.text);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_server_from_the_command_line_is_joined_at_start_once_and_coming_back_to_the_menu_does_not_join_again()
    {
        LaunchOptions.Connect = new MultiplayerAddress("10.1.2.3", 7000);
        LaunchOptions.Password = Secret;
        OpenMenu();
        _world.Step();

        Assert.Equal(new[] { $"join 10.1.2.3 7000 {Secret}" }, _calls);
        Assert.True(InWorld);
        // The join uses up both options. That is what keeps the second visit to the menu from
        // joining again, and it also drops the password.
        Assert.Null(LaunchOptions.Connect);
        Assert.Null(LaunchOptions.Password);

        OpenMenu();
        _world.Step();
        // Still the one call from the first visit, and this time the menu stays open.
        Assert.Single(_calls);
        Assert.False(InWorld);
    }

    [Fact]
    public void A_command_line_join_that_is_refused_leaves_the_menu_with_the_reason_and_logs_it_without_the_password()
    {
        MultiplayerLink.Join = (_, _, _) => "Refused: server full";
        LaunchOptions.Connect = new MultiplayerAddress("10.1.2.3", 7000);
        LaunchOptions.Password = Secret;
        OpenMenu();
        _world.Step();

        Assert.False(InWorld);
        // Nobody clicked Join here: the refusal itself opens the panel so that the reason can be
        // seen.
        Assert.True(Panel.gameObject.activeSelf);
        Assert.Equal("Refused: server full", Panel.status!.text);
        // The warning names the server as host:port, enough to tell which join failed without the
        // password.
        Assert.Contains(Log.Messages(LogLevel.Warning), m => m.Contains("10.1.2.3:7000", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
    }
}
