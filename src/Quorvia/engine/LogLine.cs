using System.Runtime.CompilerServices;
using System.Text;

namespace Quorvia.Engine;

/// <summary>
/// Builds an interpolated log line only when the log is on, so log calls in the frame step cost
/// nothing (and allocate nothing) while it is off.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private StringBuilder? m_builder;

    public LogLine(int literalLength, int formattedCount, out bool isEnabled)
    {
        isEnabled = GameLog.Enabled;
        m_builder = isEnabled ? new StringBuilder(literalLength + formattedCount * 8) : null;
    }

    public void AppendLiteral(string s) => m_builder?.Append(s);
    public void AppendFormatted<T>(T value) => m_builder?.Append(value);
    public override string ToString() => m_builder?.ToString() ?? "";
}
