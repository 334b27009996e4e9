using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>
/// One texture per image path and write mode for every <see cref="DynamicAsset"/>, with the reference keys of its
/// holders. Once a second it visits the cached textures, one per frame, and releases those nobody holds; after a
/// pass that released any, it unloads the engine's unused assets and collects garbage, each only in a frame the
/// native receiver does not report busy. It loads nothing itself: the program installs a load function.
/// </summary>
public sealed partial class DynamicAssetManager : MonoSingleton<DynamicAssetManager>
{
    /// <summary>What belongs to one run: the live manager, the load functions the program installed (a new host starts with none) and the shared transparent sprite.</summary>
    private sealed class RunData
    {
        public DynamicAssetManager? Live;
        public Func<string, bool, bool, Texture2D?>? LoadTextureFromBytes;
        public Func<string, Texture2D?>? LoadTexture;
        public Func<string, byte[]?>? LoadTextureBytes;
        public Func<DynamicAssetData?, string, Sprite?>? CreateSprite;
        public Func<string, DynamicAssetData?>? LoadDynamicAssetData;
        public Sprite? TransparentSprite;
    }

    private static RunData S => RunState.Get<RunData>();

    private static readonly WaitForSeconds oneSecond = G.OneSecond;

    /// <summary>Log the status text before every sweep.</summary>
    public bool logDetails;
    /// <summary>After a sweep that released textures, unload the engine's assets that nothing uses any more.</summary>
    public bool isAutoCallEngineReleaseEnabled = true;
    /// <summary>After such a sweep, collect garbage.</summary>
    public bool isAutoCallSystemGC = true;
    /// <summary>A texture was released during the current sweep.</summary>
    public bool isAnyDisposed;

    private readonly Dictionary<string, TextureInfo> mCached = new(StringComparer.Ordinal);
    private bool _sweepPending;

    /// <summary>The engine-wide unload and the collection, replaceable so their timing can be watched.</summary>
    internal Func<AsyncOperation> unloadUnusedAssets = Resources.UnloadUnusedAssets;
    internal Action collectGarbage = static () => GC.Collect();

    // The load functions belong to one run of the game: a new host starts with none installed.

    /// <summary>(path, not readable, has alpha) → texture.</summary>
    public static Func<string, bool, bool, Texture2D?>? LoadTextureFromBytesDelegate { get => S.LoadTextureFromBytes; set => S.LoadTextureFromBytes = value; }

    /// <summary>path → texture. The game installs this one.</summary>
    public static Func<string, Texture2D?>? LoadTextureDelegate { get => S.LoadTexture; set => S.LoadTexture = value; }

    /// <summary>path → bytes of an encoded image.</summary>
    public static Func<string, byte[]?>? LoadTextureBytesDelegate { get => S.LoadTextureBytes; set => S.LoadTextureBytes = value; }

    /// <summary>Replaces the sprite making of <see cref="DynamicAsset.CreateSprite"/> when set.</summary>
    public static Func<DynamicAssetData?, string, Sprite?>? CreateSpriteDelegate { get => S.CreateSprite; set => S.CreateSprite = value; }

    /// <summary>path → layout asset, for <see cref="DynamicAsset.LoadTexture(string, string)"/>.</summary>
    public static Func<string, DynamicAssetData?>? LoadDynamicAssetDataDelegate { get => S.LoadDynamicAssetData; set => S.LoadDynamicAssetData = value; }

    /// <summary>The live manager, without making one (for components giving references back while the run ends).</summary>
    internal static DynamicAssetManager? Existing
    {
        get
        {
            return S.Live.Exists() ? S.Live : null;
        }
    }

    /// <summary>The cache entries by key (path, "_", "True" or "False").</summary>
    public IReadOnlyDictionary<string, TextureInfo> Cached => mCached;

    public static string CacheKey(string path, bool writable) => path + "_" + (writable ? "True" : "False");

    // The cache key of each path and write mode, made once: images take and give back their textures every time
    // their object is shown or hidden (a recycled list row does both on every bind).
    private readonly Dictionary<(string Path, bool Writable), string> mKeys = new();

    private string KeyOf(string path, bool writable)
    {
        if (!mKeys.TryGetValue((path, writable), out var key)) mKeys[(path, writable)] = key = CacheKey(path, writable);
        return key;
    }

    /// <summary>Whether the cache holds <paramref name="texture"/> as the texture of the path in the write mode.</summary>
    internal bool Holds(string path, bool writable, Texture2D texture) =>
        mCached.TryGetValue(KeyOf(path, writable), out var info) && ReferenceEquals(info.texture, texture);

    protected override void Init()
    {
        S.Live = this;
        DynamicAssetData.EnsureLoadable();
        _sweepPending = true;
    }

    protected override void OnEnable()
    {
        // The sweep starts once, as soon as the manager is live; once it has ended it stays ended.
        if (!_sweepPending) return;
        _sweepPending = false;
        StartTask(Sweep());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.Live, this)) S.Live = null;
        base.OnDestroy();
    }

    /// <summary>
    /// The texture at a path in a write mode, taken under a reference key: the cached one, else loaded by the
    /// first load function installed. Null when none is installed or the load fails (logged); a new key is then
    /// not cached. <paramref name="forceLoad"/> has no effect.
    /// </summary>
    public Texture2D? GetTexture(string path, bool textureWritable, string referenceKey, bool hasAlpha, bool forceLoad)
    {
        try
        {
            return Take(path, textureWritable, referenceKey, hasAlpha);
        }
        catch (Exception e)
        {
            Log.Error("Load Faild:" + path + "\n" + e.Message + "\n" + e.StackTrace);
            return null;
        }
    }

    private Texture2D? Take(string path, bool writable, string referenceKey, bool hasAlpha)
    {
        var fromBytes = LoadTextureFromBytesDelegate;
        var fromPath = LoadTextureDelegate;
        var bytesOf = LoadTextureBytesDelegate;
        if (fromBytes == null && fromPath == null && bytesOf == null) throw new InvalidOperationException("Load Texture Delegate not set yet!");

        var key = KeyOf(path, writable);
        if (mCached.TryGetValue(key, out var info) && info.texture != null && !info.texture.Exists()) info.texture = null;
        if (info?.texture != null)
        {
            info.AddReference(referenceKey);
            if (info.texture.Width > 2) return info.texture;
        }
        info ??= new TextureInfo(this, path, writable);
        info.AddReference(referenceKey);

        if (fromBytes != null)
        {
            if (info.texture == null)
            {
                var loaded = fromBytes(path, !writable, hasAlpha);
                if (loaded == null) return Failed(path);
                loaded.Name = LastPart(path);
                loaded.WrapMode = TextureWrapMode.Clamp;
                info.texture = loaded;
            }
        }
        else if (fromPath != null)
        {
            if (info.texture == null)
            {
                var loaded = fromPath(path);
                if (loaded == null) return Failed(path);
                info.texture = loaded;
            }
        }
        else
        {
            var bytes = bytesOf!(path);
            var texture = info.texture ?? new Texture2D(2, 2, hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, false);
            if (bytes != null) texture.LoadImage(bytes, !writable);
            texture.Name = LastPart(path);
            texture.WrapMode = TextureWrapMode.Clamp;
            info.texture = texture;
        }
        mCached[key] = info;
        return info.texture;
    }

    private static Texture2D? Failed(string path)
    {
        Log.Error("load failed: " + path);
        return null;
    }

    private static string LastPart(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>Gives a reference back; the texture itself goes later, in the sweep.</summary>
    public void RemoveTexture(string path, bool textureWritable, string referenceKey, bool logInfo)
    {
        if (string.IsNullOrEmpty(path)) return;
        var key = KeyOf(path, textureWritable);
        if (mCached.TryGetValue(key, out var info)) info.RemoveReference(referenceKey);
        else if (logInfo) Log.Warning("not find: " + key);
    }

    private readonly List<string> mSweepKeys = new();

    private IEnumerator Sweep()
    {
        while (true)
        {
            if (!IsActiveAndEnabled) yield break;
            if (logDetails) Log.Info(LogStatusInfo());
            yield return oneSecond;
            // The keys are copied (entries may go while the sweep waits), into one list kept for every pass.
            var keys = mSweepKeys;
            keys.Clear();
            keys.AddRange(mCached.Keys);
            isAnyDisposed = false;
            foreach (var key in keys)
            {
                var info = mCached[key];
                if (info.texture == null) continue;
                // What info.Dispose() does, inline: a task per texture every second would be garbage every second.
                yield return null;
                info.Dispose(false);
            }
            if (!isAnyDisposed) continue;
            if (isAutoCallEngineReleaseEnabled && !NativeBusy) yield return unloadUnusedAssets();
            yield return null;
            if (isAutoCallSystemGC && !NativeBusy) collectGarbage();
        }
    }

    /// <summary>The native receiver reports the frame busy (no receiver: never busy).</summary>
    private static bool NativeBusy => KPApplication.AppInstance is { } app && app.Exists() && app.Busy;

    /// <summary>
    /// The page switch's release: every cached texture that nobody holds, or only the empty key holds, is let go
    /// one frame later unless a reference was taken in between. The task ends once these releases have run.
    /// </summary>
    public StepTask UnloadAllUnreferencedTextures() => StartTask(ReleaseUnreferenced());

    private IEnumerator ReleaseUnreferenced()
    {
        var free = new List<TextureInfo>();
        foreach (var key in mCached.Keys.ToList())
        {
            var info = mCached[key];
            if (info.texture == null) continue;
            var refs = info.referenceTag;
            if (refs.Count == 0 || (refs.Count == 1 && refs[0].Length == 0))
            {
                refs.Clear();
                free.Add(info);
            }
        }
        yield return null;
        foreach (var info in free) info.Dispose(false);
    }

    /// <summary>Unloads the engine's unused assets, waits for that, then collects garbage.</summary>
    public StepTask DisposeDynamicAsset() => StartTask(DisposeAll());

    private IEnumerator DisposeAll()
    {
        yield return unloadUnusedAssets();
        collectGarbage();
    }

    /// <summary>Bytes the cached textures that exist take.</summary>
    public long GetUsedMemories()
    {
        long sum = 0;
        foreach (var info in mCached.Values)
            if (info.texture.Exists()) sum += info.texture!.MemorySize;
        return sum;
    }

    public string LogStatusInfo()
    {
        const double mb = 1.0 / (1 << 20);
        var held = mCached.Values.Where(i => i.texture.Exists()).ToList();
        var text = new StringBuilder();
        text.Append(string.Format(CultureInfo.InvariantCulture, "Total Textures: {0}  <color=red>Memories: {1:F1}MB/{2:F1}MB</color>\n",
            held.Count, GetUsedMemories() * mb, GC.GetTotalMemory(false) * mb));
        foreach (var info in held)
            text.Append(string.Format(CultureInfo.InvariantCulture,
                "References: {0} <-- <color=green>{4:F1}MB {1}</color> writable: {2}   GO: <color=green>{3}</color>\n",
                info.ReferenceCount, info.path.PadRight(60), (info.writeable ? "True" : "False").PadRight(10),
                string.Join("  ", info.referenceTag), info.texture!.MemorySize * mb));
        return text.ToString().Replace('\\', '/');
    }

    /// <summary>A 2x2 fully transparent sprite, made once.</summary>
    public static Sprite transparentSprite
    {
        get
        {
            if (S.TransparentSprite.Exists() && S.TransparentSprite!.Texture.Exists()) return S.TransparentSprite;
            var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false, "transparentSprite");
            texture.Fill(new Color32(255, 255, 255, 0));
            texture.Apply();
            S.TransparentSprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), Vector2.Zero, 100f, 0, SpriteMeshType.Tight, default, "transparentSprite");
            return S.TransparentSprite;
        }
    }
}
