using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tintaloo.Engine;

/// <summary>
/// An interpolated information or warning message: built with the invariant culture like <see cref="LogText"/>, and
/// not built at all while the log's switch is off, so a message that would be dropped costs no string.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogChatterText
{
    private DefaultInterpolatedStringHandler _text;
    private readonly bool _isEnabled;

    public LogChatterText(int literalLength, int formattedCount, out bool isEnabled)
    {
        _isEnabled = isEnabled = Log.Enabled;
        _text = isEnabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    /// <summary>The message; empty when the switch was off as it began.</summary>
    public string ToStringAndClear() => _isEnabled ? _text.ToStringAndClear() : "";
}
