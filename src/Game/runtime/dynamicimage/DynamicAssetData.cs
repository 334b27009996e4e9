using System.Text.Json.Serialization;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>
/// The layout of one image bound at run time: the image's path (the texture cache's key), how it was trimmed,
/// and the sprites cut from it. Stored as JSON ("&lt;icon path&gt;_dynamic.asset").
/// </summary>
public sealed class DynamicAssetData
{
    /// <summary>".bytes" counts as no path.</summary>
    public const string NoPath = ".bytes";

    public string? path;
    public TrimInfo? trimInfo;
    /// <summary>Kept from preparation; nothing reads it at run time.</summary>
    public ResizeInfo? resizeInfo;

    private List<SpriteInfo>? _sprites;
    private readonly Dictionary<string, Sprite> mSpriteDict = new(StringComparer.Ordinal);

    /// <summary>The asset's own name (its file name), for messages.</summary>
    [JsonIgnore] public string name = "";

    public List<SpriteInfo> sprites
    {
        get => _sprites ??= new List<SpriteInfo>();
        set => _sprites = value;
    }

    [JsonIgnore] public int Count => _sprites?.Count ?? 0;

    /// <summary>Has a path that names an image.</summary>
    internal bool IsUsable => path != NoPath;

    public string GetImageName()
    {
        if (string.IsNullOrEmpty(path)) return "";
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    public bool IsTrimValid() => trimInfo != null && trimInfo.originWidth != 0 && trimInfo.originHeight != 0;

    public bool Contains(string name) => sprites.Any(s => s.name == name);

    /// <summary>An unnamed sprite when there is one, else the one of that exact name, else the first; null when empty.</summary>
    public SpriteInfo? GetSpriteInfo(string? name)
    {
        var list = sprites;
        if (list.Count == 0) return null;
        foreach (var s in list)
            if (string.IsNullOrEmpty(s.name)) return s;
        foreach (var s in list)
            if (s.name == name) return s;
        return list[0];
    }

    /// <summary>
    /// Every named sprite whose name holds all the blank-separated words of <paramref name="match"/>, in any
    /// letter case, in list order; an empty match gives the list itself.
    /// </summary>
    public List<SpriteInfo> GetListOfSprites(string? match)
    {
        if (string.IsNullOrEmpty(match)) return sprites;
        var words = match.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.ToLowerInvariant()).ToArray();
        var found = new List<SpriteInfo>();
        foreach (var s in sprites)
        {
            if (string.IsNullOrEmpty(s.name)) continue;
            var lower = s.name.ToLowerInvariant();
            if (words.All(w => lower.Contains(w, StringComparison.Ordinal))) found.Add(s);
        }
        return found;
    }

    /// <summary>The sprite made before under that name, else the sprite of the info with that exact name; null when none has it.</summary>
    public Sprite? GetSprite(string name, Texture2D? texture)
    {
        if (mSpriteDict.TryGetValue(name, out var made) && made.Texture.Exists()) return made;
        var info = sprites.FirstOrDefault(s => s.name == name);
        return info == null ? null : GetSprite(info, texture);
    }

    public Sprite? GetSprite(SpriteInfo info, Texture2D? texture)
    {
        var key = info.name ?? "";
        if (mSpriteDict.TryGetValue(key, out var made) && made.Texture.Exists()) return made;
        var sprite = info.CreateSprite(texture, false);
        info.sprite = sprite;
        if (sprite != null) mSpriteDict[key] = sprite;
        return sprite;
    }

    public SpriteInfo? RectAt(int index) => index >= 0 && index < Count ? sprites[index] : null;

    public void Remove(SpriteInfo info) => sprites.Remove(info);

    public void Remove(IEnumerable<SpriteInfo> infos)
    {
        foreach (var info in infos.ToList()) sprites.Remove(info);
    }

    /// <summary>Adds a sprite, or gives the listed one of that name the new rect and guid (its source sizes stay).</summary>
    public SpriteInfo Add(string name, Rect rect, string guid, int originalWidth, int originalHeight)
    {
        var listed = sprites.FirstOrDefault(s => s.name == name);
        if (listed != null)
        {
            listed.rect = rect;
            listed.textureGUID = guid;
            return listed;
        }
        var info = new SpriteInfo { name = name, rect = rect, textureGUID = guid, originWidth = originalWidth, originHeight = originalHeight };
        sprites.Add(info);
        return info;
    }

    /// <summary>
    /// Makes layout assets loadable from the running host's resources and bundles (once per host). The resource
    /// lookup reads them like any other asset, so this must happen before the first one is asked for.
    /// </summary>
    public static void EnsureLoadable()
    {
        var host = GameHost.Current;
        if (host == null) return;
        var store = host.Service<ResourceStore>();
        if (store.HasLoader(typeof(DynamicAssetData))) return;
        store.RegisterLoader(entry =>
        {
            var data = SettingsAssets.Parse<DynamicAssetData>(entry.ReadText(), entry.Path);
            if (data != null) data.name = entry.Name;
            return data;
        });
    }
}
