namespace Quarrix.Runtime;

/// <summary>Scenes built by code and registered by index. A load takes effect at the start of the next frame.</summary>
public static class SceneManager
{
    private static readonly Dictionary<int, Action> Builders = new();

    /// <summary>Registers (or replaces) the builder of scene <paramref name="index"/>.</summary>
    public static void Register(int index, Action builder) => Builders[index] = builder;

    /// <summary>Whether a builder exists for the index.</summary>
    public static bool IsRegistered(int index) => Builders.ContainsKey(index);

    /// <summary>Index of the scene loaded last, or −1.</summary>
    public static int ActiveSceneIndex => RuntimeHost.Current?.activeScene ?? -1;

    /// <summary>
    /// Requests scene <paramref name="index"/>: at the start of the next frame every object not kept across loads is
    /// destroyed and the scene's builder runs.
    /// </summary>
    public static void LoadScene(int index)
    {
        if (!Builders.ContainsKey(index)) throw new ArgumentException($"No scene is registered under index {index}.");
        RuntimeHost.Require().pendingScene = index;
    }

    internal static Action Builder(int index) => Builders[index];
}
