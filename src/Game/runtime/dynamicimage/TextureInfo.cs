using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>One cached texture with the reference keys of those holding it.</summary>
public sealed class TextureInfo
{
    private readonly DynamicAssetManager _manager;

    public TextureInfo(DynamicAssetManager manager, string path, bool writeable)
    {
        _manager = manager;
        this.path = path;
        this.writeable = writeable;
    }

    public readonly List<string> referenceTag = new();
    /// <summary>The texture, or null once released.</summary>
    public Texture2D? texture;
    public readonly bool writeable;
    public readonly string path;

    public int ReferenceCount => referenceTag.Count;

    public void AddReference(string key)
    {
        if (!referenceTag.Contains(key)) referenceTag.Add(key);
    }

    public void RemoveReference(string key) => referenceTag.Remove(key);

    /// <summary>Waits one frame, then releases the texture unless someone holds it by then.</summary>
    public IEnumerator Dispose()
    {
        yield return null;
        Dispose(false);
    }

    /// <summary>Releases the texture (destroyed, or unloaded as an asset, by the settings' data mode) unless held and not forced.</summary>
    public void Dispose(bool force)
    {
        if (referenceTag.Count > 0 && !force) return;
        if (texture == null) return;
        _manager.isAnyDisposed = true;
        if (BinaryImageSettingAsset.Instance.dataMode == BinaryDataMode.Binary) EngineObject.Destroy(texture);
        else Resources.UnloadAsset(texture);
        texture = null;
    }
}
