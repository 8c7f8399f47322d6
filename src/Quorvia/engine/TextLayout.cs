namespace Quorvia.Engine;

/// <summary>Splits text into lines: at line breaks, and at blanks where a line would pass the width.</summary>
public static class TextLayout
{
    public static List<string> Lines(string text, float fontSize, float maxWidth, ITextMeasurer measurer)
    {
        var result = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (float.IsInfinity(maxWidth) || measurer.Measure(para, fontSize).X <= maxWidth) { result.Add(para); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measurer.Measure(candidate, fontSize).X > maxWidth)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
                // A single word wider than the line is broken by characters (long titles, Hangul without blanks).
                while (measurer.Measure(line, fontSize).X > maxWidth && line.Length > 1)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && measurer.Measure(line[..cut], fontSize).X > maxWidth) cut--;
                    result.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            result.Add(line);
        }
        return result;
    }
}
