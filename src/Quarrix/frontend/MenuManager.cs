using Quarrix.Runtime;
using Quarrix.Runtime.UI;

namespace Quarrix;

/// <summary>
/// The main menu: the world-type choice, the buttons that start play (in the current world, or in one chosen from
/// the world list), and a flash picture that lights up briefly at random moments.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>Index of the world scene, loaded by both start buttons.</summary>
    public const int GameSceneIndex = 1;

    /// <summary>Preference key of the world type (0 survival, 1 flat).</summary>
    public const string WorldTypeKey = "WorldType";

    /// <summary>A flash starts when the frame's draw from [0, <see cref="FlashDrawRange"/>] is below 1.</summary>
    public const float FlashDrawRange = 300f;

    /// <summary>How long a flash stays shown, in seconds of game time.</summary>
    public const float FlashSeconds = 0.15f;

    /// <summary>The flash picture; its object is shown only during a flash.</summary>
    public Image? Flash;

    /// <summary>The survival choice's background, tinted while survival is the stored choice (optional).</summary>
    public Image? SurvivalChoice;

    /// <summary>The flat choice's background, tinted while flat is the stored choice (optional).</summary>
    public Image? FlatChoice;

    /// <summary>Tint of the chosen world type.</summary>
    public Color selectedColor = new(0.22f, 0.58f, 0.30f, 0.95f);

    /// <summary>Tint of the other world type.</summary>
    public Color unselectedColor = new(0.20f, 0.23f, 0.30f, 0.85f);

    /// <summary>
    /// The menu runs at full speed with a free, visible cursor, whatever the scene before left behind: entered from
    /// the paused in-game window the time scale would still be 0.0001 and a flash would stay lit for 1,500 s.
    /// </summary>
    public override void Start()
    {
        Time.timeScale = 1f;
        TouchInput.cursorVisible = true;
        TouchInput.lockCursor = false;
    }

    /// <summary>Starts this frame's flash task and shows which world type is chosen.</summary>
    public override void Update()
    {
        StartTask(FlashOnce());
        ShowChoice();
    }

    /// <summary>Button action: new chunks are generated as the hilly world with trees and animals.</summary>
    public void SelectSurvival()
    {
        Preferences.SetInt(WorldTypeKey, 0);
        ShowChoice();
    }

    /// <summary>Button action: new chunks are generated as the flat world.</summary>
    public void SelectFlat()
    {
        Preferences.SetInt(WorldTypeKey, 1);
        ShowChoice();
    }

    /// <summary>Button action: starts play in the current world (the world counter decides which one).</summary>
    public void NewGame() => StartPlay();

    /// <summary>Button action: starts play in the current world, as <see cref="NewGame"/>.</summary>
    public void LoadingGame() => StartPlay();

    /// <summary>
    /// World list action: makes world <paramref name="name"/> the current one (the world counter takes its number)
    /// and starts play in it with the world type it was last played with.
    /// </summary>
    public void PlayWorld(string name)
    {
        if (!int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number)) return;
        Preferences.SetInt(WorldTypeKey, WorldCatalog.TypeOf(name));
        Preferences.SetInt("worldInt", number);
        StartPlay();
    }

    // The world list shows each world with the type it was last started with.
    private static void StartPlay()
    {
        string name = Preferences.GetInt("worldInt", 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        WorldCatalog.RememberType(name, Preferences.GetInt(WorldTypeKey, 0));
        SceneManager.LoadScene(GameSceneIndex);
    }

    /// <summary>Button action: does nothing.</summary>
    public void MoreApps() { }

    // One draw per task; each task hides the picture when its own wait ends, even if a later task showed it again.
    private IEnumerator<Wait> FlashOnce()
    {
        if (GameRandom.Range(0f, FlashDrawRange) >= 1f || Flash == null) yield break;
        Flash.gameObject.SetActive(true);
        yield return Wait.Seconds(FlashSeconds);
        if (Flash != null && !Flash.IsDestroyed) Flash.gameObject.SetActive(false);
    }

    private void ShowChoice()
    {
        bool flat = Preferences.GetInt(WorldTypeKey, 0) == 1;
        if (SurvivalChoice != null) SurvivalChoice.color = flat ? unselectedColor : selectedColor;
        if (FlatChoice != null) FlatChoice.color = flat ? selectedColor : unselectedColor;
    }
}
