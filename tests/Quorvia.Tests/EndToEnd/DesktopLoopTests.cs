/*
 * Plays one complete round in the real program from a single script and then checks the files it
 * left. The script accepts the terms, fails a run, continues by watching an advert, fails again
 * and waits for the results before it replays. Each step writes a dump or screenshot into a
 * temporary folder, and the test parses them only after the process has ended with exit code 0.
 * The final score links the later checks, since the coins and the count-up are both compared with
 * it.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using StbImageSharp;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// The whole loop from the executable: first start, a run, a miss, a continue, a second miss left
/// to the countdown, the results counting up into the top bar, and replay.
/// </summary>
public class DesktopLoopTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance a folder of its own, which Dispose removes with
    /// everything in it.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "lk-e2e-loop-" + Guid.NewGuid().ToString("N")[..10]);

    public DesktopLoopTests() => Directory.CreateDirectory(m_dir);
    /// <summary>
    /// A file still in use must not turn a finished test into a failure, so an IOException is
    /// swallowed; other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(m_dir, true); } catch (IOException) { } }

    private static List<JsonElement> Nodes(JsonDocument d) => d.RootElement.GetProperty("nodes").EnumerateArray().ToList();
    /// <summary>
    /// Several nodes may share a name, and one visible among them is enough. A name that is absent
    /// counts as not visible.
    /// </summary>
    private static bool Visible(JsonDocument d, string name) =>
        Nodes(d).Any(n => n.GetProperty("name").GetString() == name && n.GetProperty("visible").GetBoolean());
    /// <summary>
    /// Takes the first node of that name and throws when there is none, so a missing control fails
    /// the test.
    /// </summary>
    private static JsonElement Node(JsonDocument d, string name) => Nodes(d).First(n => n.GetProperty("name").GetString() == name);
    /// <summary>
    /// Null means that the node exists but carries no text; a missing node still throws in Node.
    /// </summary>
    private static string? Text(JsonDocument d, string name) =>
        Node(d, name).TryGetProperty("text", out var t) ? t.GetString() : null;

    [Fact]
    public void Fail_continue_for_an_advert_fail_again_count_the_results_up_and_replay()
    {
        var data = Path.Combine(m_dir, "data");
        Directory.CreateDirectory(data);
        // Rewarded videos always fill and last a second; no interstitial or banner in the way.
        File.WriteAllText(Path.Combine(data, "ads.json"),
            """{ "Interstitial": "never", "RewardedVideo": "always", "RewardedVideoSeconds": 1, "Banner": "never" }""");
        string P(string name) => Path.Combine(m_dir, name);
        var script = P("loop.txt");
        // Paths are filled in before the program starts. The second continue pop-up is dumped but
        // never clicked, so its countdown has to run out for Result to open.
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
            {FirstTile.Reached("NEON BLOOM - Candy Neon Wish", "UIPopUpContinue")}
            key D
            waitfor UIPopUpContinue 60
            waitfor btnReviveAds 60
            screenshot {P("continue.png")}
            dump {P("continue.json")}
            click btnReviveAds
            waitfor UIAdsRewarded 60
            # The rewarded advert pays only once its second has played.
            waitfor txtAdsCountdown=Reward earned! 60
            click btnCloseAds
            waitgone UIAdsRewarded 60
            waitsettled 60
            dump {P("revived.json")}
            key F
            waitfor UIPopUpContinue 60
            dump {P("second.json")}
            waitfor Result 60
            dump {P("counting.json")}
            waitfor UIPopUpFreeDiamond 60
            dump {P("offer.json")}
            click btnClosePopUp
            waitgone UIPopUpFreeDiamond 60
            waitsettled 60
            screenshot {P("results.png")}
            dump {P("results.json")}
            click btnReplay
            waitfor GamePlay 60
            waitfor Start 60
            dump {P("replay.json")}
            quit
            """);
        // The 600 seconds cover the whole script. The window size matters further down, where
        // rectangles are converted to screenshot pixels.
        var r = DesktopProcess.Run(new[] { "--data-dir", data, "--window", "540x960", "--script", script }, underXvfb: true, TimeSpan.FromSeconds(600));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        // When the variable is set, the results picture is copied to the path it names, as the
        // folder is deleted after the test.
        var keep = Environment.GetEnvironmentVariable("LK_E2E_KEEP");
        if (!string.IsNullOrEmpty(keep)) File.Copy(P("results.png"), keep, true);

        using (var d = JsonDocument.Parse(File.ReadAllText(P("continue.json"))))
        {
            Assert.Equal("GamePlay", d.RootElement.GetProperty("scene").GetString());
            Assert.True(Visible(d, "imgCountdown") && Visible(d, "btnRevive") && Visible(d, "btnReviveAds"));
        }
        using (var d = JsonDocument.Parse(File.ReadAllText(P("revived.json"))))
        {
            Assert.Equal("GamePlay", d.RootElement.GetProperty("scene").GetString());
            Assert.False(Visible(d, "UIPopUpContinue"), "the advert revived the run");
        }
        using (var d = JsonDocument.Parse(File.ReadAllText(P("second.json"))))
            Assert.Equal("GamePlay", d.RootElement.GetProperty("scene").GetString());

        // Taken from the finished results first, because the earlier count-up dump is checked
        // against it below.
        int final;
        using (var d = JsonDocument.Parse(File.ReadAllText(P("results.json"))))
        {
            Assert.Equal("Result", d.RootElement.GetProperty("scene").GetString());
            final = int.Parse(Text(d, "txtScore")!);
            Assert.True(final >= 1, "the tapped tile scored");
            Assert.Matches(new Regex(@"^\+\d+ XP$"), Text(d, "txtExp"));
            // The division drops the remainder: a score of 37 pays +3 and a score under 10 shows
            // +0.
            Assert.Equal("+" + final / 10, Text(d, "txtCoin"));
            Assert.True(Visible(d, "btnReplay") && Visible(d, "UIUserDisplay"));

            var img = ImageResult.FromMemory(File.ReadAllBytes(P("results.png")), ColorComponents.RedGreenBlue);
            // Dump rectangles use units twice as fine as the 540x960 window, so an x of 400 is
            // pixel 200.
            var rect = Node(d, "txtScore").GetProperty("rect").EnumerateArray().Select(v => v.GetSingle() / 2).ToArray();
            int gold = 0;
            // The scan stops at the picture's edge, since a label may reach beyond it.
            for (int y = (int)rect[1]; y < (int)(rect[1] + rect[3]) && y < img.Height; y++)
                for (int x = Math.Max(0, (int)rect[0]); x < (int)(rect[0] + rect[2]) && x < img.Width; x++)
                {
                    // Three bytes per pixel, row after row: x = 10, y = 2 at width 540 starts at
                    // (1080 + 10) * 3 = 3270.
                    int i = (y * img.Width + x) * 3;
                    // Gold has high red and green with low blue; white text fails on the blue
                    // limit.
                    if (img.Data[i] > 200 && img.Data[i + 1] > 140 && img.Data[i + 2] < 120) gold++;
                }
            Assert.True(gold > 30, $"gold score digits ({gold} pixels)");
        }
        using (var d = JsonDocument.Parse(File.ReadAllText(P("offer.json"))))
            Assert.True(Visible(d, "UIPopUpFreeDiamond"), "the first results of a session offer free diamonds");
        using (var d = JsonDocument.Parse(File.ReadAllText(P("counting.json"))))
        {
            // The results open counting from 0.
            var text = Text(d, "txtScore");
            // The dump may come before the label has any text, which is accepted; a number must
            // not exceed the final score.
            Assert.True(text == null || int.Parse(text) <= final, $"count-up starts low ({text} of {final})");
        }
        using (var d = JsonDocument.Parse(File.ReadAllText(P("replay.json"))))
            Assert.Equal("GamePlay", d.RootElement.GetProperty("scene").GetString());
    }
}
