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

    private readonly Action<object, object?>[] _setters;
    private readonly Func<object, object?, bool>[] _trySetters;
    private readonly Delegate[] _typedSetters;
    private readonly string[] _names;
    private readonly Func<object> _create;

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
        _setters = fields.Select(MakeSetter).ToArray();
        _trySetters = fields.Select(MakeTrySetter).ToArray();
        _typedSetters = fields.Select(MakeTypedSetter).ToArray();
        _names = fields.Select(f => f.Name).ToArray();
        _create = Expression.Lambda<Func<object>>(Expression.New(rowType)).Compile();
        StreamName = rowType.DeclaringType is { } outer ? outer.Name + "+" + rowType.Name : rowType.Name;
    }

    public Type RowType { get; }

    /// <summary>The class name a stream gives rows of this type: the table class, "+", the row class.</summary>
    public string StreamName { get; }

    public IReadOnlyList<ConfigColumn> Columns { get; }

    public IReadOnlyList<string> ColumnNames { get; }

    /// <summary>A new row with every column at its default.</summary>
    public object NewRow() => _create();

    public static ConfigRowSchema For(Type rowType) => s_cache.GetOrAdd(rowType, t => new ConfigRowSchema(t));

    public void Set(object row, int column, object? value) => _setters[column](row, value);

    /// <summary>Sets the column when the value fits it (text or null; an int, float or bool of the column's type).</summary>
    public bool TrySet(object row, int column, object? value) => _trySetters[column](row, value);

    // The loader's per-value path: typed values straight into the field, with no boxing on the way.
    internal void SetText(object row, int column, string? value) => ((Action<object, string?>)_typedSetters[column])(row, value);
    internal void SetInt32(object row, int column, int value) => ((Action<object, int>)_typedSetters[column])(row, value);
    internal void SetSingle(object row, int column, float value) => ((Action<object, float>)_typedSetters[column])(row, value);
    internal void SetBoolean(object row, int column, bool value) => ((Action<object, bool>)_typedSetters[column])(row, value);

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

    // row.field = (T)value when value fits the column, in one compiled step: the loader's per-value path.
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

    // Compiled once per column: rows are set many times at load, reflection's SetValue is the slow path.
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
