using System.Globalization;
using System.Text.RegularExpressions;
using Quorvia.Engine;

namespace Quorvia.Progression.Rewards;

/// <summary>Reads a small comma-separated table: the first line names the columns.</summary>
public static class CSVParser
{
    private static readonly Regex s_split = new(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))", RegexOptions.Compiled);
    private static readonly Regex s_lineSplit = new("\r\n|\n\r|\n|\r", RegexOptions.Compiled);
    private static readonly char[] s_trimChars = { '"' };

    /// <summary>The rows of a text resource; an empty list when it is missing or has no data line.</summary>
    public static List<Dictionary<string, object>> ReadResources(string filePath)
    {
        var text = Resources.LoadText(filePath);
        if (text == null) { Debug.LogError("Cant read " + filePath); return new(); }
        return Parse(text);
    }

    /// <summary>Each field as an integer when it reads as one, else a float, else text.</summary>
    public static List<Dictionary<string, object>> Parse(string text)
    {
        var list = new List<Dictionary<string, object>>();
        var lines = s_lineSplit.Split(text ?? "");
        if (lines.Length <= 1) return list;
        var header = s_split.Split(lines[0]);
        for (int i = 1; i < lines.Length; i++)
        {
            var values = s_split.Split(lines[i]);
            if (values.Length == 0 || values[0] == "") continue;
            var entry = new Dictionary<string, object>();
            for (int j = 0; j < header.Length && j < values.Length; j++)
            {
                var value = values[j].TrimStart(s_trimChars).TrimEnd(s_trimChars).Replace("\\", "");
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) entry[header[j]] = n;
                else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) entry[header[j]] = f;
                else entry[header[j]] = value;
            }
            list.Add(entry);
        }
        return list;
    }

    /// <summary>A whole-number column of a row; 0 (logged) when it is missing or not a whole number.</summary>
    public static int GetInt(Dictionary<string, object> row, string column, string table)
    {
        if (row.TryGetValue(column, out var v) && v is int n) return n;
        Debug.LogWarning("Table " + table + ": column " + column + " is " + (v == null ? "missing" : "not a whole number: " + v) + ", read as 0");
        return 0;
    }
}
