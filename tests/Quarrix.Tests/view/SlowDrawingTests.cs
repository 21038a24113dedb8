using Quarrix.Runtime;

namespace Quarrix.Tests.View;

/// <summary>The start region loads when drawing takes most of every frame, and the loading screen hides the world.</summary>
public sealed class SlowDrawingTests : IDisposable
{
    private readonly WorldFixture _world = new();

    public SlowDrawingTests() => LaunchOptions.Reset();

    public void Dispose()
    {
        LaunchOptions.Reset();
        _world.Dispose();
    }

    // The world scene of a hilly world at the distance, one frame in; its loading screen.
    private LoadingScreen StartHillyWorld(int distance)
    {
        LaunchOptions.SpawnDistance = distance;
        LaunchOptions.WorldType = 0;
        LaunchOptions.Seed = 4242;
        WorldScene.Register();
        SceneManager.LoadScene(WorldScene.Index);
        _world.Step();
        return GameObject.FindObjectOfType<LoadingScreen>()!;
    }

    [Fact]
    public void WorldAtDistanceTwelveLoadsCompletelyWhenEveryFrameDrawsForFifteenMilliseconds()
    {
        _world.Runtime.Drawing += () => Thread.Sleep(15);
        var loading = StartHillyWorld(12);
        Assert.True(loading.Showing);
        Assert.True(_world.Runtime.WorldHidden);

        Assert.True(_world.StepUntil(() => !loading.Showing, 6000), $"loading never ended: {loading.Meshed} of {loading.Wanted}");

        Assert.DoesNotContain(WorldFixture.Messages(LogLevel.Warning), m => m.Contains("start region was not meshed", StringComparison.Ordinal));
        Assert.True(loading.Wanted > 1000);
        Assert.Equal(loading.Wanted, loading.Meshed);
        Assert.False(_world.Runtime.WorldHidden);
    }

    [Fact]
    public void TheWorldIsDrawnOnceUnderTheCoverBeforeItGoes()
    {
        var loading = StartHillyWorld(3);
        Assert.True(_world.StepUntil(() => !_world.Runtime.WorldHidden, 2000), "the world was never shown");
        // That frame draws the world, with the cover still over it.
        Assert.True(loading.Showing);
        Assert.Equal(loading.Wanted, loading.Meshed);
        _world.Step();
        Assert.False(loading.Showing);
        Assert.False(_world.Runtime.WorldHidden);
    }
}
