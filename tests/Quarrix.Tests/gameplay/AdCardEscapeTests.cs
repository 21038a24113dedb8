using Quarrix.Runtime;

namespace Quarrix.Tests.Gameplay;

/// <summary>Escape while an advertisement card is up closes the card and never reaches the game behind it.</summary>
public sealed class AdCardEscapeTests : IDisposable
{
    private readonly InventoryRig _rig = InventoryRig.Create();
    private readonly SimulatedAdSdk _sdk;

    public AdCardEscapeTests()
    {
        _sdk = SimulatedAdSdk.Install();
        _sdk.initialize("test-key", AdTypes.INTERSTITIAL_OR_REWARDED);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>A keyboard press: down in one frame, up in the next.</summary>
    private void Press(KeyCode key)
    {
        Input.SetKey(key, true);
        _rig.World.Step();
        Input.SetKey(key, false);
        _rig.World.Step();
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.E)]
    public void The_key_closes_the_card_and_the_inventory_stays_shut_until_the_next_press(KeyCode key)
    {
        Assert.True(_sdk.show(AdTypes.INTERSTITIAL));
        _rig.World.Step(2);
        Assert.True(_sdk.IsShowing);

        Press(key);

        Assert.False(_sdk.IsShowing);
        Assert.False(_rig.Window.activeSelf);
        Assert.False(GameState.IsPause);

        Press(key);
        Assert.True(_rig.Window.activeSelf);
        Assert.True(GameState.IsPause);
    }

    [Fact]
    public void Escape_under_a_rewarded_video_closes_it_and_leaves_the_open_window_open()
    {
        _rig.Open();
        Assert.True(_sdk.show(AdTypes.REWARDED_VIDEO));
        _rig.World.Step();

        _rig.PressEscape();

        Assert.False(_sdk.IsShowing);
        Assert.True(_rig.Window.activeSelf);
        Assert.True(GameState.IsPause);
    }

    [Fact]
    public void A_card_opened_on_the_menu_and_closed_in_the_world_leaves_the_cursor_to_the_world()
    {
        // The menu: no world state, the cursor free.
        GameObject.Destroy(GameObject.FindObjectOfType<GameState>()!.gameObject);
        _rig.World.Step();
        TouchInput.cursorVisible = true;
        TouchInput.lockCursor = false;
        Assert.True(_sdk.show(AdTypes.INTERSTITIAL));
        _rig.World.Step();

        // The world comes up under the card, and the card is closed there.
        new GameObject("Game State").AddComponent<GameState>();
        Press(KeyCode.Escape);
        _rig.World.Step();

        Assert.False(_sdk.IsShowing);
        Assert.False(GameState.IsPause);
        Assert.False(TouchInput.cursorVisible);
        Assert.True(Input.cursorLocked);
    }
}
