using System.Text;

namespace ZORVA.Brightquill;

/// <summary>One named value of an analytics text: a text, a 32-bit or a 64-bit number under a fixed key.</summary>
public sealed class PrefixValue<T>
{
    public readonly string name;
    public T value = default!;

    public PrefixValue(string name) => this.name = name;

    /// <summary>"\"name\": " and the value (a JSON string for text, decimal digits for a number).</summary>
    public string ToJson() => AppendTo(new StringBuilder()).ToString();

    internal StringBuilder AppendTo(StringBuilder builder)
    {
        builder.Append('"').Append(name).Append("\": ");
        switch (value)
        {
            case int i: return builder.Append(JsonExtension.ToJson(i));
            case long l: return builder.Append(JsonExtension.ToJson(l));
            default: return JsonExtension.AppendString(builder, value as string);
        }
    }

    /// <summary>Zero for a number, no text for a text.</summary>
    public void Reset() => value = default!;
}

/// <summary>The events of a batch: the event texts already written, joined by ",", under "$events".</summary>
public sealed class PrefixEvents
{
    public readonly string name = "$events";
    public string json = "";

    /// <summary>"\"$events\": [" + the joined event texts + "]".</summary>
    public string ToJson() => AppendTo(new StringBuilder()).ToString();

    internal StringBuilder AppendTo(StringBuilder builder) =>
        builder.Append('"').Append(name).Append("\": [").Append(json).Append(']');

    public void Reset() => json = "";
}
