namespace Tintaloo.Engine;

/// <summary>
/// Loads scenes from scene files among the built-in resources: a scene named "Launch" is the resource
/// "Scenes/Launch.scene" (or "Launch.scene"). Installed on every host as a scene source.
/// </summary>
public static class SceneFiles
{
    public const string Folder = "Scenes";
    public const string Extension = ".scene";

    /// <summary>The scene source over the running host's resources.</summary>
    public static bool FromResources(string name, Scene into)
    {
        var host = GameHost.Current;
        if (host == null) return false;
        var store = host.Service<ResourceStore>();
        foreach (var candidate in Candidates(name))
        {
            var entry = store.Find(candidate);
            if (entry == null || entry.Extension != Extension) continue;
            string text;
            try { text = entry.ReadText(); }
            catch (IOException e)
            {
                Log.Error($"Scene '{name}': '{entry.Path}' could not be read: {e.Message}");
                return false;
            }
            return Build(text, $"Scene '{entry.Path}'", store, into);
        }
        return false;
    }

    private static IEnumerable<string> Candidates(string name)
    {
        var n = name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? name[..^Extension.Length] : name;
        yield return $"{Folder}/{n}{Extension}";
        yield return n + Extension;
    }

    /// <summary>Fills a scene being loaded from scene file text; false (logged) when the file is unusable.</summary>
    public static bool Build(string json, string file, IAssetSource assets, Scene into)
    {
        var objects = ObjectTreeDocument.Parse(json, file, ObjectTreeDocument.SceneFormat);
        if (objects is not { } list) return false;
        var host = GameHost.Current;
        if (host == null || host.Scenes.ActiveScene != into)
            throw new InvalidOperationException("Scene files are built only while their scene loads.");
        new ObjectTreeReader(file, assets).Build(list.EnumerateArray(), parent: null);
        return true;
    }
}
