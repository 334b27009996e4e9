/*
 * Writes scene objects as JSON with the keys that ObjectTreeReader reads. WriteDocument first
 * numbers every object and component, then walks the same trees again to write them, so a
 * reference can point forward or into another root. WriteValue picks the form of each value and
 * recurses through lists and plain objects. What cannot be written by value becomes a $ref, $asset
 * or $external object, or null with a warning, depending on _forCopy. The ids and Externals belong
 * to the instance, and the caller owns and flushes the Utf8JsonWriter.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Tintaloo.Engine;

/// <summary>
/// Writes live objects in the template format. For a file, assets are written by the path they were loaded
/// from; for a copy made at run time, anything outside the copied tree (and every asset) is kept as it is,
/// by an index into <see cref="Externals"/>.
/// </summary>
internal sealed class ObjectTreeWriter
{
    /// <summary>
    /// Counts nested values inside one component or transform, not the depth of the object tree.
    /// </summary>
    private const int MaxDepth = 64;
    private readonly bool _forCopy;
    private readonly Func<object, string?> _assetPath;
    /// <summary>
    /// Keys are compared by reference, so two distinct objects that call themselves equal still get
    /// separate ids.
    /// </summary>
    private readonly Dictionary<object, long> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _externalIndex = new(ReferenceEqualityComparer.Instance);

    public ObjectTreeWriter(bool forCopy, Func<object, string?> assetPath)
    {
        _forCopy = forCopy;
        _assetPath = assetPath;
    }

    /// <summary>
    /// Must be handed to the reader in this order, because the written $external numbers are
    /// positions in it. It is filled while writing, so it is complete only after WriteDocument
    /// returns.
    /// </summary>
    public List<object?> Externals { get; } = new();

    public void WriteDocument(Utf8JsonWriter w, string format, IReadOnlyList<SceneObject> roots)
    {
        foreach (var r in roots) AssignIds(r);
        w.WriteStartObject();
        w.WriteString("format", format);
        w.WriteNumber("version", 1);
        w.WritePropertyName("objects");
        w.WriteStartArray();
        foreach (var r in roots) WriteObject(w, r);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Numbers run from 1, parent first: a root with two components and one child gets 1 for
    /// itself, 2 and 3 for the components and 4 for the child. Transforms get no id of their own.
    /// </summary>
    private void AssignIds(SceneObject obj)
    {
        _ids[obj] = _ids.Count + 1;
        foreach (var c in obj.Components)
            if (!c.IsDestroyed) _ids[c] = _ids.Count + 1;
        foreach (var child in obj.Transform.Children) AssignIds(child.SceneObject);
    }

    private void WriteObject(Utf8JsonWriter w, SceneObject obj)
    {
        w.WriteStartObject();
        w.WriteNumber("id", _ids[obj]);
        w.WriteString("name", obj.Name);
        // Active, layer and tag are written only when they differ from the usual values; the
        // reader leaves the property alone when the key is missing.
        if (!obj.ActiveSelf) w.WriteBoolean("active", false);
        if (obj.Layer != 0) w.WriteNumber("layer", obj.Layer);
        if (obj.Tag != "Untagged") w.WriteString("tag", obj.Tag);
        WriteTransform(w, obj.Transform);
        w.WritePropertyName("components");
        w.WriteStartArray();
        foreach (var c in obj.Components)
        {
            // Must match the test in AssignIds: a destroyed component has no id, and the lookup
            // below would throw.
            if (c.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteNumber("id", _ids[c]);
            w.WriteString("type", c.GetType().FullName);
            if (!c.Enabled) w.WriteBoolean("enabled", false);
            WriteFields(w, c, 0);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WritePropertyName("children");
        w.WriteStartArray();
        foreach (var child in obj.Transform.Children) WriteObject(w, child.SceneObject);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private void WriteTransform(Utf8JsonWriter w, Transform t)
    {
        w.WritePropertyName("transform");
        w.WriteStartObject();
        // The reader makes a plain Transform when no type is given, so only subclasses need the
        // name.
        if (t.GetType() != typeof(Transform)) w.WriteString("type", t.GetType().FullName);
        w.WritePropertyName("position"); WriteValue(w, t.LocalPosition, 0);
        w.WritePropertyName("rotation"); WriteValue(w, t.LocalRotation, 0);
        w.WritePropertyName("scale"); WriteValue(w, t.LocalScale, 0);
        if (SerializedMembers.Of(t.GetType()).Count > 0) WriteFields(w, t, 0);
        w.WriteEndObject();
    }

    private void WriteFields(Utf8JsonWriter w, object target, int depth)
    {
        w.WritePropertyName("fields");
        WriteMembers(w, target, depth);
    }

    private void WriteMembers(Utf8JsonWriter w, object target, int depth)
    {
        w.WriteStartObject();
        foreach (var m in SerializedMembers.Of(target.GetType()))
        {
            object? value;
            // The value is read before its property name is written, so a getter that throws drops
            // just this member and leaves the JSON well formed.
            try { value = m.Get(target); }
            catch (Exception e) when (e is System.Reflection.TargetInvocationException or InvalidOperationException)
            {
                Log.Warning($"Field '{m.Name}' of {target.GetType().Name} could not be read for a copy: {(e.InnerException ?? e).Message}");
                continue;
            }
            w.WritePropertyName(m.Name);
            WriteValue(w, value, depth + 1);
        }
        w.WriteEndObject();
    }

    private void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        // This also ends cycles between plain objects. An object that holds itself is nested until
        // depth passes 64, and null is written there.
        if (depth > MaxDepth) { Log.Error("A value is nested too deeply to copy; it is left empty."); w.WriteNullValue(); return; }
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case float f:
                // JSON has no number for NaN or the infinities, and the writer throws on them, so
                // they go out as strings.
                if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(NonFinite(f));
                return;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(NonFinite(d));
                return;
            case decimal m: w.WriteNumberValue(m); return;
            case Enum e:
                var name = e.ToString();
                // An enum value without a name prints as its number, such as "7" or "-3", and
                // names cannot start with a digit or a minus. Such values are written as numbers;
                // combined flags stay text, such as "A, B".
                if (name.Length > 0 && (char.IsDigit(name[0]) || name[0] == '-')) w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                else w.WriteStringValue(name);
                return;
            // Handled before the general integer case, where Convert.ToInt64 would overflow above
            // long.MaxValue.
            case ulong ul: w.WriteNumberValue(ul); return;
            // The earlier cases have taken bool, float, double and ulong, so the integer types
            // that remain all fit in a long.
            case IConvertible when value.GetType().IsPrimitive && value is not char:
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Vector2 v2: Numbers(w, v2.X, v2.Y); return;
            case Vector3 v3: Numbers(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Numbers(w, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: Numbers(w, q.X, q.Y, q.Z, q.W); return;
            case Color c: Numbers(w, c.R, c.G, c.B, c.A); return;
            // Tested ahead of EngineObject, so a value matching both is written by id and not as
            // an asset.
            case SceneObject or Component or Transform:
                WriteSceneReference(w, value);
                return;
            case EngineObject:
                WriteAssetReference(w, value);
                return;
            // Accepts arrays and exactly List<T>. A class derived from List<T>, or a dictionary,
            // falls through to the checks below.
            case Array or IList when value.GetType().IsArray || (value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)):
                w.WriteStartArray();
                foreach (var item in (IEnumerable)value) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                return;
        }
        var type = value.GetType();
        // Catches values that are not EngineObjects but still have an asset path. They are kept by
        // reference in a copy and written by path in a file.
        if (_forCopy && _assetPath(value) != null)
        {
            WriteExternal(w, value);
            return;
        }
        if (!_forCopy && _assetPath(value) is { } path)
        {
            WriteAsset(w, path);
            return;
        }
        if (!HasDefaultConstructor(type) || value is IEnumerable)
        {
            // Collections other than lists and arrays, and types without a way to make them, are not plain values.
            if (_forCopy) { WriteExternal(w, value); return; }
            Log.Warning($"A {type.Name} cannot be written to a template file; it is left empty.");
            w.WriteNullValue();
            return;
        }
        // Plain objects are written inline with no id, so an instance held by two fields is
        // written twice and its sharing is lost.
        WriteMembers(w, value, depth);
    }

    /// <summary>
    /// Only a public parameterless constructor counts for classes; a struct can be made without
    /// one.
    /// </summary>
    private static bool HasDefaultConstructor(Type t) => t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;

    private void WriteSceneReference(Utf8JsonWriter w, object value)
    {
        // A transform is looked up through its scene object, whose id the reader's Adapt turns
        // back into the transform when the member's type asks for it.
        var key = value is Transform t ? t.SceneObject : value;
        if (key != null && _ids.TryGetValue(key, out var id))
        {
            w.WriteStartObject();
            w.WriteNumber("$ref", id);
            w.WriteEndObject();
            return;
        }
        if (_forCopy) { WriteExternal(w, value); return; }
        Log.Warning($"A reference to '{(value as EngineObject)?.Name ?? (value as Transform)?.Name}' outside the written objects is left empty.");
        w.WriteNullValue();
    }

    private void WriteAssetReference(Utf8JsonWriter w, object value)
    {
        // A copy keeps the live asset even when its path is known, so nothing has to be loaded
        // again.
        if (_forCopy) { WriteExternal(w, value); return; }
        if (_assetPath(value) is { } path) { WriteAsset(w, path); return; }
        Log.Warning($"Asset '{(value as EngineObject)?.Name}' was not loaded from a path; its reference is left empty.");
        w.WriteNullValue();
    }

    private static void WriteAsset(Utf8JsonWriter w, string path)
    {
        w.WriteStartObject();
        w.WriteString("$asset", path);
        w.WriteEndObject();
    }

    private void WriteExternal(Utf8JsonWriter w, object value)
    {
        // An object met again reuses its index, so the copy shares one instance: the first
        // external gets 0, and a second mention of it writes 0 again. The list and the dictionary
        // must grow together.
        if (!_externalIndex.TryGetValue(value, out var index))
        {
            index = Externals.Count;
            Externals.Add(value);
            _externalIndex[value] = index;
        }
        w.WriteStartObject();
        w.WriteNumber("$external", index);
        w.WriteEndObject();
    }

    private static void Numbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values)
            if (float.IsFinite(v)) w.WriteNumberValue(v); else w.WriteStringValue(NonFinite(v));
        w.WriteEndArray();
    }

    /// <summary>
    /// Expects only non-finite input, since any finite number would come out as an infinity. Floats
    /// widen to double without losing NaN or the sign of an infinity.
    /// </summary>
    private static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";
}
