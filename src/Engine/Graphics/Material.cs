/*
 * Keeps a material's property values in one dictionary per kind, keyed by the integer ids that
 * Shader.PropertyToID gives for names. The overloads taking a name look up the id and pass on to
 * the overloads taking an id, so both reach the same entry. Property writes raise Version. Colours
 * and vectors can stand in for each other when read, and a texture's tiling and offset live among
 * the vectors under an id of their own. Devices read the dictionaries directly through the
 * internal accessors.
 */
using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// A shader plus a bag of named properties: textures, colours, floats, vectors and keywords. A shader ignores
/// properties it does not use. Renderers share materials; <see cref="Renderer.Material"/> makes a per-renderer copy.
/// </summary>
public sealed class Material : EngineObject
{
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int ColorId = Shader.PropertyToID("_Color");

    /// <summary>
    /// A null value is kept as an entry, so a property set to null still counts as present in
    /// HasProperty.
    /// </summary>
    private readonly Dictionary<int, Texture?> _textures = new();
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Negative means not set, in which case RenderQueue follows the shader's value.
    /// </summary>
    private int _renderQueue = -1;

    public Material(Shader shader, string name = "") : base(name)
    {
        // RenderQueue falls back to the shader, so a null one is refused here.
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy of another material: same shader, properties and keywords.</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        CopyPropertiesFromMaterial(source);
        // The property copy leaves the queue out, so it is taken here. Copying the field instead
        // of RenderQueue keeps "not set" as it is, and the copy goes on following its shader.
        _renderQueue = source._renderQueue;
    }

    public Shader Shader { get; set; }

    /// <summary>Bumped on every change, so devices can cache uniforms.</summary>
    internal int Version { get; private set; }

    /// <summary>Draw order; the shader's own unless set.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue;
        // Setting a negative value returns the material to its shader's queue.
        set { _renderQueue = value; Version++; }
    }

    public Color Color { get => GetColor(ColorId); set => SetColor(ColorId, value); }

    public Texture? MainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }

    public Vector2 MainTextureScale
    {
        get { var st = GetTextureScaleOffset(MainTexId); return new Vector2(st.X, st.Y); }
        // Scale and offset share one vector, so the other half is read first and written back. On
        // an untouched material, a scale of (2, 3) stores (2, 3, 0, 0).
        set { var st = GetTextureScaleOffset(MainTexId); SetVector(StId(MainTexId), new Vector4(value, st.Z, st.W)); }
    }

    public Vector2 MainTextureOffset
    {
        get { var st = GetTextureScaleOffset(MainTexId); return new Vector2(st.Z, st.W); }
        set { var st = GetTextureScaleOffset(MainTexId); SetVector(StId(MainTexId), new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    // ---- textures ----
    public void SetTexture(string name, Texture? texture) => SetTexture(Shader.PropertyToID(name), texture);
    /// <summary>
    /// The setters raise Version even when the value is the same as before.
    /// </summary>
    public void SetTexture(int id, Texture? texture) { _textures[id] = texture; Version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// A stored texture that no longer passes Exists reads as null, though its entry stays in the
    /// dictionary.
    /// </summary>
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) && t.Exists() ? t : null;

    /// <summary>Tiling (xy) and offset (zw) of a texture property, stored as the vector "name_ST".</summary>
    public Vector4 GetTextureScaleOffset(int textureId) =>
        _vectors.TryGetValue(StId(textureId), out var v) ? v : new Vector4(1, 1, 0, 0);

    // Looked up on every draw, so each texture's "name_ST" id is worked out once per run.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> s_stIds = new();

    /// <summary>
    /// For "_MainTex" this gives the id of "_MainTex_ST". The cache is shared by all materials and
    /// depends only on the texture id, so entries never need refreshing.
    /// </summary>
    private static int StId(int textureId) =>
        s_stIds.GetOrAdd(textureId, static id => Shader.PropertyToID((Shader.IdToName(id) ?? "") + "_ST"));

    // ---- colours ----
    public void SetColor(string name, Color color) => SetColor(Shader.PropertyToID(name), color);
    public void SetColor(int id, Color color) { _colors[id] = color; Version++; }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    /// <summary>
    /// A colour wins over a vector with the same id, whichever was set last; GetVector prefers the
    /// vector. An id set as both kinds can therefore read differently through the two getters.
    /// White is the answer when neither is set.
    /// </summary>
    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : _vectors.TryGetValue(id, out var v) ? Color.FromVector4(v) : Color.White;

    // ---- floats and ints ----
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    /// <summary>
    /// An unset float reads as 0, the same as one set to 0; TryGetFloat tells them apart.
    /// </summary>
    public float GetFloat(int id) => _floats.TryGetValue(id, out var f) ? f : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// Ints are stored as floats, so they are exact only up to 16,777,216 in size; 16,777,217 reads
    /// back as 16,777,216. Reading as an int drops the fraction, so 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public void SetInt(int id, int value) => SetFloat(id, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);

    // ---- vectors ----
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { _vectors[id] = value; Version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : _colors.TryGetValue(id, out var c) ? c.ToVector4() : Vector4.Zero;

    /// <summary>True when the property was set in any of the kinds.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    /// <summary>
    /// Keywords are not looked at. Setting only the tiling of "_MainTex" does not make "_MainTex"
    /// present, because the vector is held under the "_ST" id.
    /// </summary>
    public bool HasProperty(int id) => _textures.ContainsKey(id) || _colors.ContainsKey(id) || _floats.ContainsKey(id) || _vectors.ContainsKey(id);

    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);
    /// <summary>
    /// Same order as GetVector, but a missing property returns false with a zero vector.
    /// </summary>
    public bool TryGetVector(int id, out Vector4 value)
    {
        if (_vectors.TryGetValue(id, out value)) return true;
        if (_colors.TryGetValue(id, out var c)) { value = c.ToVector4(); return true; }
        return false;
    }

    // ---- keywords ----
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    /// <summary>
    /// Version rises only when the keyword was really there, so repeated calls cost devices
    /// nothing.
    /// </summary>
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>
    /// Replaces the whole set instead of merging: properties that only this material had are gone
    /// afterwards. Shader and render queue stay as they were. Textures are shared by reference, not
    /// duplicated.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        _textures.Clear(); _colors.Clear(); _floats.Clear(); _vectors.Clear(); _keywords.Clear();
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        Version++;
    }

    /// <summary>
    /// These four views are evaluated lazily while enumerated, so adding properties during the walk
    /// makes it throw. Textures appear as stored, including ones that GetTexture would report as
    /// null.
    /// </summary>
    public IEnumerable<(string Name, Texture? Texture)> TextureProperties => _textures.Select(kv => (Shader.IdToName(kv.Key)!, kv.Value));
    public IEnumerable<(string Name, Color Color)> ColorProperties => _colors.Select(kv => (Shader.IdToName(kv.Key)!, kv.Value));
    public IEnumerable<(string Name, float Value)> FloatProperties => _floats.Select(kv => (Shader.IdToName(kv.Key)!, kv.Value));
    public IEnumerable<(string Name, Vector4 Value)> VectorProperties => _vectors.Select(kv => (Shader.IdToName(kv.Key)!, kv.Value));

    // The property bags themselves, for devices walking them on every draw without allocating.
    internal Dictionary<int, Texture?> TextureValues => _textures;
    /// <summary>
    /// These are the live dictionaries, not copies; a write through them would skip the Version
    /// increase. Textures taken from TextureValues need their own Exists check, as the headless
    /// device does.
    /// </summary>
    internal Dictionary<int, Color> ColorValues => _colors;
    internal Dictionary<int, float> FloatValues => _floats;
    internal Dictionary<int, Vector4> VectorValues => _vectors;

    /// <summary>
    /// Only marks the material as destroyed. Its textures and shader are left alone, since other
    /// materials may use them.
    /// </summary>
    internal override void DestroyNow() => IsDestroyed = true;
}
