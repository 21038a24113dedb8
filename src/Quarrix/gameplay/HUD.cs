using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>Shows the character's health and hunger as two rows of icons (hearts and food).</summary>
public sealed class HUD : Component
{
    /// <summary>Whose stats are shown.</summary>
    public Character? character;

    /// <summary>Number of heart images whose visibility is managed.</summary>
    public int MaxHearth = 10;

    /// <summary>Number of heart images shown (the first ones of <see cref="HealthImage"/>).</summary>
    public int Hearth = 10;

    /// <summary>Number of food images whose visibility is managed.</summary>
    public int MaxFood = 10;

    /// <summary>Number of food images shown.</summary>
    public int Food = 10;

    /// <summary>Stat points one full icon stands for.</summary>
    public int StatsPerIcon = 2;

    /// <summary>The heart icons, in the order they fill.</summary>
    public Image?[] HealthImage = Array.Empty<Image?>();

    /// <summary>The food icons, in the order they fill.</summary>
    public Image?[] HungerImage = Array.Empty<Image?>();

    /// <summary>Heart pictures: the first for an empty icon, the last for a full one, those between for partly filled ones.</summary>
    public Sprite?[] HealthSprite = Array.Empty<Sprite?>();

    /// <summary>Food pictures, same order as <see cref="HealthSprite"/>.</summary>
    public Sprite?[] HungerSprite = Array.Empty<Sprite?>();

    /// <summary>Decides which icons are shown, then draws both rows.</summary>
    public override void Start()
    {
        CheckStats();
        UpdateHealth();
        UpdateHunger();
    }

    /// <summary>Redraws the heart row from the character's health.</summary>
    public void UpdateHealth()
    {
        if (character is { IsDestroyed: false }) DrawRow(HealthImage, HealthSprite, character.Health, StatsPerIcon);
    }

    /// <summary>Redraws the food row from the character's hunger.</summary>
    public void UpdateHunger()
    {
        if (character is { IsDestroyed: false }) DrawRow(HungerImage, HungerSprite, character.Hunger, StatsPerIcon);
    }

    /// <summary>Shows the first <see cref="Hearth"/> of the managed heart images and the first <see cref="Food"/> food images.</summary>
    public void CheckStats()
    {
        ShowFirst(HealthImage, MaxHearth, Hearth);
        ShowFirst(HungerImage, MaxFood, Food);
    }

    /// <summary>One more heart counted (up to <see cref="MaxHearth"/>); redraws the hearts but shows no further image.</summary>
    public void AddHearthContainer()
    {
        Hearth = Math.Clamp(Hearth + 1, 0, Math.Max(0, MaxHearth));
        UpdateHealth();
    }

    /// <summary>One more food icon counted (up to <see cref="MaxFood"/>); redraws the food row but shows no further image.</summary>
    public void AddHungerContainer()
    {
        Food = Math.Clamp(Food + 1, 0, Math.Max(0, MaxFood));
        UpdateHunger();
    }

    /// <summary>
    /// The sprite index of icon <paramref name="j"/> of a row showing <paramref name="value"/> at
    /// <paramref name="perIcon"/> points an icon, with <paramref name="spriteCount"/> pictures. Icons the value covers
    /// show the last picture; the icon where it ends shows a picture between the first and the last in proportion to
    /// its filled share (with three pictures: the half one), or the first when nothing of it is filled or there is no
    /// picture between; every icon after shows the first.
    /// </summary>
    public static int SpriteIndex(int value, int perIcon, int j, int spriteCount)
    {
        if (spriteCount <= 0) return -1;
        long s = Math.Max(1, perIcon), start = s * j;
        if (value >= start + s) return spriteCount - 1;
        long filled = value - start;
        if (filled <= 0 || spriteCount < 3) return 0;
        // 1 … spriteCount − 2 for a share of 1 … s − 1 points.
        return (int)Math.Clamp(1 + filled * (spriteCount - 2) / s, 1, spriteCount - 2);
    }

    private static void DrawRow(Image?[] images, Sprite?[] sprites, int value, int perIcon)
    {
        if (sprites.Length == 0) return;
        for (int j = 0; j < images.Length; j++)
        {
            var image = images[j];
            if (image is null || image.IsDestroyed) continue;
            image.sprite = sprites[SpriteIndex(value, perIcon, j, sprites.Length)];
        }
    }

    private static void ShowFirst(Image?[] images, int managed, int shown)
    {
        for (int i = 0; i < managed && i < images.Length; i++)
        {
            var image = images[i];
            if (image is { IsDestroyed: false }) image.gameObject.SetActive(i < shown);
        }
    }
}
