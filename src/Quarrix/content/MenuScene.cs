using Quarrix.Runtime;

namespace Quarrix;

/// <summary>Scene 0, the main menu: the world type choice and the buttons that start play.</summary>
public static class MenuScene
{
    /// <summary>Index of the menu scene.</summary>
    public const int Index = 0;

    /// <summary>Registers the menu scene under index 0.</summary>
    public static void Register() => SceneManager.Register(Index, Build);

    /// <summary>Builds the menu into the current runtime.</summary>
    public static void Build()
    {
        var cam = new GameObject("Menu Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>().backgroundColor = WorldView.Sky;
    }
}
