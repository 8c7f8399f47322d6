/*
 * Plays one scripted run in the executable through DesktopProcess and judges it from two files the
 * script writes just before quitting. The JSON dump shows which nodes are visible and what the
 * score says; the PNG shows that the score and board were really drawn. The exit code is checked
 * first, because the later steps need both files. Script, outputs and game data share one
 * temporary folder that Dispose removes.
 */
using System.Text.Json;
using StbImageSharp;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.EndToEnd;

/// <summary>The real executable plays into a run: the board, its tiles, a tap by key and its effect.</summary>
public class DesktopRunTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "lk-e2e-run-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>
    /// The folder has to exist before the test writes its script into it.
    /// </summary>
    public DesktopRunTests() => Directory.CreateDirectory(m_dir);
    public void Dispose() { try { Directory.Delete(m_dir, true); } catch (IOException) { } }

    [Fact]
    public void A_run_shows_the_board_scrolling_tiles_and_the_tap_of_the_first_one()
    {
        var shot = Path.Combine(m_dir, "run.png");
        var dump = Path.Combine(m_dir, "run.json");
        var script = Path.Combine(m_dir, "run.txt");
        File.WriteAllText(script, $"""
            waitfor UIPopupGameTerm 60
            click btnAccept
            waitfor Start 60
            waitfor btnTip 60
            click btnTip
            waitfor btnTip 60
            click btnTip
            waitfor Start 60
            click Start
            # The song clock brings the first tile to the line.
            {FirstTile.Reached("NEON BLOOM - Candy Neon Wish")}
            key D
            waitfor txtScore~^[1-9] 20
            screenshot {shot}
            dump {dump}
            quit
            """);
        // The 600 seconds start with the process, not with the wait for a free game slot; running
        // over them throws TimeoutException instead of returning a result.
        var r = DesktopProcess.Run(new[] { "--data-dir", Path.Combine(m_dir, "data"), "--window", "540x960", "--script", script },
            underXvfb: true, TimeSpan.FromSeconds(600));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("GamePlay", doc.RootElement.GetProperty("scene").GetString());
        var nodes = doc.RootElement.GetProperty("nodes").EnumerateArray().ToList();
        bool Visible(string name) => nodes.Any(n => n.GetProperty("name").GetString() == name && n.GetProperty("visible").GetBoolean());
        // The name pattern groups its three alternatives before the visibility test applies, so a
        // hidden tile of any of these kinds is not counted.
        Assert.True(nodes.Count(n => n.GetProperty("name").GetString() is "NoteNormal" or "NoteLong" or "NoteBig" && n.GetProperty("visible").GetBoolean()) >= 2,
            "tiles on the board");
        Assert.True(Visible("EffectCircleHit") || Visible("Effect_Musicnotes") || Visible("EffectBroken"), "a tap effect");
        var score = nodes.First(n => n.GetProperty("name").GetString() == "txtScore");
        // The first tile, tapped by its column key: 3 points low on the board, 2 higher up.
        Assert.Contains(score.GetProperty("text").GetString(), new[] { "2", "3" });

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // Dump coordinates are halved to reach screenshot pixels: a node at x 400 is looked up at
        // pixel 200.
        var rect = score.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle() / 2).ToArray();
        int gold = 0;
        for (int y = (int)rect[1]; y < (int)(rect[1] + rect[3]) && y < img.Height; y++)
            for (int x = (int)rect[0]; x < (int)(rect[0] + rect[2]) && x < img.Width; x++)
            {
                // The image was loaded as three bytes per pixel, row by row: at width 540, x 10
                // and y 2 start at byte (2 * 540 + 10) * 3 = 3270.
                int i = (y * img.Width + x) * 3;
                if (img.Data[i] > 200 && img.Data[i + 1] > 140 && img.Data[i + 2] < 120) gold++;
            }
        Assert.True(gold > 30, $"gold score digits ({gold} pixels)");
        var colours = new HashSet<int>();
        // Steps of 21 bytes look at every seventh pixel; the step must stay a multiple of 3 so
        // that i lands on a red byte. Each colour is packed into one int so the set counts
        // distinct ones.
        for (int i = 0; i < img.Data.Length; i += 3 * 7) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        Assert.True(colours.Count > 300, $"a drawn board, not a flat screen ({colours.Count} colours)");
    }
}
