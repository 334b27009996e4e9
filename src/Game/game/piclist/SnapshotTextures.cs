using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Piclist;

/// <summary>
/// The saved doll pictures the list shows, decoded from disk once per path and kept while the list lives, so
/// scrolling a cell back into view never reads its files again. The list is built afresh on every visit, so a doll
/// saved on the colouring page shows its new pictures when the player comes back.
/// </summary>
internal sealed class SnapshotTextures
{
    private readonly Dictionary<string, Texture2D?> _byPath = new(StringComparer.Ordinal);

    public int Count => _byPath.Count;

    /// <summary>The picture at the path, or null when there is none (also remembered, so a missing file is asked for once).</summary>
    public Texture2D? Get(string path)
    {
        if (_byPath.TryGetValue(path, out var known) && (known == null || known.Exists())) return known;
        var texture = Utilities.GetTextureFromDisk(path);
        _byPath[path] = texture;
        return texture;
    }

    /// <summary>Drops the picture of a path, so the next look reads the file again.</summary>
    public void Forget(string path)
    {
        if (_byPath.Remove(path, out var texture) && texture.Exists()) EngineObject.Destroy(texture!);
    }

    public void Clear()
    {
        foreach (var texture in _byPath.Values)
            if (texture.Exists()) EngineObject.Destroy(texture!);
        _byPath.Clear();
    }
}
