using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Tests.Runtime.DynamicImage;

/// <summary>
/// A host with the image settings asset and a texture source that makes a texture per path on demand
/// (counting the loads). Paths listed in <see cref="Widths"/> get that width; others are 256 x 128.
/// </summary>
internal sealed class DynamicImageFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Dictionary<string, int> Loads { get; } = new();
    public Dictionary<string, int> Widths { get; } = new();
    public HashSet<string> Missing { get; } = new();
    public int EngineUnloads { get; private set; }
    public int Collections { get; private set; }

    public DynamicImageFixture(string dataMode = "Binary", bool autoOffset = false)
    {
        Resources.Store.AddMemory("BinaryImageSetting.json",
            $$"""{ "dataMode": "{{dataMode}}", "isCreateSpriteWhenNullInfo": true, "isAutoSetOffset": {{(autoOffset ? "true" : "false")}} }""");
        DynamicAssetManager.LoadTextureDelegate = Load;
        var manager = Manager;
        manager.unloadUnusedAssets = () => { EngineUnloads++; return Resources.UnloadUnusedAssets(); };
        manager.collectGarbage = () => Collections++;
    }

    public DynamicAssetManager Manager => DynamicAssetManager.Instance!;

    private Texture2D? Load(string path)
    {
        Loads[path] = Loads.GetValueOrDefault(path) + 1;
        if (Missing.Contains(path)) return null;
        var t = new Texture2D(Widths.GetValueOrDefault(path, 256), 128, TextureFormat.RGBA32, false, path);
        t.Fill(new Color(1, 0.5f, 0.25f, 1));
        t.Apply();
        return t;
    }

    /// <summary>The native receiver, reporting every frame busy from the moment tasks run when asked.</summary>
    public void MakeEveryFrameBusy()
    {
        new SceneObject("native").AddComponent<KPApplication>();
        Host.AddFrameHook(FrameStage.PreTasks, () => Host.AdvanceClock(0.02));
    }

    /// <summary>Enough frames for the sweep's one-second wait and one frame per cached texture.</summary>
    public void RunSweep(int cachedTextures = 1) => Host.RunFrames(62 + cachedTextures + 3);

    public static DynamicAssetData Sheet(string path, params SpriteInfo[] sprites) =>
        new() { path = path, name = "sheet_dynamic", sprites = sprites.ToList() };

    public static SpriteInfo Info(string name, float x, float y, float w, float h, int ppu = 100) =>
        new() { name = name, rect = new Rect(x, y, w, h), pixelsPerUnit = ppu, originWidth = (int)w * 2, originHeight = (int)h * 2 };

    /// <summary>A UI object under a canvas with the given target component, then the dynamic image.</summary>
    public static (SceneObject Obj, DynamicAsset Dyn) UiIcon<T>(DynamicAssetData? data, string sprite = "", bool nativeSize = false) where T : Component, new()
    {
        var canvas = SceneObject.Find("Canvas") ?? new SceneObject("Canvas", new RectTransform());
        canvas.GetOrAddComponent<Canvas>();
        var obj = new SceneObject("Icon", new RectTransform());
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<T>();
        return (obj, Attach(obj, data, sprite, nativeSize));
    }

    /// <summary>The game's calling pattern: layout asset into the field, the sprite name, then a forced load.</summary>
    public static DynamicAsset Attach(SceneObject obj, DynamicAssetData? data, string sprite = "", bool nativeSize = false)
    {
        var dyn = obj.AddComponent<DynamicAsset>();
        dyn.isAutoNativeSize = nativeSize;
        if (data == null) return dyn;
        dyn.assetData = data;
        dyn.spriteName = sprite;
        dyn.LoadTexture(true, true);
        return dyn;
    }

    public static Vector2 V(float x, float y) => new(x, y);

    public void Dispose() => Host.Dispose();
}
