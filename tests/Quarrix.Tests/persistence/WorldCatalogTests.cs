using Quarrix.Runtime;

namespace Quarrix.Tests;

/// <summary>The worlds on disk: listing with seed, type and last play time, and deleting a world's folder safely.</summary>
public sealed class WorldCatalogTests : IDisposable
{
    private readonly WorldFixture _world = new();
    private readonly string _outside = WorldFixture.NewTempDir();

    public WorldCatalogTests() => Directory.CreateDirectory(_outside);

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_outside, true);
    }

    private static readonly DateTime Noon = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A world folder with an optional seed file, all of it last written at <paramref name="written"/>.</summary>
    private static string MakeWorld(string name, string? seed, DateTime written)
    {
        string folder = WorldCatalog.FolderOf(name);
        Directory.CreateDirectory(folder);
        if (seed != null)
        {
            File.WriteAllText(folder + Engine.SeedFileName, seed);
            File.SetLastWriteTimeUtc(folder + Engine.SeedFileName, written);
        }
        Directory.SetLastWriteTimeUtc(folder, written);
        return folder;
    }

    [Fact]
    public void The_list_holds_only_world_folders_with_their_seed_type_and_last_play_time_last_played_first()
    {
        MakeWorld("1", "4711", Noon);
        MakeWorld("2", null, Noon.AddDays(2));
        MakeWorld("3", "not a number", Noon.AddDays(1));
        string four = MakeWorld("4", "99", Noon.AddDays(-1));
        // A save rewrote a region file later than anything else in world 4.
        File.WriteAllText(four + "0,0,0,.region", "x");
        File.SetLastWriteTimeUtc(four + "0,0,0,.region", Noon.AddDays(3));
        Directory.SetLastWriteTimeUtc(four, Noon.AddDays(-1));
        MakeWorld("10", "-5", Noon);   // same time as world 1: the higher number first
        // Not worlds: other names, a file, and a link to a folder outside.
        MakeWorld("notes", "1", Noon.AddDays(9));
        MakeWorld("07", "1", Noon.AddDays(9));
        File.WriteAllText(WorldCatalog.WorldsFolder + "5", "");
        Directory.CreateSymbolicLink(WorldCatalog.WorldsFolder + "6", _outside);
        Preferences.SetInt(MenuManager.WorldTypeKey, 1);
        WorldCatalog.RememberType("1", 0);

        var worlds = WorldCatalog.List();

        Assert.Equal(new[] { "4", "2", "3", "10", "1" }, worlds.Select(w => w.Name));
        Assert.Equal(new int?[] { 99, null, null, -5, 4711 }, worlds.Select(w => w.Seed));
        // World 1 remembers hilly; the others were never started from the menu and show the current choice.
        Assert.Equal(new[] { 1, 1, 1, 1, 0 }, worlds.Select(w => w.Type));
        Assert.Equal(Noon.AddDays(3), worlds[0].LastPlayedUtc);
        Assert.Equal(Noon, worlds[4].LastPlayedUtc);
    }

    [Fact]
    public void No_worlds_folder_lists_nothing() => Assert.Empty(WorldCatalog.List());

    [Fact]
    public void Delete_removes_the_world_and_its_remembered_type_but_only_unlinks_links_inside_it()
    {
        string world = MakeWorld("2", "7", Noon);
        Directory.CreateDirectory(world + "sub");
        File.WriteAllText(world + "sub/file", "x");
        File.WriteAllText(Path.Combine(_outside, "keep"), "outside");
        Directory.CreateSymbolicLink(world + "folder link", _outside);
        File.CreateSymbolicLink(world + "file link", Path.Combine(_outside, "keep"));
        MakeWorld("3", "8", Noon);
        WorldCatalog.RememberType("2", 1);

        Assert.Null(WorldCatalog.Delete("2"));

        Assert.False(Directory.Exists(world));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(_outside, "keep")));
        Assert.False(Preferences.HasKey(WorldCatalog.TypeKeyPrefix + "2"));
        Assert.Equal(new[] { "3" }, WorldCatalog.List().Select(w => w.Name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("1/../..")]
    [InlineData("/tmp")]
    [InlineData("01")]
    [InlineData("9")]      // no such world
    [InlineData("6")]      // a link to a folder outside
    public void Delete_refuses_what_is_not_a_world_folder_inside_the_worlds_folder(string name)
    {
        MakeWorld("1", "3", Noon);
        File.WriteAllText(Path.Combine(_outside, "keep"), "outside");
        Directory.CreateSymbolicLink(WorldCatalog.WorldsFolder + "6", _outside);
        // A folder beside the worlds folder that "../outside" would name.
        Directory.CreateDirectory(DataFolder.Path + "/outside");

        Assert.NotNull(WorldCatalog.Delete(name));

        Assert.True(File.Exists(Path.Combine(_outside, "keep")));
        Assert.True(Directory.Exists(DataFolder.Path + "/outside"));
        Assert.True(Directory.Exists(WorldCatalog.FolderOf("1")));
        Assert.True(Directory.Exists(WorldCatalog.WorldsFolder));
    }

    [Fact]
    public void Delete_refuses_a_world_another_game_has_open()
    {
        string world = MakeWorld("3", "5", Noon);
        using (new FileStream(world + WorldLock.FileName, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Contains("open in another game", WorldCatalog.Delete("3"));
            Assert.True(File.Exists(world + Engine.SeedFileName));
        }
        Assert.Null(WorldCatalog.Delete("3"));
        Assert.False(Directory.Exists(world));
    }

    [Fact]
    public void A_new_world_after_playing_an_older_one_takes_a_number_no_folder_has()
    {
        MakeWorld("1", "1", Noon);
        MakeWorld("2", "2", Noon);
        MakeWorld("3", "3", Noon);
        Preferences.SetInt("worldInt", 1);   // the world list played world 1

        Engine.NewWorldName();

        Assert.Equal("4", Engine.WorldName);
        Assert.Equal(4, Preferences.GetInt("worldInt"));
        Assert.True(File.Exists(WorldCatalog.FolderOf("2") + Engine.SeedFileName));
    }
}
