using System.Runtime.CompilerServices;

namespace Squish.Sdks.AdMediation;

/// <summary>
/// The text of a debug line, built only while debug logging is on: the SDK writes one for every load and show,
/// and formatting them all for nothing allocated on every ad event.
/// </summary>
[InterpolatedStringHandler]
internal ref struct DebugMessage
{
    private DefaultInterpolatedStringHandler inner;
    private readonly bool built;

    public DebugMessage(int literalLength, int formattedCount, MediationSdk sdk, out bool isEnabled)
    {
        isEnabled = built = sdk.IsDebugLogging;
        inner = isEnabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);

    /// <summary>The line; empty when logging was off as it was made.</summary>
    public string ToStringAndClear() => built ? inner.ToStringAndClear() : "";
}
