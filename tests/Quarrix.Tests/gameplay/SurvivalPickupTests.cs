/*
 * Drives pickups through the physics of a stepped world: a body starts at x -3, is pushed along +x
 * through a pickup, and the stats and object lifetimes are read afterwards. The constructor builds
 * the player with its collider, body and survival components, and Spawn puts a copy of a named
 * template at the origin, in the player's path. A pickup is a holder with a single child item, and
 * the two are checked separately because collecting removes the item but not the holder. Other
 * tests let time pass without a walk, or load the real world scene to check that its parts are
 * connected.
 */
using System.Numerics;
using Quarrix.Runtime;

namespace Quarrix.Tests.Gameplay;

/// <summary>Food and potion pickups: collected by the player walking into them, ignored by others, expiring with their holder.</summary>
public sealed class SurvivalPickupTests : IDisposable
{
    private readonly WorldFixture _world = new();
    private readonly Character _character;
    private readonly Rigidbody _player;

    public SurvivalPickupTests()
    {
        var player = new GameObject("Player") { tag = "Player" };
        // Three units before the origin, where Spawn places pickups, so the walk begins clear of
        // the pickup.
        player.transform.position = new Vector3(-3, 0, 0);
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.radius = PlayerObject.Radius;
        capsule.height = PlayerObject.Height;
        _player = Walker(player);
        _character = PickupTemplates.AddSurvival(player);
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With gravity off the body stays at the pickup's height without needing a floor, and with
    /// rotation frozen a contact cannot tip it over.
    /// </summary>
    private static Rigidbody Walker(GameObject go)
    {
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.freezeRotation = true;
        return body;
    }

    /// <summary>
    /// Single throws when no template, or more than one, has the name, so a renamed template fails
    /// here and not in a later assert.
    /// </summary>
    private static GameObject Spawn(string name)
        => GameObject.Instantiate(PickupTemplates.Create().Single(t => t.name == name), Vector3.Zero, Quaternion.Identity);

    private static GameObject Item(GameObject holder) => holder.transform.children.Single().gameObject;

    // Walks the body along +x for a few seconds, through the origin.
    private void WalkThrough(Rigidbody body)
    {
        for (int i = 0; i < 180; i++)
        {
            // Set again before each frame, so a contact that slows the body does not end the walk;
            // a pickup that really blocks it still shows in the final x.
            body.velocity = new Vector3(2, 0, 0);
            _world.Step();
        }
    }

    /// <summary>
    /// Both kinds add 3 points to their own stat and leave the other alone: food takes hunger 10 to
    /// 13, a potion takes health 16 to 19, and 19 + 3 = 22 is cut to 20.
    /// </summary>
    [Theory]
    [InlineData(PickupTemplates.FoodName, 19, 20, 20, 20)]   // hunger clamped at its maximum
    [InlineData(PickupTemplates.FoodName, 10, 13, 20, 20)]
    [InlineData(PickupTemplates.PotionName, 20, 20, 20, 20)] // a potion at full health still goes
    [InlineData(PickupTemplates.PotionName, 20, 20, 16, 19)]
    public void The_player_walking_into_a_pickup_collects_it(string name, int hunger, int hungerAfter, int health, int healthAfter)
    {
        _character.Hunger = hunger;
        _character.Health = health;
        var holder = Spawn(name);
        // Taken before the walk, since the item is destroyed on the way and may no longer be found
        // among the holder's children.
        var item = Item(holder);
        WalkThrough(_player);
        Assert.Equal((hungerAfter, healthAfter), (_character.Hunger, _character.Health));
        Assert.True(item.IsDestroyed);
        Assert.False(holder.IsDestroyed); // the holder waits for its own removal
        Assert.True(_player.transform.position.X > 2, "the pickup blocked the player");
    }

    [Theory]
    [InlineData(PickupTemplates.FoodName)]
    [InlineData(PickupTemplates.PotionName)]
    public void Anything_but_the_player_leaves_a_pickup_in_place(string name)
    {
        // Both stats start well below 20, so a wrongly collected pickup could not be hidden by
        // clamping.
        _character.Hunger = 10;
        _character.Health = 10;
        var mob = new GameObject("Pig");
        // The mob walks in its own lane at z 2, and the holder is moved there too, which keeps the
        // standing player at z 0 out of the test.
        mob.transform.position = new Vector3(-3, 0, 2);
        mob.AddComponent<BoxCollider>().size = new Vector3(0.9f, 0.9f, 0.9f);
        var body = Walker(mob);
        var holder = Spawn(name);
        holder.transform.position = new Vector3(0, 0, 2);
        WalkThrough(body);
        Assert.True(body.transform.position.X > 2, "the mob never passed the pickup");
        Assert.False(Item(holder).IsDestroyed);
        Assert.Equal((10, 10), (_character.Hunger, _character.Health));
    }

    [Fact]
    public void An_uncollected_pickup_vanishes_with_its_holder_two_minutes_after_it_appeared()
    {
        var holder = Spawn(PickupTemplates.FoodName);
        var item = Item(holder);
        // 1190 frames of 0.1 s are 119 s, just short of the two minutes; the 20 frames after the
        // first check bring the total to 121 s.
        _world.Step(1190, 0.1f);
        Assert.False(holder.IsDestroyed);
        _world.Step(20, 0.1f);
        Assert.True(holder.IsDestroyed);
        Assert.True(item.IsDestroyed);
    }

    [Fact]
    public void A_pickup_spins_about_its_own_up_axis_at_twenty_degrees_a_second()
    {
        var holder = Spawn(PickupTemplates.PotionName);
        // On its side, the item's own up axis points along world -x. A spin about the world's y
        // axis would swing that direction round, so the unchanged up vector below tells the two
        // apart.
        holder.transform.rotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 90)); // lying on its side
        var item = Item(holder).transform;
        var up = item.TransformDirection(Vector3.UnitY);
        _world.Step(45, 0.1f); // 4.5 s: a quarter turn
        Assert.Equal(up, item.TransformDirection(Vector3.UnitY), new Vector3Comparer(1e-4f));
        // 4.5 s * 20 degrees = 90 degrees, which carries local +z onto +x; the dot product of 1 is
        // compared to two decimals.
        var forward = Vector3.Transform(Vector3.UnitZ, item.localRotation);
        Assert.Equal(1f, Vector3.Dot(forward, Vector3.UnitX), 2); // +z turned towards +x about +y
    }

    [Fact]
    public void The_world_gives_the_player_its_stats_display_and_the_generator_its_pickups()
    {
        // The options are static: they are reset first to drop earlier settings, and again in the
        // finally block so that a failed assert does not leave SpawnDistance at 1.
        LaunchOptions.Reset();
        LaunchOptions.SpawnDistance = 1;
        try
        {
            WorldScene.Register();
            SceneManager.LoadScene(WorldScene.Index);
            _world.Step();
            var player = GameObject.FindWithTag("Player")!;
            var character = player.GetComponent<Character>()!;
            // Checks the link in both directions: the character's display must point back to that
            // same character.
            Assert.Same(character, character.hud!.character);
            Assert.Equal(10, character.hud.HealthImage.Length);
            var generator = GameObject.FindObjectOfType<ChunkManager>()!.ChunkObject!.GetComponent<ExampleTerrainGeneratorWithTrees>()!;
            Assert.Contains(generator.Objects, o => o.GetComponentInChildren<Food>() is not null);
            Assert.Contains(generator.Objects, o => o.GetComponentInChildren<HealthPotion>() is not null);
        }
        finally { LaunchOptions.Reset(); }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance is not transitive, so no finer hash could give equal vectors
        /// equal codes; a constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
