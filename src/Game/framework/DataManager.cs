using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Values that live as long as the scene they were saved in: one table per loaded scene, made when the scene loads
/// and emptied when it unloads. The store is run state, so a new run starts with no values.
/// </summary>
public sealed class DataManager : IDisposable
{
    private readonly Dictionary<string, Dictionary<object, object?>> m_UserDataDictionary = new(StringComparer.Ordinal);
    private SceneManager? _scenes;

    /// <summary>The store of the current run.</summary>
    public static DataManager GetInstance() => RunState.Get<DataManager>();

    /// <summary>Made once per run: listens to the scene changes and starts a table for the scene active now.</summary>
    public DataManager()
    {
        _scenes = GameHost.Current?.Scenes;
        if (_scenes == null) return;
        _scenes.SceneLoaded += OnSceneLoaded;
        _scenes.SceneUnloaded += OnSceneUnloaded;
        m_UserDataDictionary[_scenes.ActiveScene.Name] = new Dictionary<object, object?>();
    }

    public void Dispose()
    {
        if (_scenes == null) return;
        _scenes.SceneLoaded -= OnSceneLoaded;
        _scenes.SceneUnloaded -= OnSceneUnloaded;
        _scenes = null;
        m_UserDataDictionary.Clear();
    }

    /// <summary>Sets the key in the active scene's table (made when it has none), replacing an earlier value.</summary>
    public void SaveUserData(object key, object? value)
    {
        var name = ActiveSceneName;
        if (!m_UserDataDictionary.TryGetValue(name, out var table)) m_UserDataDictionary[name] = table = new Dictionary<object, object?>();
        table[key] = value;
    }

    /// <summary>The value of the key in the active scene's table, or null when it holds none.</summary>
    public object? GetUserData(object key) =>
        m_UserDataDictionary.TryGetValue(ActiveSceneName, out var table) && table.TryGetValue(key, out var value) ? value : null;

    public bool ContainsUserData(object key) =>
        m_UserDataDictionary.TryGetValue(ActiveSceneName, out var table) && table.ContainsKey(key);

    private string ActiveSceneName => _scenes?.ActiveScene.Name ?? "";

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // A scene loaded beside another gets no table; values saved while it is active go into one made on demand.
        if (mode == LoadSceneMode.Additive) return;
        if (!m_UserDataDictionary.ContainsKey(scene.Name)) m_UserDataDictionary[scene.Name] = new Dictionary<object, object?>();
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (!m_UserDataDictionary.Remove(scene.Name, out var table)) return;
        table.Clear();
    }
}
