/*
 * Turns parsed JSON nodes into live objects in several passes that share three collections. Create
 * walks the tree depth first and fills _ids, _objects and _componentFields; Build then runs
 * through the two lists to set transforms, fill component fields and activate the objects. Values
 * wait for the whole tree because a $ref may name an id that appears later in the file. Structural
 * problems go through Error and lead to a skipped node or a default, while the lookup methods
 * throw TemplateValueException. The collections are not cleared, so use a new reader for each
 * Build.
 */
using System.Numerics;
using System.Text.Json;

namespace Tintaloo.Engine;

/// <summary>
/// Builds scene objects from the "objects" of a template or scene file: first every object and component
/// (so references can point forward), then every value, then wakes the components in file order.
/// Problems are logged as errors naming the file; what can be built still is.
/// </summary>
internal sealed class ObjectTreeReader
{
    /// <summary>
    /// These sets only drive the unknown-key errors, so a new key must be added here as well as
    /// where it is read. Matching is case-sensitive: "Name" is reported, and the object gets the
    /// default name.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal)
        { "id", "name", "active", "layer", "tag", "transform", "components", "children" };
    private static readonly HashSet<string> s_transformKeys = new(StringComparer.Ordinal)
        { "type", "position", "rotation", "euler", "scale", "fields" };
    private static readonly HashSet<string> s_componentKeys = new(StringComparer.Ordinal) { "id", "type", "enabled", "fields" };

    private readonly string _file;
    private readonly IAssetSource _assets;
    private readonly IReadOnlyList<object?>? _externals;
    /// <summary>
    /// Holds both scene objects and components in one id space, so an object and a component cannot
    /// share a number.
    /// </summary>
    private readonly Dictionary<long, object> _ids = new();
    /// <summary>
    /// A parent is added before its children, which gives the file order that activation follows.
    /// </summary>
    private readonly List<(SceneObject Obj, JsonElement Node)> _objects = new();
    /// <summary>
    /// Holds only components that have a "fields" key; the others keep the values their constructor
    /// gave them.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields)> _componentFields = new();
    private readonly FieldValueReader _values;

    public ObjectTreeReader(string file, IAssetSource assets, IReadOnlyList<object?>? externals = null)
    {
        _file = file;
        _assets = assets;
        _externals = externals;
        _values = new FieldValueReader(this);
    }

    /// <summary>
    /// Counts what is reported through Error, so a caller can tell a clean build from a partial one
    /// even though Build returns the roots either way.
    /// </summary>
    public int ErrorCount { get; private set; }

    public void Error(string message)
    {
        ErrorCount++;
        Log.Error($"{_file}: {message}");
    }

    /// <summary>Builds each root under <paramref name="parent"/> (null: the active scene's root) and returns the roots.</summary>
    public List<SceneObject> Build(IEnumerable<JsonElement> roots, Transform? parent, Action<SceneObject>? beforeWake = null)
    {
        var made = new List<SceneObject>();
        foreach (var node in roots)
        {
            // A root that is not a JSON object gives null and is left out, so the result can be
            // shorter than the input and its indexes need not match.
            var obj = Create(node, parent, "objects");
            if (obj != null) made.Add(obj);
        }
        // All ids are registered by now, so references in transform fields and component fields
        // can resolve in any direction. Transforms are set before any component fields.
        foreach (var (obj, node) in _objects) FillTransform(obj, node);
        foreach (var (component, fields) in _componentFields)
            _values.FillMembers(component, fields, $"'{component.SceneObject.Name}' {component.GetType().Name}");
        // The callback sees each root with its values filled in but before activation, the last
        // chance to change it ahead of waking.
        foreach (var root in made) beforeWake?.Invoke(root);
        // An object may have been destroyed since it was made, for example by the callback, and
        // must then not be activated.
        foreach (var (obj, _) in _objects)
            if (!obj.IsDestroyed) obj.ActivatePending();
        return made;
    }

    private SceneObject? Create(JsonElement node, Transform? parent, string where)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            Error($"{where}: an object must be a JSON object");
            return null;
        }
        // An unknown key is reported and counted but does not stop the object from being built.
        foreach (var p in node.EnumerateObject())
            if (!s_objectKeys.Contains(p.Name)) Error($"object '{Str(node, "name")}': unknown key '{p.Name}'");

        var name = Str(node, "name") ?? "New Object";
        // These calls only report. The reads further down test the kind again and pass over a
        // wrong value, so the object is still made.
        CheckKind(node, "name", name, JsonValueKind.String);
        CheckKind(node, "tag", name, JsonValueKind.String);
        CheckKind(node, "active", name, JsonValueKind.True, JsonValueKind.False);
        CheckKind(node, "components", name, JsonValueKind.Array);
        CheckKind(node, "children", name, JsonValueKind.Array);
        // The transform's type must be settled here because the SceneObject constructor takes the
        // instance; its position, rotation and scale come later in FillTransform.
        var transform = MakeTransform(node, name);
        var obj = new SceneObject(name, transform);
        // The file holds local values, so the parent's placement must not be compensated for. A
        // null parent skips this call.
        if (parent != null) obj.Transform.SetParent(parent, worldPositionStays: false);
        // An unknown name gives a negative number and fails the first test, then fails the number
        // test too and ends in the error. The layer is left unchanged in that case.
        if (node.TryGetProperty("layer", out var layer))
        {
            // A layer is given by number or by name ("Special1").
            if (layer.ValueKind == JsonValueKind.String && Layers.NameToLayer(layer.GetString()) is var named and >= 0) obj.Layer = named;
            else if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && l is >= 0 and < Layers.Count) obj.Layer = l;
            else Error($"object '{name}': layer must be 0 to 31 or a layer name");
        }
        if (Str(node, "tag") is { } tag) obj.Tag = tag;
        // Only an explicit false has an effect; true or a missing key leaves the object as
        // constructed.
        if (node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) obj.SetActive(false);
        // The object registers before its components, and they before its children. If an object
        // and its own component both use id 5, the object keeps it.
        RegisterId(node, obj, name);
        _objects.Add((obj, node));

        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            foreach (var c in components.EnumerateArray()) AddComponent(obj, c);
        // The returned child can be ignored: Create has already attached it to this transform, or
        // reported why it could not be made.
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) Create(child, obj.Transform, $"children of '{name}'");
        return obj;
    }

    /// <summary>
    /// Returns a usable transform for any bad type, so the object and its children survive the
    /// error. A "transform" that is missing, has no type or is not an object gives a plain one
    /// without an error here; FillTransform reports the wrong kind later.
    /// </summary>
    private Transform MakeTransform(JsonElement node, string objectName)
    {
        if (!node.TryGetProperty("transform", out var t) || t.ValueKind != JsonValueKind.Object || !t.TryGetProperty("type", out var typeEl))
            return new Transform();
        if (typeEl.ValueKind != JsonValueKind.String)
        {
            Error($"object '{objectName}': transform type must be a type name; a plain transform is used");
            return new Transform();
        }
        var typeName = typeEl.GetString() ?? "";
        var type = TypeResolver.Find(typeName);
        if (type == null || !typeof(Transform).IsAssignableFrom(type) || type.IsAbstract)
        {
            Error($"object '{objectName}': unknown transform type '{typeName}'; a plain transform is used");
            return new Transform();
        }
        // Covers a type without a public parameterless constructor and a constructor that throws;
        // other exceptions pass to the caller.
        try { return (Transform)Activator.CreateInstance(type)!; }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            Error($"object '{objectName}': transform type '{typeName}' cannot be made: {e.Message}");
            return new Transform();
        }
    }

    /// <summary>
    /// Creates and attaches one component but leaves its fields for Build. A component that cannot
    /// be made is skipped alone; its object and the remaining components go on.
    /// </summary>
    private void AddComponent(SceneObject obj, JsonElement node)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            Error($"object '{obj.Name}': a component must be a JSON object");
            return;
        }
        foreach (var p in node.EnumerateObject())
            if (!s_componentKeys.Contains(p.Name)) Error($"object '{obj.Name}': component key '{p.Name}' is unknown");
        var typeName = Str(node, "type") ?? "";
        var type = TypeResolver.Find(typeName);
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            // The second message also covers abstract component types, which cannot be
            // instantiated.
            Error(type == null
                ? $"object '{obj.Name}': unknown component type '{typeName}'; the component is skipped"
                : $"object '{obj.Name}': '{typeName}' is not a component type; it is skipped");
            return;
        }
        Component component;
        try { component = (Component)Activator.CreateInstance(type)!; }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            Error($"object '{obj.Name}': component '{typeName}' cannot be made: {(e.InnerException ?? e).Message}");
            return;
        }
        // Lifecycle code is held back because the fields and references are not set yet; Build
        // activates the objects at the end.
        obj.AddComponent(component, runLifecycle: false);
        if (node.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) component.Enabled = false;
        RegisterId(node, component, obj.Name);
        if (node.TryGetProperty("fields", out var fields)) _componentFields.Add((component, fields));
    }

    /// <summary>
    /// A missing key is fine, but an explicit null is not: "tag": null is reported as the wrong
    /// kind "null".
    /// </summary>
    private void CheckKind(JsonElement node, string key, string objectName, params JsonValueKind[] kinds)
    {
        if (node.TryGetProperty(key, out var v) && Array.IndexOf(kinds, v.ValueKind) < 0)
            Error($"object '{objectName}': '{key}' has the wrong kind of value ({v.ValueKind.ToString().ToLowerInvariant()}); it is ignored");
    }

    /// <summary>
    /// A missing id is allowed and only means that nothing can refer to the target. A bad one, such
    /// as 1.5, or a repeated one is an error, but the target stays in the tree.
    /// </summary>
    private void RegisterId(JsonElement node, object target, string name)
    {
        if (!node.TryGetProperty("id", out var id)) return;
        if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt64(out var n)) { Error($"'{name}': id must be an integer"); return; }
        if (!_ids.TryAdd(n, target)) Error($"'{name}': id {n} is used twice; the later one is ignored");
    }

    private void FillTransform(SceneObject obj, JsonElement node)
    {
        if (!node.TryGetProperty("transform", out var t)) return;
        if (t.ValueKind != JsonValueKind.Object) { Error($"object '{obj.Name}': 'transform' must be an object"); return; }
        foreach (var p in t.EnumerateObject())
            if (!s_transformKeys.Contains(p.Name)) Error($"object '{obj.Name}': transform key '{p.Name}' is unknown");
        var tr = obj.Transform;
        var where = $"object '{obj.Name}' transform";
        // One try covers all the vectors, so the first bad value ends this block: a bad position
        // leaves rotation and scale as constructed. The "fields" below are still read.
        try
        {
            if (t.TryGetProperty("position", out var pos)) tr.LocalPosition = (Vector3)_values.Read(pos, typeof(Vector3), 0)!;
            // "rotation" takes precedence; "euler" is read only when "rotation" is absent.
            if (t.TryGetProperty("rotation", out var rot)) tr.LocalRotation = (Quaternion)_values.Read(rot, typeof(Quaternion), 0)!;
            else if (t.TryGetProperty("euler", out var eul)) tr.LocalEulerAngles = (Vector3)_values.Read(eul, typeof(Vector3), 0)!;
            if (t.TryGetProperty("scale", out var scale)) tr.LocalScale = (Vector3)_values.Read(scale, typeof(Vector3), 0)!;
        }
        catch (TemplateValueException e) { Error($"{where}: {e.Message}"); }
        if (t.TryGetProperty("fields", out var fields)) _values.FillMembers(tr, fields, where);
    }

    /// <summary>
    /// Depends on Create having finished for every root, since an id not yet registered would look
    /// unknown. The stored target need not have the wanted type itself, as Adapt can reach a
    /// related one.
    /// </summary>
    internal object? ResolveReference(JsonElement idEl, Type type)
    {
        if (idEl.ValueKind != JsonValueKind.Number || !idEl.TryGetInt64(out var id)) throw new TemplateValueException("$ref must be an integer id");
        if (!_ids.TryGetValue(id, out var target)) throw new TemplateValueException($"no object or component has id {id}");
        var resolved = Adapt(target, type);
        return resolved ?? throw new TemplateValueException($"id {id} is not a {type.Name}");
    }

    /// <summary>An object or component seen as the member's type: itself, its object, its transform or a component.</summary>
    private static object? Adapt(object target, Type type)
    {
        // The target itself wins over anything related to it. Otherwise the search starts from its
        // scene object: an object id asked for as a Transform gives that object's transform, and a
        // component id asked for as another component type gives whatever GetComponent finds on
        // the same object.
        if (type.IsInstanceOfType(target)) return target;
        var obj = target switch { SceneObject o => o, Component c => c.SceneObject, _ => null };
        if (obj == null) return null;
        if (type.IsInstanceOfType(obj)) return obj;
        if (type.IsInstanceOfType(obj.Transform)) return obj.Transform;
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface) return obj.GetComponent(type);
        return null;
    }

    internal object? LoadAsset(JsonElement pathEl, Type type)
    {
        var path = pathEl.ValueKind == JsonValueKind.String ? pathEl.GetString() : null;
        if (string.IsNullOrWhiteSpace(path)) throw new TemplateValueException("$asset must be a path");
        var asset = _assets.LoadAsset(path, type);
        return asset ?? throw new TemplateValueException($"asset '{path}' of type {type.Name} was not found");
    }

    /// <summary>
    /// Indexes the list given to the constructor; with no list, every $external fails. With three
    /// entries, 0 to 2 are valid. A null entry is returned as null, not treated as an error.
    /// </summary>
    internal object? External(JsonElement indexEl, Type type)
    {
        if (_externals == null || indexEl.ValueKind != JsonValueKind.Number || !indexEl.TryGetInt32(out var i) || i < 0 || i >= _externals.Count)
            throw new TemplateValueException("$external is only valid inside a copy made at run time");
        var value = _externals[i];
        if (value == null || type.IsInstanceOfType(value)) return value;
        return Adapt(value, type) ?? throw new TemplateValueException($"kept reference is not a {type.Name}");
    }

    /// <summary>
    /// Gives null for a missing key and for a value of the wrong kind alike, so callers that must
    /// report the difference use CheckKind.
    /// </summary>
    private static string? Str(JsonElement node, string key) =>
        node.ValueKind == JsonValueKind.Object && node.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
