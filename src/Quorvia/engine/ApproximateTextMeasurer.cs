using System.Numerics;

namespace Quorvia.Engine;

/// <summary>Measures text in canvas pixels; the desktop host gives its font's real metrics.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>A host-free estimate: about half the font size per character.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize)
    {
        float widest = 0;
        var lines = text.Split('\n');
        foreach (var line in lines)
        {
            float w = 0;
            foreach (var ch in line) w += ch >= 0x1100 ? fontSize * 0.95f : fontSize * 0.52f;
            widest = MathF.Max(widest, w);
        }
        return new Vector2(widest, lines.Length * fontSize * 1.2f);
    }
}
