using System.Collections.Concurrent;

namespace Tintaloo.Engine;

/// <summary>
/// A shader by name. The engine knows a fixed set of shaders (each device carries its own programs for them);
/// <see cref="Find"/> returns null for any other name. Property names map to ids once per run.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>The lit colouring shader of dolls: part textures, "_ModelMap", normal maps, a UV rectangle per part.</summary>
    public const string Doll = "Tintaloo/Doll";
    public const string Standard = "Standard";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string Sprite = "Sprites/Default";
    public const string UI = "UI/Default";
    /// <summary>Grey version of an image, for locked cells ("_Strength", "_WhiteBalance").</summary>
    public const string UIGray = "Custom/UIGray";
    /// <summary>A moving band of light over an image, for locked cells.</summary>
    public const string FlowLight = "Unlit/FlowLight";
    public const string Particle = "Particles/Unlit";
    public const string SkyboxGradient = "Skybox/Gradient";
    public const string SkyboxPanoramic = "Skybox/Panoramic";
    public const string PlainColor = "ZVShader/Color";
    public const string DrawTexture = "ZVShader/Draw Texture";
    public const string CoverDest = "ZVShader/CoverDest";

    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> s_names = new();
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.OrdinalIgnoreCase);
    private static int s_nextId;

    static Shader()
    {
        Add(Doll, 2000);
        Add(Standard, 2000);
        Add(UnlitTexture, 2000);
        Add(UnlitColor, 2000);
        Add(UnlitTransparent, 3000);
        Add(Sprite, 3000);
        Add(UI, 3000);
        Add(UIGray, 3000);
        Add(FlowLight, 3000);
        Add(Particle, 3000);
        Add(SkyboxGradient, 1000);
        Add(SkyboxPanoramic, 1000);
        Add(PlainColor, 2000);
        Add(DrawTexture, 3000);
        Add(CoverDest, 3000);
    }

    private Shader(string name, int renderQueue) : base(name) => RenderQueue = renderQueue;

    private static void Add(string name, int queue) => s_shaders[name] = new Shader(name, queue);

    /// <summary>The default draw order of materials using this shader (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue { get; }

    public bool IsTransparent => RenderQueue >= 2500;

    public static IEnumerable<string> KnownNames
    {
        get { lock (s_shaders) return s_shaders.Keys.ToArray(); }
    }

    /// <summary>The shader of that name (case-insensitive), or null when the engine has none.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_shaders) return s_shaders.TryGetValue(name, out var s) ? s : null;
    }

    public static int PropertyToID(string name) =>
        s_ids.GetOrAdd(name, n =>
        {
            var id = Interlocked.Increment(ref s_nextId);
            s_names[id] = n;
            return id;
        });

    public static string? IdToName(int id) => s_names.TryGetValue(id, out var n) ? n : null;

    // Shaders live for the whole run.
    internal override void DestroyNow() { }
}
