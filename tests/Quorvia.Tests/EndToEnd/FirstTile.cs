using System.Globalization;
using System.Text.Json;
using Quorvia.Tests.Content;

namespace Quorvia.Tests.EndToEnd;

/// <summary>Where the first tile of a shipped song sits low on the board, from the run rules.</summary>
internal static class FirstTile
{
    /// <summary>
    /// A script step that waits for the song's first tile to be halfway to being missed: it spawns with its
    /// bottom d·4.8 units up (d the chart's DurationNote) and is missed when its top (4.8 above its bottom)
    /// passes the bottom of the view, 9.6 below the centre. Halfway there its centre is 2.4·d − 4.8 units
    /// up, in the lowest, three-point band; on the canvas (100 pixels a unit, y down from the top,
    /// the centre at 960) that is y = 1440 − 240·d.
    /// On a machine so busy that one frame outlasts the tile's last stretch the tile goes by unseen;
    /// a test that only needs the run to end there names what shows next (<paramref name="orShown"/>).
    /// </summary>
    public static string Reached(string song, string? orShown = null)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoFiles.PathOf("content", "music", song + ".json")));
        double d = doc.RootElement.GetProperty("DurationNote").GetDouble();
        return "waitpast NoteNormal|NoteLong|NoteBig " + (1440 - 240 * d).ToString("0", CultureInfo.InvariantCulture) + " 60"
            + (orShown == null ? "" : " or " + orShown);
    }
}
