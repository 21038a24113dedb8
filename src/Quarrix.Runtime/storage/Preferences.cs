using System.Text.Json;

namespace Quarrix.Runtime;

/// <summary>
/// A preference store: integers under string keys in one JSON file. Every change is written at once, atomically.
/// A file that cannot be parsed is reported once, moved aside (never deleted) and replaced by defaults.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    /// <summary>Opens (or starts) the store kept in <paramref name="path"/>.</summary>
    public PreferenceStore(string path)
    {
        FilePath = path;
        Load();
    }

    /// <summary>The file behind the store.</summary>
    public string FilePath { get; }

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    /// <summary>Stores a value and writes the file.</summary>
    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    /// <summary>Whether a value is stored under the key.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Removes the key and writes the file.</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(text);
            if (parsed == null) throw new JsonException("the file holds no object");
            foreach (var (k, v) in parsed) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = FilePath + ".corrupt";
            for (int i = 1; File.Exists(aside); i++) aside = FilePath + ".corrupt" + i;
            try
            {
                File.Move(FilePath, aside);
                Log.Warning($"Preferences: {FilePath} could not be read ({e.Message}); it was moved to {aside} and defaults are used.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Preferences: {FilePath} could not be read ({e.Message}) and could not be moved aside ({moveError.Message}); defaults are used and changes will not be stored.");
                _readOnly = true;
            }
            _values.Clear();
        }
    }

    private bool _readOnly;

    private void Save()
    {
        if (_readOnly) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(sorted, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not write {FilePath}: {e.Message}");
        }
    }
}

/// <summary>The preference store of the current data folder.</summary>
public static class Preferences
{
    /// <summary>File name of the store inside the data folder.</summary>
    public const string FileName = "preferences.json";

    private static PreferenceStore? _store;

    /// <summary>The open store (opened in the data folder on first use).</summary>
    public static PreferenceStore Store
    {
        get
        {
            if (_store == null) _ = DataFolder.Path;
            return _store!;
        }
    }

    /// <summary>Opens the store kept in <paramref name="path"/>.</summary>
    public static void Open(string path) => _store = new PreferenceStore(path);

    /// <summary>The value under the key, or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>Stores a value (written at once).</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Whether a value is stored under the key.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Removes a key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Every change is already on disk; kept for callers that flush at shutdown.</summary>
    public static void Flush() { }
}
