using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;
using static Quarrix.AtlasTiles;

namespace Quarrix;

/// <summary>
/// The food and health potion pickups the hilly generator places (a holder with a spinning pickup that has a trigger
/// volume), and the player's stats with their on-screen display.
/// </summary>
public static class PickupTemplates
{
    /// <summary>Names of the holder templates.</summary>
    public const string FoodName = "Food", PotionName = "Health Potion";

    /// <summary>Name of the object with the stats display.</summary>
    public const string HudObjectName = "Stats HUD";

    /// <summary>Radius of a pickup's trigger sphere: the player collects it on touching it, not only when standing in it.</summary>
    public const float TriggerRadius = 0.4f;

    /// <summary>Vertical offset of the pickup from its holder, which sits at the centre of the cell above the ground.</summary>
    public const float FloatHeight = -0.1f;

    /// <summary>Side of one stat icon on screen, and the gap between icons, in pixels.</summary>
    public const float IconSize = 24f, IconGap = 2f;

    /// <summary>Gap between the bottom of the screen and the rows, and between the two rows' inner ends.</summary>
    public const float BottomMargin = 18f, CentreGap = 24f;

    /// <summary>The two pickup holder templates: food, then health potion.</summary>
    public static GameObject[] Create() => new[]
    {
        Holder(FoodName, FoodMesh(), typeof(Food)),
        Holder(PotionName, PotionMesh(), typeof(HealthPotion)),
    };

    /// <summary><paramref name="objects"/> followed by the pickup templates: the loose objects of the hilly generator.</summary>
    public static GameObject[] WithPickups(GameObject[] objects) => objects.Concat(Create()).ToArray();

    /// <summary>
    /// Gives <paramref name="player"/> its <see cref="Character"/> and builds the display that shows it: the hearts left
    /// of the screen's bottom centre, the food right of it, each row filling from the outer end. Returns the character.
    /// </summary>
    public static Character AddSurvival(GameObject player)
    {
        var character = player.AddComponent<Character>();
        var display = new GameObject(HudObjectName);
        var root = display.AddComponent<RectTransform>();
        root.anchorMin = root.anchorMax = new Vector2(0.5f, 1f);
        root.pivot = new Vector2(0.5f, 1f);
        root.anchoredPosition = new Vector2(0, -BottomMargin);
        root.sizeDelta = new Vector2(2 * RowWidth(10) + CentreGap, IconSize);
        var hud = display.AddComponent<HUD>();
        hud.character = character;
        character.hud = hud;
        hud.HealthSprite = StatIcons.Hearts;
        hud.HungerSprite = StatIcons.Food;
        hud.HealthImage = Row(display, "Heart", hud.MaxHearth, fromLeft: true);
        hud.HungerImage = Row(display, "Food", hud.MaxFood, fromLeft: false);
        return character;
    }

    private static float RowWidth(int count) => count * IconSize + (count - 1) * IconGap;

    // Icon 0 sits at the row's outer end: a row fills from the screen's edge towards the centre and empties back.
    private static Image?[] Row(GameObject display, string name, int count, bool fromLeft)
    {
        var images = new Image?[count];
        float step = IconSize + IconGap;
        for (int i = 0; i < count; i++)
        {
            var icon = new GameObject($"{name} {i}");
            icon.transform.SetParent(display.transform);
            var rt = icon.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.sizeDelta = new Vector2(IconSize, IconSize);
            float x = fromLeft ? i * step : RowWidth(count) + CentreGap + RowWidth(count) - IconSize - i * step;
            rt.anchoredPosition = new Vector2(x, 0);
            images[i] = icon.AddComponent<Image>();
        }
        return images;
    }

    private static GameObject Holder(string name, Mesh model, Type pickup)
    {
        var holder = GameObject.CreateTemplate(name);
        var item = GameObject.CreateTemplate(name + " Pickup");
        item.transform.SetParent(holder.transform);
        item.transform.localPosition = new Vector3(0, FloatHeight, 0);
        // Off the ray-cast layer: the touch ray goes through a pickup to the block behind it.
        item.layer = Layers.IgnoreRaycast;
        item.AddComponent<MeshFilter>().sharedMesh = model;
        item.AddComponent<MeshRenderer>().materials = new[] { new Material(Shaders.Diffuse) { mainTexture = Atlas.Texture, name = name } };
        var trigger = item.AddComponent<SphereCollider>();
        trigger.radius = TriggerRadius;
        trigger.isTrigger = true;
        item.AddComponent(pickup);
        return holder;
    }

    /// <summary>An apple: a red body with a stalk and a leaf.</summary>
    private static Mesh FoodMesh() => new BoxModel()
        .Box(new Vector3(0, 0, 0), new Vector3(0.34f, 0.3f, 0.34f), Tile.WoolRed)
        .Box(new Vector3(0, 0.2f, 0), new Vector3(0.04f, 0.1f, 0.04f), Tile.OakLogSide)
        .Box(new Vector3(0.06f, 0.22f, 0), new Vector3(0.1f, 0.03f, 0.06f), Tile.WoolGreen)
        .ToMesh("Food");

    /// <summary>A potion bottle: a pink body, a glass neck and a cork.</summary>
    private static Mesh PotionMesh() => new BoxModel()
        .Box(new Vector3(0, -0.04f, 0), new Vector3(0.3f, 0.28f, 0.3f), Tile.WoolMagenta)
        .Box(new Vector3(0, 0.15f, 0), new Vector3(0.12f, 0.1f, 0.12f), Tile.Glass)
        .Box(new Vector3(0, 0.23f, 0), new Vector3(0.1f, 0.06f, 0.1f), Tile.OakPlanks)
        .ToMesh("Health Potion");
}
