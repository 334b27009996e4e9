using System.Globalization;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>
/// Names an image by path (through its layout asset, or <see cref="targetPath"/>) and, optionally, a sprite in it,
/// and binds the image at run time to what shows it on this object. While enabled it holds one reference, keyed
/// by its instance number, on the cached texture of <see cref="currentPath"/>. Whatever took that reference (enabling,
/// or a load asked for while its object was never active), disabling or destroying gives it back, once.
/// </summary>
public class DynamicAsset : Component
{
    public DynamicAssetData? assetData;
    public bool autoLoad = true;
    /// <summary>Ask for a texture whose pixels stay readable (part of the cache key).</summary>
    public bool textureWriteEnable;
    /// <summary>Material slot for the renderer loaders; the default binds nothing.</summary>
    public int materialIndex = -1;
    /// <summary>Load the texture but never bind it.</summary>
    public bool isForceNoUpdate;
    public bool isAutoNativeSize;
    /// <summary>With <see cref="isAutoNativeSize"/>: size to the sprite's recorded source size.</summary>
    public bool useOriginSize;
    /// <summary>Never load by itself.</summary>
    public bool isForPreview;
    /// <summary>The target's position before any trim offset.</summary>
    public Vector2 originPos = new(1, 1);
    public bool isOriginPosSet;
    [SerializeField] private string? _spriteName;
    /// <summary>Texture property the renderer loaders set.</summary>
    public string nameId = "_MainTex";
    /// <summary>The path whose texture is held now.</summary>
    public string? currentPath;
    /// <summary>A path used when there is no layout asset.</summary>
    public string? targetPath;
    public int checkCount;

    private SpriteInfo? spriteInfo;
    private ILoader? _loader;
    private Texture2D? mTexture;
    private string? _referenceKey;

    // The sprite made last, with the layout and sprite name it was made for.
    private Sprite? _madeSprite;
    private DynamicAssetData? _madeData;
    private string? _madeName;
    // The cache entry this component's reference is on now (path and write mode as taken), if any.
    private string? _heldPath;
    private bool _heldWritable;

    public DynamicAssetData? dynamicAssetData
    {
        get => assetData;
        set
        {
            if (!ReferenceEquals(value, assetData)) _spriteName = "";
            assetData = value;
            if (!string.IsNullOrEmpty(value?.path)) LoadTexture(true, true);
        }
    }

    /// <summary>Setting it is ignored until a layout asset is set; then the sprite is made and shown at once.</summary>
    public string spriteName
    {
        get => _spriteName ?? "";
        set
        {
            if (assetData == null) return;
            _spriteName = value;
            var sprite = CreateSprite(false);
            currentLoader?.SetSprite(sprite, isAutoNativeSize);
        }
    }

    /// <summary>The wanted sprite's rectangle; empty without one.</summary>
    public Rect rect => CurrentSpriteInfo()?.rect ?? default;

    public Vector2 pivot => CurrentSpriteInfo()?.pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>How far the trimmed part's centre lies from the untrimmed picture's centre, in pixels.</summary>
    public Vector2 offset
    {
        get
        {
            var trim = assetData?.trimInfo;
            if (trim == null) return Vector2.Zero;
            return trim.trimRect.Center - new Vector2(trim.originWidth, trim.originHeight) * 0.5f;
        }
    }

    public Texture2D? mainTexture => mTexture;

    public ILoader? currentLoader => _loader ??= BinaryImageSettingAsset.Instance.CreateLoaderDelegate?.Invoke(this);

    /// <summary>This component's reference key in the texture cache, made once.</summary>
    private string ReferenceKey => _referenceKey ??= InstanceId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The sprite made last, while it still stands for the layout and sprite name set now and lies on the texture
    /// held now; null otherwise (a changed sprite name, a sprite marked to be made again, another texture).
    /// </summary>
    internal Sprite? currentSprite
    {
        get
        {
            var made = _madeSprite;
            if (made == null || !mTexture.Exists() || !ReferenceEquals(made.Texture, mTexture)) return null;
            if (!ReferenceEquals(_madeData, assetData) || !string.Equals(_madeName, spriteName, StringComparison.Ordinal)) return null;
            var info = spriteName.Length > 0 ? CurrentSpriteInfo() : assetData is { Count: > 0 } data ? data.sprites[0] : null;
            if (info is { isDirty: true }) return null;
            return made;
        }
    }

    private bool HasUsableData => assetData != null && assetData.IsUsable;

    /// <summary>The layout record of the wanted sprite, looked up again when the name changed.</summary>
    internal SpriteInfo? CurrentSpriteInfo()
    {
        if (spriteInfo == null || spriteInfo.name != spriteName) spriteInfo = assetData?.GetSpriteInfo(spriteName);
        return spriteInfo;
    }

    protected override void Awake()
    {
        DynamicAssetData.EnsureLoadable();
        if (BinaryImageSettingAsset.Instance.isAutoSetOffset && !isOriginPosSet)
        {
            originPos = currentLoader?.targetPos ?? Vector2.Zero;
            isOriginPosSet = true;
        }
        if (autoLoad && !isForPreview) LoadTexture(false, true);
    }

    protected override void Start()
    {
        if (autoLoad && !isForPreview) LoadTexture(false, true);
    }

    protected override void OnEnable() => LoadTexture(false, true);

    protected override void OnDisable() => UnloadTexture();

    protected override void OnDestroy() => UnloadTexture();

    // A component whose object never became active gets no OnDestroy, yet a load may have taken a reference.
    protected override void OnTornDown() => GiveBackReference(false);

    /// <summary>(Re)loads the texture when it is missing, stale or forced, then lets the loader bind it.</summary>
    public void LoadTexture(bool forceLoad, bool updateLoaded)
    {
        var usable = HasUsableData;
        var hasTargetPath = !string.IsNullOrEmpty(targetPath);
        if (!hasTargetPath && !usable) return;
        var stale = !mTexture.Exists()
            || ReferenceEquals(mTexture, Texture2D.WhiteTexture)
            || (assetData != null && currentPath != assetData.path)
            || mTexture!.Width <= 32
            || (assetData == null && currentPath != targetPath);
        // Forcing a load of the texture held now, onto a target that shows it already, would only make the same
        // sprite again: a recycled list row loads every image it has each time it is bound to another item.
        if (forceLoad && !stale && IsHeldAndShown(updateLoaded)) return;
        var held = mTexture;
        if (forceLoad || stale) LoadImage(usable, hasTargetPath, forceLoad);
        // The sprite is made afresh only when the force reloaded the very texture held before; one that swapped the
        // texture (a hidden image's placeholder for its picture) can take a sprite made earlier on the new texture.
        var remake = forceLoad && ReferenceEquals(held, mTexture);
        if (!isForceNoUpdate && updateLoaded) currentLoader?.Load(remake, isAutoNativeSize);
    }

    /// <summary>The cache still holds the texture of this image, and its target shows it (or is not to be updated).</summary>
    private bool IsHeldAndShown(bool updateLoaded)
    {
        if (string.IsNullOrEmpty(currentPath) || DynamicAssetManager.Existing is not { } manager) return false;
        if (_heldPath != currentPath || _heldWritable != textureWriteEnable) return false;
        if (!manager.Holds(currentPath, textureWriteEnable, mTexture!)) return false;
        return isForceNoUpdate || !updateLoaded || currentLoader?.isShowingCurrent == true;
    }

    /// <summary>Binds the layout asset at a path (through the manager's data loader) and the named sprite in it.</summary>
    public void LoadTexture(string assetDataPath, string sprName)
    {
        var load = DynamicAssetManager.LoadDynamicAssetDataDelegate;
        if (load == null) return;
        assetData = load(assetDataPath);
        if (!string.IsNullOrEmpty(assetData?.path)) LoadTexture(true, false);
        _spriteName = sprName;
        currentLoader?.Load(true, isAutoNativeSize);
    }

    /// <summary>Moves this component's reference to the layout's path (or <see cref="targetPath"/>) and takes the texture.</summary>
    public void LoadImage(bool isAssetReady, bool isPathReady, bool isForceReload)
    {
        if (isAssetReady)
        {
            if (string.IsNullOrEmpty(assetData!.path))
            {
                Log.Error("Missing Path: " + assetData.name);
                return;
            }
            SwitchPath(assetData.path);
        }
        else if (isPathReady)
        {
            SwitchPath(targetPath!);
        }
        if (string.IsNullOrEmpty(currentPath)) return;
        // A reference on another entry (another path, or the same path in the other write mode) goes back first.
        if (_heldPath != null && (_heldPath != currentPath || _heldWritable != textureWriteEnable)) GiveBackReference(true);
        var manager = DynamicAssetManager.Instance;
        if (manager == null) return;
        _heldPath = currentPath;
        _heldWritable = textureWriteEnable;
        mTexture = manager.GetTexture(currentPath, textureWriteEnable, ReferenceKey, true, false);
    }

    private void SwitchPath(string path)
    {
        if (currentPath == path) return;
        GiveBackReference(true);
        currentPath = path;
    }

    /// <summary>Gives the reference back to the entry it was taken on; nothing when none is held.</summary>
    private void GiveBackReference(bool logInfo)
    {
        if (_heldPath == null) return;
        var path = _heldPath;
        _heldPath = null;
        DynamicAssetManager.Existing?.RemoveTexture(path, _heldWritable, ReferenceKey, logInfo);
    }

    /// <summary>Gives the reference back and shows the white placeholder; turns <see cref="autoLoad"/> off.</summary>
    public void UnloadTexture()
    {
        autoLoad = false;
        mTexture = Texture2D.WhiteTexture;
        _loader?.Unload();
        GiveBackReference(false);
    }

    /// <summary>The sprite to show: from the manager's sprite maker, the wanted or first layout record, or the whole texture.</summary>
    public Sprite? CreateSprite(bool forceReload)
    {
        var sprite = MakeSprite(forceReload);
        _madeSprite = sprite;
        _madeData = assetData;
        _madeName = spriteName;
        return sprite;
    }

    private Sprite? MakeSprite(bool forceReload)
    {
        if (DynamicAssetManager.CreateSpriteDelegate is { } make) return make(assetData, spriteName);
        if (spriteName.Length > 0 && assetData?.GetSpriteInfo(spriteName) is { } info) return info.CreateSprite(mTexture, forceReload);
        if (assetData != null && assetData.Count > 0) return assetData.sprites[0].CreateSprite(mTexture, forceReload);
        if (BinaryImageSettingAsset.Instance.isCreateSpriteWhenNullInfo && mTexture.Exists())
            return Sprite.Create(mTexture!, new Rect(0, 0, mTexture!.Width, mTexture.Height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect);
        Log.Error("ERROR: Not sprite info set for this with name:" + spriteName);
        return null;
    }
}
