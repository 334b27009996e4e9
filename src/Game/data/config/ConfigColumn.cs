/*
 * Ties a row class's field to its value kind; ConfigRowSchema builds the columns, and
 * ConfigTableReader picks its typed read by Kind.
 */
using System.Reflection;

namespace Tintaloo.Data;

public enum ConfigColumnKind
{
    Text,
    Int32,
    Single,
    Boolean,
}

/// <summary>One column of a row class: a public field, in declaration order.</summary>
public sealed class ConfigColumn
{
    internal ConfigColumn(FieldInfo field, ConfigColumnKind kind)
    {
        Field = field;
        Kind = kind;
    }

    public string Name => Field.Name;
    public ConfigColumnKind Kind { get; }
    public FieldInfo Field { get; }

    /// <summary>
    /// The last arm serves Boolean, so a kind added without its own arm would report bool.
    /// </summary>
    public Type ClrType => Kind switch
    {
        ConfigColumnKind.Text => typeof(string),
        ConfigColumnKind.Int32 => typeof(int),
        ConfigColumnKind.Single => typeof(float),
        _ => typeof(bool),
    };
}
