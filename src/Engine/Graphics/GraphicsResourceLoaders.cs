/*
 * Registers one loader per asset type with the resource store, and each turns a resource entry
 * into an asset, or logs the problem and returns null. Sprites, materials and animator controllers
 * depend on other assets and load them back through the same store, so Install captures it in
 * their loaders. Sprite and material settings are lenient: absent properties keep their defaults,
 * and a malformed one is logged while the asset is still built. The private helpers at the end
 * throw on bad values and rely on the calling loader to catch.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tintaloo.Engine;

/// <summary>
/// Makes graphics assets loadable from the built-in resources: textures (".png", ".jpg"), sprites (a PNG plus an
/// optional "&lt;name&gt;.sprite.json"), materials (".mat.json", ".material.json"), meshes (".mesh"), animation
/// clips (".anim.json") and animator controllers (".controller.json").
/// Formats are described in docs/graphics-formats.md.
/// </summary>
public static class GraphicsResourceLoaders
{
    public static void Install(ResourceStore store)
    {
        // Unloading an unused texture or mesh frees its device copy through its slot (the asset itself is gone by then).
        store.RegisterLoader(e => LoadTexture(e), static t => t.Slot.ReleaseData);
        // Sprites and materials get no release hook here; the textures they use are loaded through
        // the store as Texture2D, whose own hook frees the device copy.
        store.RegisterLoader(e => LoadSprite(store, e));
        store.RegisterLoader(e => LoadMaterial(store, e));
        store.RegisterLoader(e => LoadMesh(e), static m => m.Slot.ReleaseData);
        store.RegisterLoader(e => LoadUiShader(e));
        // Clips and controllers go through Read, so that a malformed file ends as a log entry and
        // null.
        store.RegisterLoader(e => Read(e, "Animation clip", () => AnimationFiles.ReadClip(e.ReadText(), StripJson(e.Name))));
        store.RegisterLoader(e => Read(e, "Animator controller",
            () => AnimationFiles.ReadController(e.ReadText(), StripJson(e.Name), path => store.Load<AnimationClip>(path))));
    }

    /// <summary>"Shaders/UI/Mask.uishader" defines the UI shader "UI/Mask" from the file's fragment stage.</summary>
    private static Shader? LoadUiShader(ResourceEntry entry)
    {
        // The extension may be part of the path or only known from the entry, so both are checked,
        // and it is cut from the path only when present there.
        var path = entry.Path;
        if (path.EndsWith(Shader.UiShaderExtension, StringComparison.OrdinalIgnoreCase)) path = path[..^Shader.UiShaderExtension.Length];
        else if (entry.Extension != Shader.UiShaderExtension)
        {
            Log.Error($"Resource '{entry.Path}' is not a UI shader (\"{Shader.UiShaderExtension}\").");
            return null;
        }
        if (path.StartsWith(Shader.ResourceFolder, StringComparison.OrdinalIgnoreCase)) path = path[Shader.ResourceFolder.Length..];
        var source = entry.ReadText();
        if (!source.Contains("main", StringComparison.Ordinal))
        {
            Log.Error($"UI shader '{entry.Path}' has no main function; it is not defined.");
            return null;
        }
        return Shader.DefineUi(path, source);
    }

    private static Texture2D? LoadTexture(ResourceEntry entry)
    {
        var bytes = entry.ReadBytes();
        // The type is judged by the content, so the file's extension plays no part in choosing the
        // decoder.
        if (!ImageCodec.LooksLikePng(bytes) && !ImageCodec.LooksLikeJpeg(bytes))
        {
            Log.Error($"Resource '{entry.Path}' is not a PNG or JPEG image.");
            return null;
        }
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, false, entry.Name);
        return texture.LoadImage(bytes) ? texture : null;
    }

    private static Sprite? LoadSprite(ResourceStore store, ResourceEntry entry)
    {
        // Loading by the sprite's own path asks the store for the same image as a Texture2D. A
        // failure there has no separate message here; the sprite is just null.
        var texture = store.Load<Texture2D>(entry.Path);
        if (texture == null) return null;
        // These defaults stand when there is no sidecar or it leaves a property out: the whole
        // texture, a centred pivot, 100 pixels per unit and no border.
        var rect = new Rect(0, 0, texture.Width, texture.Height);
        var pivot = new Vector2(0.5f, 0.5f);
        var ppu = 100f;
        var border = Vector4.Zero;
        // For "Icons/Star.png" this looks up "Icons/Star.sprite.json".
        var sidecar = store.Find(ResourceStore.StripExtension(entry.Path) + ".sprite.json");
        if (sidecar != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(sidecar.ReadBytes(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                var root = doc.RootElement;
                if (root.TryGetProperty("rect", out var r)) { var v = Floats(r, 4); rect = new Rect(v[0], v[1], v[2], v[3]); }
                if (root.TryGetProperty("pivot", out var p)) { var v = Floats(p, 2); pivot = new Vector2(v[0], v[1]); }
                if (root.TryGetProperty("pixelsPerUnit", out var u)) ppu = u.GetSingle();
                if (root.TryGetProperty("border", out var b)) { var v = Floats(b, 4); border = new Vector4(v[0], v[1], v[2], v[3]); }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                Log.Error($"Sprite settings '{sidecar.Path}' are malformed ({e.Message}); using the whole texture.");
            }
        }
        return Sprite.Create(texture, rect, pivot, ppu, 0, SpriteMeshType.FullRect, border, entry.Name);
    }

    private static Material? LoadMaterial(ResourceStore store, ResourceEntry entry)
    {
        // Declared outside the try because the two kinds of failure differ: text that is not JSON
        // gives no material, while a bad property further down still gives one.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(entry.ReadBytes(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Error($"Material '{entry.Path}' is not valid JSON: {e.Message}");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            // A shader entry that is missing or not a string becomes null. When no shader is
            // found, the material falls back to the standard one with a warning, so it can still
            // be drawn.
            var shaderName = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            var shader = Shader.FindOrLoad(shaderName, store);
            if (shader == null)
            {
                Log.Warning($"Material '{entry.Path}': unknown shader '{shaderName}'; drawing it with \"{Shader.Standard}\".");
                shader = Shader.Find(Shader.Standard)!;
            }
            var name = Path.GetFileName(entry.Path);
            // Longer endings must come before the shorter ones they contain, and the break allows
            // one cut: "Wood.mat.json" becomes "Wood", whereas trying ".json" first would leave
            // "Wood.mat".
            foreach (var ext in new[] { ".mat.json", ".material.json", ".json", ".mat" })
                if (name.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) { name = name[..^ext.Length]; break; }
            var mat = new Material(shader, name);
            try
            {
                // Properties are applied in the fixed order of this block, not the order in the
                // file. The first malformed value jumps to the catch, so what was set before it
                // stays and the rest is left out.
                if (root.TryGetProperty("renderQueue", out var q)) mat.RenderQueue = q.GetInt32();
                if (root.TryGetProperty("textures", out var texs))
                    foreach (var t in texs.EnumerateObject())
                    {
                        // An explicit JSON null sets the texture to null, while a path that is
                        // empty or cannot be loaded only warns and leaves the property as the new
                        // material had it.
                        if (t.Value.ValueKind == JsonValueKind.Null) { mat.SetTexture(t.Name, null); continue; }
                        var path = t.Value.GetString();
                        var tex = string.IsNullOrEmpty(path) ? null : store.Load<Texture2D>(path);
                        if (tex == null) Log.Warning($"Material '{entry.Path}': texture '{path}' for {t.Name} not found.");
                        else mat.SetTexture(t.Name, tex);
                    }
                if (root.TryGetProperty("colors", out var cols))
                    foreach (var c in cols.EnumerateObject()) mat.SetColor(c.Name, ParseColor(c.Value));
                if (root.TryGetProperty("floats", out var fl))
                    foreach (var f in fl.EnumerateObject()) mat.SetFloat(f.Name, f.Value.GetSingle());
                // Short arrays are padded, so [1, 2] is set as (1, 2, 0, 0).
                if (root.TryGetProperty("vectors", out var vecs))
                    foreach (var v in vecs.EnumerateObject()) { var a = Floats(v.Value, 4); mat.SetVector(v.Name, new Vector4(a[0], a[1], a[2], a[3])); }
                // Null and empty keywords are passed over.
                if (root.TryGetProperty("keywords", out var kws))
                    foreach (var k in kws.EnumerateArray()) if (k.GetString() is { Length: > 0 } kw) mat.EnableKeyword(kw);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                Log.Error($"Material '{entry.Path}' has a malformed property ({e.Message}); later properties skipped.");
            }
            return mat;
        }
    }

    /// <summary>
    /// Runs the reader and turns the listed exception types into a log entry and null; other
    /// exceptions pass on to the caller. The what text only names the kind of asset in the message.
    /// </summary>
    private static T? Read<T>(ResourceEntry entry, string what, Func<T> read) where T : class
    {
        try { return read(); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"{what} '{entry.Path}' is malformed: {e.Message}");
            return null;
        }
    }

    private static string StripJson(string name)
    {
        // Expects a name whose ".json" is already gone: "Run.anim" becomes "Run", but
        // "Run.anim.json" would come back unchanged.
        foreach (var ext in new[] { ".anim", ".controller" })
            if (name.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return name[..^ext.Length];
        return name;
    }

    private static Mesh? LoadMesh(ResourceEntry entry)
    {
        try
        {
            return MeshFile.Read(entry.ReadBytes(), entry.Name);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Mesh '{entry.Path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or an array of 3 or 4 numbers in 0..1.</summary>
    private static Color ParseColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(e.GetString(), out var c) ? c : throw new FormatException($"bad colour '{e.GetString()}'");
        var list = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        // The exceptions thrown here are caught in LoadMaterial, where they end the reading of
        // further properties. With three numbers the alpha is 1.
        if (list.Length is < 3 or > 4) throw new FormatException("a colour needs 3 or 4 numbers");
        return new Color(list[0], list[1], list[2], list.Length == 4 ? list[3] : 1f);
    }

    /// <summary>An array of up to <paramref name="count"/> numbers, missing ones 0.</summary>
    private static float[] Floats(JsonElement e, int count)
    {
        var result = new float[count];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // Extra numbers are ignored, not treated as an error.
            if (i >= count) break;
            // Numbers written as strings are accepted too, and the invariant culture makes "0.5"
            // read the same on a machine that uses a decimal comma.
            result[i++] = x.ValueKind == JsonValueKind.String ? float.Parse(x.GetString()!, CultureInfo.InvariantCulture) : x.GetSingle();
        }
        return result;
    }
}
