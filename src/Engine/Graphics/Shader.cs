using System.Collections.Concurrent;

namespace Tintaloo.Engine;

/// <summary>
/// A shader by name. The engine knows a fixed set of shaders (each device carries its own programs for them), and
/// the game can define UI shaders of its own (<see cref="DefineUi"/>, or a ".uishader" resource under "Shaders/");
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
        foreach (var paint in new[] { PaintShaders.Draw, PaintShaders.Erase, PaintShaders.Scratch, PaintShaders.Canvas, PaintShaders.CoverTexture })
            Add(paint, 3000);
    }

    /// <summary>Where shaders the game defines are found among the resources: "Shaders/" + name + ".uishader".</summary>
    public const string ResourceFolder = "Shaders/";
    public const string UiShaderExtension = ".uishader";

    private Shader(string name, int renderQueue) : base(name) => RenderQueue = renderQueue;

    /// <summary>
    /// The fragment stage of a UI shader the game defined, in GLSL 330, after the inputs every UI shader gets:
    /// <c>fragUv</c> (0..1 over the image, bottom-left 0), <c>fragColor</c> (the vertex colour), <c>_MainTex</c>,
    /// <c>mainUv()</c>, <c>_Color</c> (the material colour), <c>_Time</c> (seconds) and the output <c>finalColor</c>.
    /// Each float, colour and vector of the material is set on the uniform of its name. Null for built-in shaders.
    /// </summary>
    public string? UiFragment { get; private set; }

    /// <summary>
    /// Defines (or, for one the game defined before, replaces) a UI shader by name, drawn by images whose material
    /// uses it. A name of the engine's own shaders cannot be taken; null is returned with a logged error.
    /// </summary>
    public static Shader? DefineUi(string name, string fragment, int renderQueue = 3000)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A shader needs a name.", nameof(name));
        lock (s_shaders)
        {
            if (s_shaders.TryGetValue(name, out var existing))
            {
                if (existing.UiFragment == null)
                {
                    Log.Error($"Shader '{name}' is one of the engine's own; a UI shader of that name is not defined.");
                    return null;
                }
                existing.UiFragment = fragment;
                existing.Version++;
                return existing;
            }
            var shader = new Shader(name, renderQueue) { UiFragment = fragment };
            s_shaders[name] = shader;
            return shader;
        }
    }

    /// <summary>Changes each time the shader's source is replaced, so devices build it again.</summary>
    public int Version { get; private set; }

    /// <summary>The shader of that name, or one the game defines in the resources ("Shaders/NAME.uishader").</summary>
    public static Shader? FindOrLoad(string? name, ResourceStore? store)
    {
        var found = Find(name);
        if (found != null || store == null || string.IsNullOrEmpty(name)) return found;
        return store.Find(ResourceFolder + name + UiShaderExtension) != null ? store.Load<Shader>(ResourceFolder + name + UiShaderExtension) : null;
    }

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
