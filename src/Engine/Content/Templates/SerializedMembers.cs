/*
 * Works out by reflection which fields and properties of a type are saved and set, and reads or
 * writes them on live objects. Of gives the ordered list and Find picks one member by exact,
 * case-sensitive name; both rest on Collect, whose result is cached per type. Each entry wraps a
 * field or a property behind the same Get and Set, so callers need not know which it is.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Serialization;

namespace Tintaloo.Engine;

/// <summary>One member a template can set: a field or a property, with its declared type.</summary>
internal sealed class SerializedMember
{
    /// <summary>
    /// One of these two is set, depending on the constructor used; Get and Set take the property
    /// when the field is null.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public SerializedMember(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    public SerializedMember(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>
    /// A struct target must arrive boxed, and the caller must go on using that box: the write
    /// changes the box, not the variable it was copied from.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// Which members of a type templates save and set: public fields and [SerializeField] fields and properties,
/// plus public settable properties for transform subclasses and plain values. Engine base classes contribute none.
/// </summary>
internal static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<SerializedMember>> s_cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, SerializedMember>> s_byName = new();

    public static IReadOnlyList<SerializedMember> Of(Type type) => s_cache.GetOrAdd(type, Collect);

    public static SerializedMember? Find(Type type, string name) =>
        s_byName.GetOrAdd(type, t => Of(t).GroupBy(m => m.Name).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal))
            .GetValueOrDefault(name);

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(Transform) || t == typeof(ValueType);

    private static IReadOnlyList<SerializedMember> Collect(Type type)
    {
        var list = new List<SerializedMember>();
        // With base classes visited first, a name declared again in a derived class keeps the base
        // member and skips the later one.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var isComponent = typeof(Component).IsAssignableFrom(type);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Base classes first, so a file lists fields in the order a reader expects them.
        var chain = new List<Type>();
        for (var t = type; t != null && !IsEngineBase(t); t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                // A '<' in the name marks the backing field of an auto-property, which is judged
                // as a property below.
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<') || !Usable(f.FieldType)) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (seen.Add(f.Name)) list.Add(new SerializedMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                // GetMethod and SetMethod also return non-public accessors, so a marked property
                // with a private setter passes here.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null || p.SetMethod == null || !Usable(p.PropertyType)) continue;
                if (p.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                var marked = p.IsDefined(typeof(SerializeFieldAttribute));
                var publicSettable = p.GetMethod.IsPublic && p.SetMethod.IsPublic;
                // An unmarked public int Speed { get; set; } is left out on a component but taken
                // on a plain struct.
                if (!(marked || (publicSettable && !isComponent))) continue;
                if (seen.Add(p.Name)) list.Add(new SerializedMember(p));
            }
        }
        return list;
    }

    /// <summary>
    /// Get and Set carry values as object, which a ref struct cannot become.
    /// </summary>
    private static bool Usable(Type t) => !typeof(Delegate).IsAssignableFrom(t) && !t.IsPointer && !t.IsByRef && !t.IsByRefLike;
}
