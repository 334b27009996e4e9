using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tintaloo.Data;

/// <summary>
/// The columns of a row class, read once by reflection: its public instance fields in declaration order.
/// The loader and the content tool both go by this, so a row class is the one place a column is defined.
/// </summary>
public sealed class ConfigRowSchema
{
    private static readonly ConcurrentDictionary<Type, ConfigRowSchema> s_cache = new();

    // Compiling a setter costs far more than a table's one load sets values, so the first load of a row type
    // sets its fields by reflection; from its second load on (a table reloaded, a benchmark, the content tool's
    // many rows) the loader uses setters compiled once for the type.
    private const int LoadsBeforeCompiling = 1;

    private readonly FieldInfo[] _fields;
    private readonly Action<object, object?>?[] _setters;
    private readonly Func<object, object?, bool>?[] _trySetters;
    private Delegate[]? _typedSetters;
    private int _loads;
    private readonly string[] _names;

    private ConfigRowSchema(Type rowType)
    {
        RowType = rowType;
        var fields = rowType.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .ToArray();
        Columns = fields.Select(f => new ConfigColumn(f, KindOf(f))).ToArray();
        ColumnNames = fields.Select(f => f.Name).ToArray();
        if (Columns.Count == 0 || Columns[0].Name != "key" || Columns[0].Kind != ConfigColumnKind.Text)
            throw new InvalidOperationException($"{rowType.Name}: the first column must be the text column 'key'.");
        if (rowType.GetConstructor(Type.EmptyTypes) == null)
            throw new InvalidOperationException($"{rowType.Name}: a row class needs a public constructor without parameters.");
        _fields = fields;
        _setters = new Action<object, object?>?[fields.Length];
        _trySetters = new Func<object, object?, bool>?[fields.Length];
        _names = fields.Select(f => f.Name).ToArray();
        StreamName = rowType.DeclaringType is { } outer ? outer.Name + "+" + rowType.Name : rowType.Name;
    }

    public Type RowType { get; }

    /// <summary>The class name a stream gives rows of this type: the table class, "+", the row class.</summary>
    public string StreamName { get; }

    public IReadOnlyList<ConfigColumn> Columns { get; }

    public IReadOnlyList<string> ColumnNames { get; }

    /// <summary>A new row with every column at its default.</summary>
    public object NewRow() => Activator.CreateInstance(RowType)!;

    public static ConfigRowSchema For(Type rowType) => s_cache.GetOrAdd(rowType, t => new ConfigRowSchema(t));

    public void Set(object row, int column, object? value) => (_setters[column] ??= MakeSetter(_fields[column]))(row, value);

    /// <summary>Sets the column when the value fits it (text or null; an int, float or bool of the column's type).</summary>
    public bool TrySet(object row, int column, object? value) => (_trySetters[column] ??= MakeTrySetter(_fields[column]))(row, value);

    /// <summary>
    /// Called by the loader once per table it reads with this schema: after the first load the typed setters are
    /// compiled, and every later load sets values through them.
    /// </summary>
    internal void NoteLoad()
    {
        if (Interlocked.Increment(ref _loads) == LoadsBeforeCompiling + 1)
            Volatile.Write(ref _typedSetters, _fields.Select(MakeTypedSetter).ToArray());
    }

    /// <summary>Whether the loader sets values through compiled setters (from the second load of the row type on).</summary>
    internal bool UsesCompiledSetters => Volatile.Read(ref _typedSetters) != null;

    // The loader's per-value path: typed values straight into the field, with no boxing once compiled.
    internal void SetText(object row, int column, string? value)
    {
        if (Volatile.Read(ref _typedSetters) is { } typed) ((Action<object, string?>)typed[column])(row, value);
        else _fields[column].SetValue(row, value);
    }

    internal void SetInt32(object row, int column, int value)
    {
        if (Volatile.Read(ref _typedSetters) is { } typed) ((Action<object, int>)typed[column])(row, value);
        else _fields[column].SetValue(row, value);
    }

    internal void SetSingle(object row, int column, float value)
    {
        if (Volatile.Read(ref _typedSetters) is { } typed) ((Action<object, float>)typed[column])(row, value);
        else _fields[column].SetValue(row, value);
    }

    internal void SetBoolean(object row, int column, bool value)
    {
        if (Volatile.Read(ref _typedSetters) is { } typed) ((Action<object, bool>)typed[column])(row, value);
        else _fields[column].SetValue(row, value);
    }

    internal string NameOf(int column) => _names[column];

    internal int Count => _names.Length;

    public object? Get(object row, int column) => Columns[column].Field.GetValue(row);

    private static ConfigColumnKind KindOf(FieldInfo f)
    {
        if (f.FieldType == typeof(string)) return ConfigColumnKind.Text;
        if (f.FieldType == typeof(int)) return ConfigColumnKind.Int32;
        if (f.FieldType == typeof(float)) return ConfigColumnKind.Single;
        if (f.FieldType == typeof(bool)) return ConfigColumnKind.Boolean;
        throw new InvalidOperationException($"{f.DeclaringType?.Name}.{f.Name}: columns are text, int, float or bool.");
    }

    // row.field = (T)value when value fits the column, in one compiled step.
    private static Func<object, object?, bool> MakeTrySetter(FieldInfo f)
    {
        var row = Expression.Parameter(typeof(object), "row");
        var value = Expression.Parameter(typeof(object), "value");
        Expression fits = Expression.TypeIs(value, f.FieldType);
        if (!f.FieldType.IsValueType) fits = Expression.OrElse(Expression.Equal(value, Expression.Constant(null)), fits);
        var assign = Expression.Assign(
            Expression.Field(Expression.Convert(row, f.DeclaringType!), f),
            Expression.Convert(value, f.FieldType));
        var body = Expression.Condition(fits, Expression.Block(assign, Expression.Constant(true)), Expression.Constant(false));
        return Expression.Lambda<Func<object, object?, bool>>(body, row, value).Compile();
    }

    // row.field = value for a value of the field's own type.
    private static Delegate MakeTypedSetter(FieldInfo f)
    {
        var row = Expression.Parameter(typeof(object), "row");
        var value = Expression.Parameter(f.FieldType, "value");
        var assign = Expression.Assign(Expression.Field(Expression.Convert(row, f.DeclaringType!), f), value);
        var type = typeof(Action<,>).MakeGenericType(typeof(object), f.FieldType);
        return Expression.Lambda(type, assign, row, value).Compile();
    }

    // row.field = (T)value, compiled on the column's first use.
    private static Action<object, object?> MakeSetter(FieldInfo f)
    {
        var row = Expression.Parameter(typeof(object), "row");
        var value = Expression.Parameter(typeof(object), "value");
        var assign = Expression.Assign(
            Expression.Field(Expression.Convert(row, f.DeclaringType!), f),
            Expression.Convert(value, f.FieldType));
        return Expression.Lambda<Action<object, object?>>(assign, row, value).Compile();
    }
}
