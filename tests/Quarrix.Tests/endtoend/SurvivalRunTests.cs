using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;
using Quarrix.Tests.Gameplay;
using Xunit.Abstractions;

namespace Quarrix.Tests.EndToEnd;

/// <summary>
/// A survival session in the real window, driven by an input script with game time sped up: the hunger row falls, a
/// food pickup is eaten, an animal walks, F2 writes a picture, and a larger view distance from the settings loads
/// more chunks. The game reports its state in "State:" log lines on F10 (the --test-hooks option).
/// </summary>
public sealed partial class SurvivalRunTests(ITestOutputHelper output)
{
    private sealed record State(int Hunger, string Row, string Food, Vector3? Animal, int Chunks, int SpawnDistance);

    [GeneratedRegex(@"hunger (-?\d+); hunger row (\w+); placed food ([^;]+); placed animal ([^;]+); animals \d+; chunks (\d+); spawn distance (\d+)")]
    private static partial Regex StateLine();

    private static State Parse(string line)
    {
        var m = StateLine().Match(line);
        Assert.True(m.Success, "not a state line: " + line);
        Vector3? animal = null;
        if (m.Groups[4].Value.StartsWith("at (", StringComparison.Ordinal))
        {
            var xyz = m.Groups[4].Value[4..^1].Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            animal = new Vector3(xyz[0], xyz[1], xyz[2]);
        }
        return new State(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value, m.Groups[3].Value, animal,
            int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture));
    }

    // Ten icons of two points each: full ones first, then a half one for an odd point, then empty ones.
    private static string RowFor(int hunger) => new string('F', hunger / 2) + (hunger % 2 == 1 ? "H" : "") + new string('E', 10 - (hunger + 1) / 2);

    private static Vector2 Centre(Rect r) => new(r.x + r.width / 2, r.y + r.height / 2);

    private static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0} {v.Y:0}");

    private static Vector2 MenuButtonCentre(string label)
    {
        using var f = new WorldFixture();
        MenuScene.Build();
        f.Step(2);
        return Centre(GameObject.FindObjectsOfType<Button>().Single(x => x.gameObject.name == label).rectTransform.rect);
    }

    /// <summary>Where the pause window's Settings button, the view distance's + and the screen's Back button lie.</summary>
    private static (Vector2 Settings, Vector2 More, Vector2 Back) SettingsButtons()
    {
        using var rig = InventoryRig.Create();
        rig.Open();
        var settings = rig.MenuButton(SettingsScreen.OpenButtonName).rectTransform.rect;
        rig.ClickAt(settings);
        rig.World.Step();
        Rect Named(string name) => GameObject.Find(name)!.GetComponent<Button>()!.rectTransform.rect;
        return (Centre(settings), Centre(Named(SettingsScreen.ButtonName(GameSettings.ViewDistance, "more"))),
            Centre(Named(SettingsScreen.BackButtonName)));
    }

    [Fact]
    public void Hunger_falls_food_is_eaten_an_animal_walks_a_screenshot_is_written_and_a_longer_view_loads_more_chunks()
    {
        if (DesktopProcess.WhyNoDisplay() is { } reason)
        {
            output.WriteLine($"SKIPPED: {reason}.");
            return;
        }
        var newGame = MenuButtonCentre("New game");
        var closeAd = Centre(SimulatedAdSdkCard.CloseButtonRect);
        var (settings, more, back) = SettingsButtons();
        using var game = new DesktopProcess();
        // At 20 times the speed the hunger timer's minute passes in at most 180 frames (a frame is at least 1/60 s).
        string script = $"""
            10 pointer {P(closeAd)}
            11 button-down 0
            13 button-up 0
            30 pointer {P(newGame)}
            31 button-down 0
            33 button-up 0
            330 key-down f10
            331 key-up f10
            # game time passes: two hunger ticks at least
            700 key-down f10
            701 key-up f10
            # food just ahead, an animal beside the path; walk into the food
            710 key-down f9
            711 key-up f9
            715 key-down w
            735 key-up w
            745 key-down f10
            746 key-up f10
            775 key-down f10
            776 key-up f10
            780 key-down f2
            781 key-up f2
            # the pause window's settings: one more chunk of view distance
            800 key-down escape
            801 key-up escape
            810 pointer {P(settings)}
            811 button-down 0
            813 button-up 0
            820 pointer {P(more)}
            821 button-down 0
            823 button-up 0
            830 pointer {P(back)}
            831 button-down 0
            833 button-up 0
            840 key-down escape
            841 key-up escape
            1150 key-down f10
            1151 key-up f10
            1160 quit
            """;
        string path = Path.Combine(game.DataDir, "survival.txt");
        File.WriteAllText(path, script);
        game.Run(new[] { "--spawn-distance", "2", "--world-type", "flat", "--time-scale", "20", "--test-hooks", "--frames", "3000",
            "--input-script", path }, timeout: TimeSpan.FromMinutes(3));
        output.WriteLine(game.LogText);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.StdErr}");
        Assert.Empty(game.LoggedErrors());
        var states = game.LogLines(TestHooks.StatePrefix).Select(Parse).ToArray();
        Assert.Equal(5, states.Length);
        var (start, hungry, fed, later, wider) = (states[0], states[1], states[2], states[3], states[4]);

        // The hunger row falls with game time: fewer stat points, and an icon no longer full.
        Assert.True(hungry.Hunger < start.Hunger, $"hunger {start.Hunger} then {hungry.Hunger}");
        Assert.True(hungry.Hunger <= 18, $"hunger {hungry.Hunger}");
        foreach (var s in new[] { start, hungry, fed }) Assert.Equal(RowFor(s.Hunger), s.Row);
        Assert.Contains(hungry.Row, r => r != 'F');

        // Walking into the food eats it.
        Assert.Equal("eaten", fed.Food);
        Assert.True(fed.Hunger > hungry.Hunger, $"hunger {hungry.Hunger} before the food, {fed.Hunger} after");

        // The animal walks along the ground between two looks.
        Assert.NotNull(fed.Animal);
        Assert.NotNull(later.Animal);
        var step = later.Animal!.Value - fed.Animal!.Value;
        Assert.True(new Vector2(step.X, step.Z).Length() > 0.5f, $"the animal went from {fed.Animal} to {later.Animal}");

        // F2 writes a dated picture into the data folder's Screenshots folder, and says so in the log.
        var pictures = Directory.GetFiles(Path.Combine(game.DataDir, ScreenshotKey.FolderName), "*.png");
        Assert.Single(pictures);
        Assert.True(PngImage.Load(pictures[0]).DistinctColours() >= 16, $"{pictures[0]} looks blank");
        Assert.Contains(game.LogLines("screenshot written to"), l => l.Contains(Path.GetFileName(pictures[0]), StringComparison.Ordinal));

        // One more chunk of view distance from the settings: a wider ring of chunks loaded.
        Assert.Equal(2, later.SpawnDistance);
        Assert.Equal(3, wider.SpawnDistance);
        Assert.True(wider.Chunks > later.Chunks, $"{later.Chunks} chunks, then {wider.Chunks}");
    }
}
