/*
 * Drives the main menu's world list with simulated clicks over world folders made on disk.
 * OpenList writes two worlds, loads the menu and opens the list; each test then clicks row buttons
 * and checks the captions, the preferences, the active scene and the folders. Deleting takes two
 * steps: the row's button sets PendingDelete and brings up a question, and only confirming it
 * removes the folder. Buttons are addressed by row index from 0, so the order of the list decides
 * which world a click reaches.
 */
using System.Numerics;
using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix.Tests.Frontend;

/// <summary>The world list on the main menu, driven by pointer clicks: showing the worlds, playing one, deleting one.</summary>
public sealed class WorldListTests : IDisposable
{
    private readonly WorldFixture _world = new();

    public void Dispose() => _world.Dispose();

    private static readonly DateTime Noon = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    private static void MakeWorld(string name, int seed, DateTime written)
    {
        string folder = WorldCatalog.FolderOf(name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + Engine.SeedFileName, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The times are set last because creating the seed file also updates the folder's own
        // modification time.
        File.SetLastWriteTimeUtc(folder + Engine.SeedFileName, written);
        Directory.SetLastWriteTimeUtc(folder, written);
    }

    /// <summary>The menu with worlds 1 (flat, played last) and 2 (hilly), its world list opened by a click.</summary>
    private WorldList OpenList()
    {
        // World 1 is an hour newer than world 2, which puts it in row 0 and world 2 in row 1.
        MakeWorld("1", 111, Noon.AddHours(1));
        MakeWorld("2", 222, Noon);
        WorldCatalog.RememberType("1", 1);
        WorldCatalog.RememberType("2", 0);
        // World 2 is the current one at first, so playing world 1 has to change this preference.
        Preferences.SetInt("worldInt", 2);
        SceneManager.Register(MenuScene.Index, () => MenuScene.Build());
        SceneManager.Register(MenuManager.GameSceneIndex, () => new GameObject("world marker"));
        SceneManager.LoadScene(MenuScene.Index);
        _world.Step();
        ClickOn(WorldList.OpenButtonName);
        return GameObject.FindObjectOfType<WorldList>()!;
    }

    private void ClickOn(string name)
    {
        var button = GameObject.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + name);
        var r = button.rectTransform.rect;
        // The pointer is placed at the middle of the named button, but whatever covers that point
        // receives the click.
        Input.SetPointer(new Vector2(r.x + r.width / 2, r.y + r.height / 2), Vector2.Zero);
        Input.SetMouseButton(0, true);
        _world.Step();
        Input.SetMouseButton(0, false);
        _world.Step();
    }

    /// <summary>
    /// Unused rows stay in Rows with an empty caption, so they are filtered out; the order of the
    /// rest is kept.
    /// </summary>
    private static string[] Captions(WorldList list) => list.Rows.Select(r => r.caption!.text).Where(t => t.Length > 0).ToArray();

    [Fact]
    public void The_list_shows_each_world_with_seed_and_type_the_last_played_first()
    {
        var list = OpenList();

        Assert.True(list.gameObject.activeInHierarchy);
        var captions = Captions(list);
        Assert.Equal(2, captions.Length);
        Assert.StartsWith("World 1   seed 111   flat   ", captions[0]);
        Assert.StartsWith("World 2   seed 222   hilly   ", captions[1]);
        // The file time is set in UTC but shown in local time, so the expected text is converted
        // in the same way and holds in any time zone.
        Assert.EndsWith(Noon.AddHours(1).ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), captions[0]);
        Assert.False(list.Rows[2].play!.activeSelf);   // empty rows have no buttons
    }

    [Fact]
    public void Play_makes_the_world_current_with_its_type_and_starts_play()
    {
        OpenList();
        // The type is set to hilly first, so the 1 expected below can only come from the type
        // remembered for world 1.
        Preferences.SetInt(MenuManager.WorldTypeKey, 0);

        ClickOn(WorldList.ButtonName("Play", 0));
        _world.Step();

        Assert.Equal(MenuManager.GameSceneIndex, SceneManager.ActiveSceneIndex);
        Assert.Equal(1, Preferences.GetInt("worldInt"));
        Assert.Equal(1, Preferences.GetInt(MenuManager.WorldTypeKey));
        // Playing one world leaves the folder of the other in place.
        Assert.True(Directory.Exists(WorldCatalog.FolderOf("2")));
    }

    [Fact]
    public void Delete_asks_first_keeps_the_world_on_cancel_and_deletes_it_only_on_confirmation()
    {
        var list = OpenList();

        ClickOn(WorldList.ButtonName("Delete", 1));
        // The first click only records which world is meant; its folder must still be there.
        Assert.Equal("2", list.PendingDelete);
        Assert.True(GameObject.Find(WorldList.ConfirmButtonName)!.activeInHierarchy);
        Assert.True(Directory.Exists(WorldCatalog.FolderOf("2")));
        // While the question is up, a click on a row's Play button reaches the confirmation's shade, not the row.
        ClickOn(WorldList.ButtonName("Play", 0));
        Assert.Equal(MenuScene.Index, SceneManager.ActiveSceneIndex);

        ClickOn(WorldList.CancelButtonName);
        Assert.Null(list.PendingDelete);
        Assert.True(Directory.Exists(WorldCatalog.FolderOf("2")));
        // Cancelling clears the pending world and leaves both rows, so the delete can be started
        // afresh below.
        Assert.Equal(2, Captions(list).Length);

        ClickOn(WorldList.ButtonName("Delete", 1));
        ClickOn(WorldList.ConfirmButtonName);

        Assert.False(Directory.Exists(WorldCatalog.FolderOf("2")));
        Assert.True(Directory.Exists(WorldCatalog.FolderOf("1")));
        // The first seven characters are exactly "World 1", which leaves out the seed, type and
        // time.
        Assert.Equal(new[] { "World 1" }, Captions(list).Select(c => c[..7]));
        Assert.Null(GameObject.Find(WorldList.ConfirmButtonName));   // the question is gone
    }

    [Fact]
    public void A_world_that_cannot_be_deleted_stays_listed_with_the_reason()
    {
        var list = OpenList();
        string lockPath = WorldCatalog.FolderOf("1") + WorldLock.FileName;
        // Holding the lock file open with FileShare.None imitates another game using world 1. The
        // stream stays open until the test ends, so the deletion meets the lock.
        using var other = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        ClickOn(WorldList.ButtonName("Delete", 0));
        ClickOn(WorldList.ConfirmButtonName);

        Assert.True(Directory.Exists(WorldCatalog.FolderOf("1")));
        Assert.Equal("Not deleted: world 1 is open in another game", list.status!.text);
        // The refused world keeps its row, and the reason appears in the status text.
        Assert.Equal(2, Captions(list).Length);
    }
}
