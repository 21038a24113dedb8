using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix.Tests.Gameplay;

/// <summary>The heart and food rows: which picture each icon shows, which icons are shown, and the painted pictures.</summary>
public sealed class SurvivalHudTests : IDisposable
{
    private readonly WorldFixture _world = new();
    private readonly Character _character;
    private readonly HUD _hud;

    public SurvivalHudTests()
    {
        _character = PickupTemplates.AddSurvival(new GameObject("Player") { tag = "Player" });
        _hud = _character.hud!;
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    // One letter per icon: E empty, H half, F full (the three pictures in list order).
    private static string Row(Image?[] images, Sprite[] sprites)
        => string.Concat(images.Select(i => "EHF"[Array.IndexOf(sprites, i!.sprite)]));

    private string Hearts => Row(_hud.HealthImage, StatIcons.Hearts);
    private string Food => Row(_hud.HungerImage, StatIcons.Food);

    [Theory]
    [InlineData(20, "FFFFFFFFFF")]
    [InlineData(19, "FFFFFFFFFH")]
    [InlineData(7, "FFFHEEEEEE")]
    [InlineData(6, "FFFEEEEEEE")] // the value ends on an icon's border: nothing of icon 3 is filled
    [InlineData(1, "HEEEEEEEEE")]
    [InlineData(0, "EEEEEEEEEE")]
    public void A_row_shows_full_icons_then_the_half_icon_where_the_value_ends_then_empty_ones(int value, string row)
    {
        _character.Health = 20;
        _character.TakeDamage(20 - value);
        Assert.Equal(row, Hearts);
        _character.Hunger = 0;
        _character.RestoreHunger(value);
        Assert.Equal(row, Food);
    }

    [Fact]
    public void The_display_shows_the_stats_from_its_first_frame_and_follows_the_minute_step()
    {
        Assert.Equal("FFFFFFFFFF", Hearts);
        Assert.Equal("FFFFFFFFFF", Food);
        _character.Hunger = 6;
        _character.LifeCycle();
        Assert.Equal("FFHEEEEEEE", Food);
        Assert.Equal("FFFFFFFFFH", Hearts);
    }

    [Theory]
    [InlineData(2, 7, 0)]  // only the first and the last picture: a partly filled icon shows the first
    [InlineData(3, 7, 1)]
    [InlineData(5, 1, 1)]  // quarter steps of four points: 1, 2, 3 points show pictures 1, 2, 3
    [InlineData(5, 2, 2)]
    [InlineData(5, 3, 3)]
    [InlineData(5, 4, 0)]
    public void The_partial_picture_follows_the_filled_share(int pictures, int value, int expected)
    {
        int perIcon = pictures == 5 ? 4 : 2, partial = value / perIcon;
        Assert.Equal(expected, HUD.SpriteIndex(value, perIcon, partial, pictures));
    }

    [Fact]
    public void Visibility_is_decided_before_the_first_frame_and_only_for_the_managed_images()
    {
        var character = PickupTemplates.AddSurvival(new GameObject("Second"));
        var hud = character.hud!;
        hud.Hearth = 6;
        hud.MaxFood = 8;
        hud.Food = 3;
        hud.HungerImage[9]!.gameObject.SetActive(false);
        _world.Step();
        Assert.Equal("TTTTTTFFFF", Shown(hud.HealthImage));
        Assert.Equal("TTTFFFFFTF", Shown(hud.HungerImage)); // images 8 and 9 are not managed and keep their state

        // A further container counts and redraws but shows no further image.
        character.Health = 14;
        hud.AddHearthContainer();
        Assert.Equal(7, hud.Hearth);
        Assert.Equal("TTTTTTFFFF", Shown(hud.HealthImage));
        Assert.Equal("FFFFFFFEEE", Row(hud.HealthImage, StatIcons.Hearts));
        hud.AddHearthContainer(); hud.AddHearthContainer(); hud.AddHearthContainer(); hud.AddHearthContainer();
        Assert.Equal(10, hud.Hearth);
        for (int i = 0; i < 6; i++) hud.AddHungerContainer();
        Assert.Equal(8, hud.Food);
    }

    private static string Shown(Image?[] images) => string.Concat(images.Select(i => i!.gameObject.activeSelf ? 'T' : 'F'));

    [Fact]
    public void The_painted_half_picture_is_the_full_one_on_the_left_and_the_empty_one_on_the_right()
    {
        foreach (var set in new[] { StatIcons.Hearts, StatIcons.Food })
        {
            var (empty, half, full) = (Pixels(set[0]), Pixels(set[1]), Pixels(set[2]));
            int s = StatIcons.Size;
            for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
                Assert.Equal(x < s / 2 ? full[y, x] : empty[y, x], half[y, x]);
            // The three differ, the full one has colour where the empty one is hollow, and the outline is shared.
            Assert.NotEqual(Flat(empty), Flat(full));
            Assert.Contains(Flat(full), c => c.a == 255 && c.r > 150);
            Assert.Equal(Flat(empty).Select(c => c.a > 0), Flat(full).Select(c => c.a > 0));
        }
    }

    private static Color32[,] Pixels(Sprite sprite)
    {
        int s = StatIcons.Size, x0 = (int)sprite.rect.x, y0 = (int)sprite.rect.y;
        var p = new Color32[s, s];
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
            p[y, x] = sprite.texture.GetPixel(x0 + x, y0 + y);
        return p;
    }

    private static IEnumerable<Color32> Flat(Color32[,] p) => p.Cast<Color32>();
}
