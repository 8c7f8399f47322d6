/*
 * Reads a chart file, has it validated, turns it into tiles with LevelLoader and prints them as a
 * table or JSON. Run stops at the first step that fails, with a message on the error writer and an
 * exit code. Print knows nothing of charts: it gets the tiles, the two rates and a count with a
 * word for what they were built from.
 */
using System.Globalization;
using System.Text.Json;
using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Gameplay;

namespace Quorvia.Cli;

/// <summary><c>lk tiles CHART.json</c>: the tile list a chart gives, with the run's seconds-per-tile.</summary>
internal static class TilesVerb
{
    public const int EXIT_REFUSED = 65;
    public const int EXIT_NO_FILE = 66;

    public static int Run(string path, bool json, TextWriter stdout, TextWriter stderr)
    {
        if (!File.Exists(path)) { stderr.WriteLine($"lk: no such chart: {path}"); return EXIT_NO_FILE; }
        string text;
        // The file can vanish or be locked after the check above, so a failed read is caught and
        // ends with the same code as a missing file.
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"lk: cannot read chart {path}: {ex.Message}");
            return EXIT_NO_FILE;
        }

        var chart = SongMusicDataModel.FromJson(text);
        // Validate is also given a null chart and has to refuse it, since the code after this
        // check uses chart as not null.
        var (ok, message) = ChartValidator.Validate(chart);
        if (!ok)
        {
            stderr.WriteLine(chart == null ? $"lk: {path} is not a chart (invalid JSON)" : $"lk: chart refused: {message}");
            return EXIT_REFUSED;
        }

        // The two rates are reciprocals: 0.25 s per tile is 4 tiles per second.
        var tiles = LevelLoader.ParseSongToTile(chart!, out float secondPerTile);
        float tilePerSecond = 1 / secondPerTile;

        return Print(chart!.SongName.Length > 0 ? chart.SongName : Path.GetFileName(path), tiles, chart.eventList.Count, "events", secondPerTile, tilePerSecond, json, stdout);
    }

    /// <summary>The tile list, as a table or JSON.</summary>
    public static int Print(string name, List<TileData> tiles, int sources, string sourceName, float secondPerTile, float tilePerSecond, bool json, TextWriter stdout)
    {
        if (json)
        {
            // These member names are the JSON keys. Types are written as names, not numbers, and
            // notes is only their count.
            stdout.WriteLine(JsonSerializer.Serialize(new
            {
                secondPerTile,
                tilePerSecond,
                tiles = tiles.Select(t => new
                {
                    type = t.type.ToString(),
                    subType = t.subType.ToString(),
                    t.startTime,
                    t.duration,
                    notes = t.notes.Count,
                }),
            }));
            return 0;
        }

        var inv = CultureInfo.InvariantCulture;
        // sourceName is joined into the format string itself, so it must hold no braces; name is
        // an argument and may.
        stdout.WriteLine(string.Format(inv, "{0}: {1} tiles from {2} " + sourceName + ", {3} s per tile, {4} tiles per second",
            name, tiles.Count, sources, secondPerTile, tilePerSecond));
        // The widths match those of the rows below; change both together to keep the columns
        // aligned.
        stdout.WriteLine(string.Format(inv, "{0,5}  {1,-9} {2,-7} {3,10} {4,9} {5,5}", "#", "type", "subType", "start", "duration", "notes"));
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            stdout.WriteLine(string.Format(inv, "{0,5}  {1,-9} {2,-7} {3,10:0.000} {4,9:0.000} {5,5}",
                i, t.type, t.subType, t.startTime, t.duration, t.notes.Count));
        }
        return 0;
    }
}
