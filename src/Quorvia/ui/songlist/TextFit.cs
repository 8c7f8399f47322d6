using Quorvia.Engine;

namespace Quorvia.UI.SongList;

/// <summary>
/// Fits a one-line label to its box: a long title first gets a smaller font, down to a floor,
/// and is then cut with "..." so it never runs under the buttons beside it.
/// </summary>
public static class TextFit
{
    private readonly record struct Key(string text, float size, float minSize, float width, ITextMeasurer measurer);
    // Rows are bound again as they scroll into view; each title is measured once per game.
    private sealed class Fitted : Dictionary<Key, (string text, float size)> { }

    public static void Set(Text label, string text, float size, float minSize)
    {
        var engine = Engine.Engine.Current;
        var measurer = engine.TextMeasurer;
        var fitted = engine.Service<Fitted>();
        float width = label.transform.size.X;
        var key = new Key(text, size, minSize, width, measurer);
        if (!fitted.TryGetValue(key, out var fit))
        {
            fit = Fit(text, size, minSize, width, measurer);
            if (fitted.Count > 4096) fitted.Clear();
            fitted[key] = fit;
        }
        label.text = fit.text;
        label.fontSize = fit.size;
    }

    public static (string text, float size) Fit(string text, float size, float minSize, float width, ITextMeasurer measurer)
    {
        if (width <= 0 || string.IsNullOrEmpty(text)) return (text, size);
        float w = measurer.Measure(text, size).X;
        if (w <= width) return (text, size);
        float smaller = MathF.Max(minSize, MathF.Floor(size * width / w));
        if (measurer.Measure(text, smaller).X <= width) return (text, smaller);
        // Cut whole characters (keeping surrogate pairs together) until the text and the dots fit.
        int cut = text.Length;
        while (cut > 1)
        {
            cut--;
            if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1])) cut--;
            var candidate = text[..cut].TrimEnd() + "...";
            if (measurer.Measure(candidate, smaller).X <= width) return (candidate, smaller);
        }
        return ("...", smaller);
    }
}
