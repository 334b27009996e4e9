namespace Tintaloo.Data;

/// <summary>A table stream that cannot become the table: not a serialized object stream, or not of the expected shape.</summary>
public sealed class ConfigTableFormatException : Exception
{
    public ConfigTableFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
