using System.Globalization;
using System.Text.Json;
using Quorvia.Tests.Content;

namespace Quorvia.Tests.EndToEnd;

/// <summary>How long after the start tap the first tile of a shipped song sits low on the board, from the run rules.</summary>
internal static class FirstTile
{
    /// <summary>
    /// Half the time the song's first tile takes to be missed: it spawns with its bottom d·4.8 units up (d the chart's
    /// DurationNote), the board falls 4.8·1.2 / d units a second, and the tile (4.8 tall) is missed when its top
    /// passes the bottom of the view, 9.6 below the centre. Halfway there it is in the lowest, three-point band.
    /// </summary>
    public static string Wait(string song)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoFiles.PathOf("content", "music", song + ".json")));
        double d = doc.RootElement.GetProperty("DurationNote").GetDouble();
        double missed = (d * 4.8 + 4.8 + 9.6) / (4.8 * 1.2 / d);
        return (missed / 2).ToString("0.00", CultureInfo.InvariantCulture);
    }
}
