using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.View;

/// <summary>The sky's colour of each direction, and the drifting cloud layer around the camera.</summary>
public sealed class SkyTests : IDisposable
{
    private readonly WorldFixture _world = new();

    public void Dispose()
    {
        CloudLayer.Shown = true;
        _world.Dispose();
    }

    private static float Brightness(Color c) => c.r + c.g + c.b;

    private static void Close(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
    }

    private static Vector3 Bearing(float degrees, float up = 0f)
        => Vector3.Normalize(new Vector3(MathF.Sin(degrees * MathUtil.Deg2Rad), up, MathF.Cos(degrees * MathUtil.Deg2Rad)));

    [Fact]
    public void TheFogMeetsTheSkyAtTheHorizonAndBrightensTowardsTheSun()
    {
        var sky = new GameObject("Sky").AddComponent<Sky>();
        var towardSun = Bearing(30f, 1.2f);
        for (float a = 0; a < 360; a += 45)
        {
            var flat = Bearing(a);
            var fog = sky.HorizonAt(flat, towardSun);
            Close(fog, sky.ColorAt(flat, towardSun));
            // The fog takes only the bearing: looking down at the ground there gives the same colour.
            Close(fog, sky.HorizonAt(Bearing(a, -0.8f), towardSun));
        }
        Assert.True(Brightness(sky.HorizonAt(Bearing(30f), towardSun)) > Brightness(sky.HorizonAt(Bearing(210f), towardSun)));
        Assert.Equal(sky.horizonColor, sky.HorizonAt(Bearing(210f), towardSun)); // the side away from the sun
        Close(sky.zenithColor, sky.ColorAt(Vector3.UnitY, Bearing(30f, -0.3f)));
        Close(sky.sunColor, sky.ColorAt(towardSun, towardSun));
    }

    private CloudLayer CloudsOverCamera(out Transform eye)
    {
        var eyeObject = new GameObject("Eye") { tag = "MainCamera" };
        var cam = eyeObject.AddComponent<Camera>();
        cam.farClipPlane = 100f;
        eye = cam.transform;
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 80f;
        var clouds = new GameObject("Clouds").AddComponent<CloudLayer>();
        _world.Step();
        return clouds;
    }

    [Fact]
    public void CloudsDriftWithTheClockAndReachTheFogsEnd()
    {
        var clouds = CloudsOverCamera(out var eye);
        float x0 = clouds.Origin.X;
        Assert.Equal(clouds.altitude, clouds.Origin.Y);
        Assert.True(clouds.Visible);
        int version = clouds.Mesh.Version;
        _world.Step(60); // a second: the drift carries the mesh, the cells around the eye stay
        Assert.Equal(x0 + clouds.speed, clouds.Origin.X, 3);
        Assert.Equal(version, clouds.Mesh.Version);

        // Cloud and clear cells alike, out to where the layer has faded.
        int cloudy = 0, n = 0;
        for (int i = -20; i < 20; i++)
            for (int j = -20; j < 20; j++, n++)
                if (clouds.Cloudy(i, j)) cloudy++;
        Assert.InRange(cloudy, n / 6, n * 5 / 6);
        float reachX = 0, reachZ = 0;
        foreach (var v in clouds.Mesh.Vertices) { reachX = Math.Max(reachX, MathF.Abs(v.X)); reachZ = Math.Max(reachZ, MathF.Abs(v.Z)); }
        Assert.True(Math.Min(reachX, reachZ) >= CloudLayer.FadeRange.Y, $"clouds reach {reachX}, {reachZ}; the fade ends at {CloudLayer.FadeRange.Y}");
        Assert.Equal(new Vector2(40f, 80f), CloudLayer.FadeRange); // the fog's range

        // Moving a cell over rebuilds the layer around the eye; hidden clouds draw nothing.
        eye.position = new Vector3(3 * clouds.cellSize, 0, 0);
        _world.Step();
        Assert.NotEqual(version, clouds.Mesh.Version);
        CloudLayer.Shown = false;
        Assert.False(clouds.Visible);
    }
}
