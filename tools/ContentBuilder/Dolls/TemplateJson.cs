/*
 * Builds a tree of named objects in memory and serialises it to template JSON. Callers fill in
 * properties, components and children, then call ToTemplate on the root, which writes the format
 * header and lets Write recurse depth first through the children. Each component may bring a
 * callback that writes its own fields straight to the shared writer, with Floats and Asset as
 * helpers for common value shapes. Settings left at their defaults are omitted from the output.
 */
using System.Text;
using System.Text.Json;

namespace Tintaloo.ContentBuilder.Dolls;

/// <summary>A small object tree written in the engine's template format (pretty-printed, indent 4).</summary>
public sealed class TemplateObject
{
    public TemplateObject(string name) => Name = name;

    public string Name { get; }
    public bool Active { get; init; } = true;
    public float[]? Position { get; init; }
    public float[]? Euler { get; init; }
    public float[]? Scale { get; init; }
    public string? TransformType { get; init; }
    /// <summary>Fields of the transform itself (a rectangle's anchors and size), written after its pose.</summary>
    public Dictionary<string, float[]> TransformFields { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Fields runs inside an already open "fields" object, so it must write named properties and
    /// close whatever it opens. Null leaves "fields" out altogether.
    /// </summary>
    public List<(string Type, Action<Utf8JsonWriter>? Fields)> Components { get; } = new();
    /// <summary>Component types written disabled ("enabled": false).</summary>
    public HashSet<string> DisabledComponents { get; } = new(StringComparer.Ordinal);
    public List<TemplateObject> Children { get; } = new();

    /// <summary>
    /// Returns this object, not the child, so a.Add(b).Add(c) makes b and c siblings under a.
    /// </summary>
    public TemplateObject Add(TemplateObject child)
    {
        Children.Add(child);
        return this;
    }

    public byte[] ToTemplate()
    {
        using var stream = new MemoryStream();
        // The writer has its own scope because disposing it flushes its buffer to the stream; the
        // closing newline below must come after that to land at the end.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, IndentSize = 4, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", "tintaloo-template");
            w.WriteNumber("version", 1);
            w.WriteStartArray("objects");
            Write(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("name", Name);
        if (!Active) w.WriteBoolean("active", false);
        // The transform is written as soon as one part of it is set, and then holds just the parts
        // that are.
        if (Position != null || Euler != null || Scale != null || TransformType != null || TransformFields.Count > 0)
        {
            w.WriteStartObject("transform");
            if (TransformType != null) w.WriteString("type", TransformType);
            if (Position != null) Floats(w, "position", Position);
            if (Euler != null) Floats(w, "euler", Euler);
            if (Scale != null) Floats(w, "scale", Scale);
            if (TransformFields.Count > 0)
            {
                w.WriteStartObject("fields");
                foreach (var (name, values) in TransformFields) Floats(w, name, values);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        if (Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var (type, fields) in Components)
            {
                w.WriteStartObject();
                w.WriteString("type", type);
                // Matching is by type name, so two components of the same type on one object are
                // disabled together.
                if (DisabledComponents.Contains(type)) w.WriteBoolean("enabled", false);
                if (fields != null)
                {
                    w.WriteStartObject("fields");
                    fields(w);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in Children) c.Write(w);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Rounds to five decimals, so 0.1234567 is written as 0.12346, which keeps float noise out of
    /// the output. NaN or infinity makes the JSON writer throw.
    /// </summary>
    public static void Floats(Utf8JsonWriter w, string name, IEnumerable<float> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(MathF.Round(v, 5));
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes a bare object value, {"$asset": path}, so inside a "fields" callback the property
    /// name has to be written first.
    /// </summary>
    public static void Asset(Utf8JsonWriter w, string path)
    {
        w.WriteStartObject();
        w.WriteString("$asset", path);
        w.WriteEndObject();
    }
}

internal static class Utf8
{
    /// <summary>
    /// The result has no byte order mark, and an unpaired surrogate becomes U+FFFD rather than
    /// throwing.
    /// </summary>
    public static byte[] Bytes(string s) => new UTF8Encoding(false).GetBytes(s);
}
