/*
 * Checks which card the simulated advertising SDK shows for a request, what it tells the listener,
 * how a card ends and how it holds back the pointer. The constructor installs an SDK, initializes
 * it for both kinds of card and attaches a Listener. Tests call show, move time on with Step,
 * click through ClickAt, and then compare the SDK's state, the recorded calls and the labels
 * drawn. The selection test builds SDK objects of its own, because it varies the initialization.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.Platform;

/// <summary>The simulated advertising SDK: which card a request shows, the listener's notifications, real-time countdown, pointer blocking.</summary>
public sealed class SimulatedAdSdkTests : IDisposable
{
    private readonly WorldFixture _world = new();
    private readonly SimulatedAdSdk _sdk;
    private readonly Listener _listener = new();

    public SimulatedAdSdkTests()
    {
        _sdk = SimulatedAdSdk.Install();
        _sdk.initialize("test-key", AdTypes.INTERSTITIAL_OR_REWARDED);
        _sdk.setRewardedVideoCallbacks(_listener);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each notification appends one entry, so comparing the whole list checks order, repeats and
    /// absence at once.
    /// </summary>
    private sealed class Listener : IRewardedVideoListener
    {
        public readonly List<string> Calls = new();
        public void onRewardedVideoLoaded() => Calls.Add("loaded");
        public void onRewardedVideoFailedToLoad() => Calls.Add("failed");
        public void onRewardedVideoShown() => Calls.Add("shown");
        public void onRewardedVideoFinished(double amount, string name) => Calls.Add($"finished {amount} {name}");
        public void onRewardedVideoClosed() => Calls.Add("closed");
    }

    /// <summary>Records whether the world saw pointer button 0 go down, frame by frame.</summary>
    private sealed class WorldPointer : Component
    {
        public readonly List<bool> Downs = new();

        public override void Update()
        {
            // Only frames in which the raw input reports a press are recorded, so Downs gets one
            // entry per click: true if the world saw it, false if it was held back.
            if (Input.GetMouseButtonDown(0)) Downs.Add(WorldInput.GetMouseButtonDown(0));
        }
    }

    /// <summary>
    /// Press and release take a frame each, so the button is up again afterwards and the next click
    /// counts as a new press.
    /// </summary>
    private void ClickAt(Vector2 p)
    {
        Input.SetPointer(p, Vector2.Zero);
        Input.SetMouseButton(0, true);
        _world.Step();
        Input.SetMouseButton(0, false);
        _world.Step();
    }

    private static Vector2 Centre(Rect r) => new(r.x + r.width / 2, r.y + r.height / 2);

    private static bool Drawn(string text) => Gui.Frame.Any(c => c.kind == GuiCommandKind.Label && c.text == text);

    /// <summary>
    /// Zero for initialized or notCached means that call is left out. With the rewarded video
    /// uncached, a request for either kind falls back to the interstitial, while a request for the
    /// video alone shows nothing and show returns false.
    /// </summary>
    [Theory]
    [InlineData(AdTypes.INTERSTITIAL_OR_REWARDED, 0, AdTypes.INTERSTITIAL_OR_REWARDED, SimulatedAdSdk.CardKind.RewardedVideo)]
    [InlineData(AdTypes.INTERSTITIAL_OR_REWARDED, AdTypes.REWARDED_VIDEO, AdTypes.INTERSTITIAL_OR_REWARDED, SimulatedAdSdk.CardKind.Interstitial)]
    [InlineData(AdTypes.INTERSTITIAL_OR_REWARDED, 0, AdTypes.INTERSTITIAL, SimulatedAdSdk.CardKind.Interstitial)]
    [InlineData(AdTypes.INTERSTITIAL_OR_REWARDED, AdTypes.REWARDED_VIDEO, AdTypes.REWARDED_VIDEO, SimulatedAdSdk.CardKind.None)]
    [InlineData(AdTypes.INTERSTITIAL, 0, AdTypes.REWARDED_VIDEO, SimulatedAdSdk.CardKind.None)]
    [InlineData(AdTypes.REWARDED_VIDEO, 0, AdTypes.INTERSTITIAL, SimulatedAdSdk.CardKind.None)]
    [InlineData(0, 0, AdTypes.INTERSTITIAL_OR_REWARDED, SimulatedAdSdk.CardKind.None)]
    public void A_request_shows_a_cached_rewarded_video_first_then_an_interstitial(int initialized, int notCached, int requested,
        SimulatedAdSdk.CardKind shown)
    {
        var sdk = new SimulatedAdSdk();
        if (initialized != 0) sdk.initialize("k", initialized);
        if (notCached != 0) sdk.setAutoCache(notCached, false);

        Assert.Equal(shown != SimulatedAdSdk.CardKind.None, sdk.show(requested));
        Assert.Equal(shown, sdk.Showing);
    }

    [Fact]
    public void A_show_while_a_card_is_up_is_ignored_and_the_card_survives_a_scene_load()
    {
        SceneManager.Register(5, () => new GameObject("other scene"));
        Assert.True(_sdk.show(AdTypes.INTERSTITIAL));
        Assert.False(_sdk.show(AdTypes.REWARDED_VIDEO));
        // This call is refused while the card is up: the count stays at 1 and Location stays null.
        // The same call after the close raises the count to 2 and stores the location.
        _sdk.showInterstitial(IHomeScreenAds.HomeScreen);
        Assert.Equal((SimulatedAdSdk.CardKind.Interstitial, 1, (string?)null), (_sdk.Showing, _sdk.CardsShown, _sdk.Location));

        SceneManager.LoadScene(5);
        _world.Step();

        Assert.True(Drawn("Advertisement"));
        ClickAt(Centre(SimulatedAdSdkCard.CloseButtonRect));
        Assert.Equal(SimulatedAdSdk.CardKind.None, _sdk.Showing);
        Assert.Empty(_listener.Calls);   // the listener hears of rewarded videos only
        _sdk.showInterstitial(IHomeScreenAds.HomeScreen);
        Assert.Equal((SimulatedAdSdk.CardKind.Interstitial, 2, IHomeScreenAds.HomeScreen), (_sdk.Showing, _sdk.CardsShown, _sdk.Location));
    }

    /// <summary>
    /// The video lasts 5 seconds and the label rounds the rest up. After 0.5 s, 4.5 s remain and it
    /// reads 5; after four more seconds, 0.5 s remains and it reads 1. The last half second reaches
    /// the end, which reports the reward and closes the card without a click.
    /// </summary>
    [Fact]
    public void A_rewarded_video_runs_to_its_end_in_real_time_while_the_game_is_paused()
    {
        Time.timeScale = GameState.PausedTimeScale;
        Assert.True(_sdk.show(AdTypes.INTERSTITIAL_OR_REWARDED));

        _world.Step(1, 0.5f);
        Assert.Equal(new[] { "shown" }, _listener.Calls);
        Assert.True(Drawn("Reward in 5 s"));
        _world.Step(4, 1f);
        Assert.True(Drawn("Reward in 1 s"));
        Assert.Equal(new[] { "shown" }, _listener.Calls);

        _world.Step(1, 0.5f);

        Assert.Equal(new[] { "shown", "finished 1 reward", "closed" }, _listener.Calls);
        Assert.False(_sdk.IsShowing);
        // The card's object is looked for one step after the close, when it has to be gone.
        _world.Step();
        Assert.Null(GameObject.Find("Advertisement card"));
    }

    [Fact]
    public void Closing_a_rewarded_video_early_reports_only_the_close()
    {
        Assert.True(_sdk.show(AdTypes.REWARDED_VIDEO));
        _world.Step(60);
        ClickAt(Centre(SimulatedAdSdkCard.CloseButtonRect));
        // Six more seconds exceed the video's full length, so a countdown still running after the
        // close would add a "finished" entry here.
        _world.Step(6, 1f);

        Assert.Equal(new[] { "shown", "closed" }, _listener.Calls);
        Assert.False(_sdk.IsShowing);
    }

    [Fact]
    public void A_card_takes_every_press_and_frees_the_cursor_until_it_closes()
    {
        var world = new GameObject("world").AddComponent<WorldPointer>();
        // The cursor starts hidden and locked so that the test can tell two things apart: the card
        // freeing it, and the close putting back the earlier state.
        Input.cursorVisible = false;
        Input.cursorLocked = true;   // playing: the pointer is the crosshair

        Assert.True(_sdk.show(AdTypes.INTERSTITIAL));
        _world.Step();
        Assert.True(Input.cursorVisible && !Input.cursorLocked);
        ClickAt(new Vector2(Screen.width / 2f, Screen.height / 2f));    // on the card, away from its close button
        ClickAt(new Vector2(20, 20));                                   // on the backdrop
        Assert.True(_sdk.IsShowing);
        ClickAt(Centre(SimulatedAdSdkCard.CloseButtonRect));
        Assert.False(_sdk.IsShowing);
        Assert.True(!Input.cursorVisible && Input.cursorLocked);
        _world.Step();
        ClickAt(new Vector2(20, 20));

        // One entry per click: the card, the backdrop and the close button are all kept from the
        // world, even though the third click closes the card. Only the click after that gets
        // through.
        Assert.Equal(new[] { false, false, false, true }, world.Downs);
    }
}
