using System.Globalization;
using System.Text;

namespace ZORVA.Brightquill;

/// <summary>
/// Writes the analytics texts by hand. Their bytes are signed and the partner's service reads them as written, so
/// separators, key order and spacing never change: members are joined by "," with no blank, a key and its value by
/// ": ". Numbers are plain decimal digits in every culture.
/// </summary>
public static class JsonExtension
{
    public static string ToJson(string? value) => AppendString(new StringBuilder(), value).ToString();

    public static string ToJson(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string ToJson(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The text as a JSON string: a backslash before a double quote or a backslash, the escape forms for characters
    /// below U+0020, every other character as it is. No text is written as two double quotes.
    /// </summary>
    public static StringBuilder AppendString(StringBuilder builder, string? value)
    {
        builder.Append('"');
        if (value != null)
        {
            foreach (var c in value)
            {
                switch (c)
                {
                    case '"': builder.Append("\\\""); break;
                    case '\\': builder.Append("\\\\"); break;
                    case '\n': builder.Append("\\n"); break;
                    case '\r': builder.Append("\\r"); break;
                    case '\t': builder.Append("\\t"); break;
                    case '\b': builder.Append("\\b"); break;
                    case '\f': builder.Append("\\f"); break;
                    default:
                        if (c < ' ') builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        else builder.Append(c);
                        break;
                }
            }
        }
        return builder.Append('"');
    }

    public static StringBuilder Append<T>(this StringBuilder builder, PrefixValue<T> item, bool hasNext)
    {
        item.AppendTo(builder);
        return hasNext ? builder.Append(',') : builder;
    }

    public static StringBuilder Append(this StringBuilder builder, PrefixEvents item, bool hasNext)
    {
        item.AppendTo(builder);
        return hasNext ? builder.Append(',') : builder;
    }

    public static StringBuilder Append(this StringBuilder builder, PrefixProps item, bool hasNext)
    {
        item.AppendTo(builder);
        return hasNext ? builder.Append(',') : builder;
    }

    /// <summary>
    /// An event's parameters as "v1", "v2", ... in order, each value a JSON string and each followed by ","
    /// except the last, which gets one only when <paramref name="hasNext"/> (something follows the list).
    /// </summary>
    public static StringBuilder Append(this StringBuilder builder, IReadOnlyList<string> parameters, bool hasNext)
    {
        for (var i = 0; i < parameters.Count; i++)
        {
            builder.Append("\"v").Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append("\": ");
            AppendString(builder, parameters[i]);
            if (i < parameters.Count - 1 || hasNext) builder.Append(',');
        }
        return builder;
    }
}
