/*
 * Drives the built game as a separate process and judges it only by what it leaves behind: exit
 * code, error output, JSON dumps of the screen, screenshots, settings and log. Each test writes a
 * script into its own temporary folder, and the game keeps its data in a subfolder of it. The main
 * test starts the game twice over the same data, so its second half depends on what the first
 * start saved. Node positions read from a dump tell where to sample pixels in the screenshot taken
 * just before it. The two failure tests call DesktopProcess.Run directly, because Play insists on
 * exit code 0.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// The real executable in a real (virtual) window, driven by scripts: the first start asks the
/// terms and plays the default song; the next start opens the home list.
/// </summary>
public class DesktopSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random part gives every test an empty
    /// folder and keeps parallel runs apart.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "lk-e2e-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly ITestOutputHelper m_out;

    public DesktopSmokeTests(ITestOutputHelper output)
    {
        m_out = output;
        Directory.CreateDirectory(m_dir);
    }

    /// <summary>
    /// A file still held open must not turn a passed test into a failed one, so an IOException only
    /// leaves the folder behind.
    /// </summary>
    public void Dispose() { try { Directory.Delete(m_dir, true); } catch (IOException) { } }

    /// <summary>
    /// The constructor creates only the parent folder; scripts, dumps and shots stay beside the
    /// game's data, not in it.
    /// </summary>
    private string Data => Path.Combine(m_dir, "data");
    private string Write(string name, string text) { var p = Path.Combine(m_dir, name); File.WriteAllText(p, text); return p; }

    /// <summary>
    /// Takes the path of a script, not its text. A non-zero exit fails the test here with the
    /// game's error output in the message, so callers can go straight to the dumps.
    /// </summary>
    private DesktopProcess.Result Play(string script, params string[] extra)
    {
        var args = new List<string> { "--data-dir", Data, "--window", "540x960", "--script", script };
        args.AddRange(extra);
        var r = DesktopProcess.Run(args, underXvfb: true, TimeSpan.FromSeconds(600));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        return r;
    }

    /// <summary>
    /// Takes the first node of that name in dump order, hidden ones included, and throws when there
    /// is none.
    /// </summary>
    private static JsonElement Node(JsonDocument dump, string name) =>
        dump.RootElement.GetProperty("nodes").EnumerateArray().First(n => n.GetProperty("name").GetString() == name);

    /// <summary>
    /// Hidden nodes count too, so a false result means the node is absent from the dump, not merely
    /// invisible.
    /// </summary>
    private static bool HasNode(JsonDocument dump, string name) =>
        dump.RootElement.GetProperty("nodes").EnumerateArray().Any(n => n.GetProperty("name").GetString() == name);

    /// <summary>
    /// Gives x, y, width and height in canvas pixels, the units that Pixel and Mean are called
    /// with.
    /// </summary>
    private static float[] Rect(JsonDocument dump, string name) =>
        Node(dump, name).GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();

    [Fact]
    public void First_start_asks_the_terms_then_plays_the_default_song_and_the_next_start_opens_home()
    {
        // First start, empty data folder.
        var termsShot = Path.Combine(m_dir, "shots", "terms.png");
        var gameShot = Path.Combine(m_dir, "shots", "game.png");
        var termsDump = Path.Combine(m_dir, "terms.json");
        var gameDump = Path.Combine(m_dir, "game.json");
        Play(Write("first.txt", $"""
            waitfor UIPopupGameTerm 60
            waitsettled 60
            screenshot {termsShot}
            dump {termsDump}
            click btnAccept
            waitfor GamePlay 60
            waitfor Start 60
            waitsettled 60
            screenshot {gameShot}
            dump {gameDump}
            quit
            """));

        using (var terms = JsonDocument.Parse(File.ReadAllText(termsDump)))
        {
            Assert.Equal("Startup", terms.RootElement.GetProperty("scene").GetString());
            var shot = new Screenshot(termsShot);
            // The picture has the window's size, while sampling uses canvas coordinates twice as
            // large: the strip measured below runs to y = 1920.
            Assert.Equal((540, 960), (shot.img.Width, shot.img.Height));
            // The one pink button, left of its label; the backdrop darkens the title screen.
            var accept = Rect(terms, "btnAccept");
            var pink = shot.Pixel(accept[0] + 24, accept[1] + accept[3] / 2);
            Assert.True(Screenshot.IsPink(pink), $"accept button pixel {pink}");
            // A strip 60 wide down the left edge. The upper limits show that it is darkened, and
            // blue above 3 rules out a picture that is simply black.
            var dark = shot.Mean(0, 0, 60, 1920);
            Assert.True(dark.r < 60 && dark.g < 50 && dark.b < 80 && dark.b > 3, $"backdrop {dark}");
            var card = Rect(terms, "imgCard");
            // An 80 by 60 patch inside the card, placed from the card's own corner so that it
            // follows the card if the layout moves.
            var cardMean = shot.Mean(card[0] + 40, card[1] + 200, card[0] + 120, card[1] + 260);
            Assert.True(cardMean.b > cardMean.g && cardMean.r > 25, $"card {cardMean}");
        }

        using (var game = JsonDocument.Parse(File.ReadAllText(gameDump)))
        {
            Assert.Equal("GamePlay", game.RootElement.GetProperty("scene").GetString());
            Assert.Equal("Candy Neon Wish", Node(game, "txtSongName").GetProperty("text").GetString());
            Assert.False(HasNode(game, "UIPopupGameTerm"));
            var shot = new Screenshot(gameShot);
            var start = Rect(game, "Start");
            // The middle 60% of the tile's width, low in its height, is compared with the same
            // columns 400 to 500 pixels higher up the board. The margin of 120 is over three
            // channels summed, about 40 each.
            var tile = shot.Mean(start[0] + start[2] * 0.2f, start[1] + start[3] * 0.6f, start[0] + start[2] * 0.8f, start[1] + start[3] * 0.9f);
            var board = shot.Mean(start[0] + start[2] * 0.2f, start[1] - 500, start[0] + start[2] * 0.8f, start[1] - 400);
            Assert.True(tile.r + tile.g + tile.b > board.r + board.g + board.b + 120, $"start tile {tile} over board {board}");
        }
        var settings = File.ReadAllText(Path.Combine(Data, "settings.json"));
        Assert.Matches("\"first_time_join_game\"\\s*:\\s*1", settings);
        Assert.Matches("\"CheckUserConsentAds\"\\s*:\\s*1", settings);
        // An exact count, so a change in the number of songs present after a first start must be
        // carried over here.
        Assert.Equal(10, Directory.GetFiles(Path.Combine(Data, "Music")).Length);

        // Second start: home at once with the day's gift, no terms.
        var homeShot = Path.Combine(m_dir, "shots", "home.png");
        var homeDump = Path.Combine(m_dir, "home.json");
        // Uses the same data folder as the first run, which is why Home comes up without the
        // terms. The --log option goes with the log.txt read further down.
        Play(Write("second.txt", $"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 60
            waitfor btnClosePopUp 60
            click btnClosePopUp
            waitfor btnTabHome 60
            waitsettled 60
            screenshot {homeShot}
            dump {homeDump}
            quit
            """), "--log");

        using var home = JsonDocument.Parse(File.ReadAllText(homeDump));
        Assert.Equal("Home", home.RootElement.GetProperty("scene").GetString());
        Assert.False(HasNode(home, "UIPopupGameTerm"));
        // The catalogue lists its songs (those in view are on screen).
        Assert.True(home.RootElement.GetProperty("nodes").EnumerateArray().Count(n => n.GetProperty("name").GetString()!.StartsWith("btnSong_")) >= 5);
        var homePic = new Screenshot(homeShot);
        // The selected home tab is lit in pink.
        var tab = Rect(home, "imgBtnOn");
        // Halfway across the tab and 14 pixels below its top edge.
        var lit = homePic.Pixel(tab[0] + tab[2] / 2, tab[1] + 14);
        Assert.True(Screenshot.IsPink(lit), $"selected tab pixel {lit}");
        // Beside the list, the theme background shows as shipped.
        var expected = Screenshot.MeanOfPicture(RepoFilesPath("content", "Themes", "Themes_Macdinh", "BG.png"), 4, 1400, 50, 1700);
        // The same rectangle as in the theme picture, at the far left edge. Each channel may
        // differ by less than 30.
        var seen = homePic.Mean(4, 1400, 50, 1700);
        Assert.True(Math.Abs(expected.r - seen.r) < 30 && Math.Abs(expected.g - seen.g) < 30 && Math.Abs(expected.b - seen.b) < 30,
            $"background {seen}, picture {expected}");

        var log = File.ReadAllText(Path.Combine(Data, "log.txt"));
        var ready = Regex.Match(log, @"Home ready ([0-9.]+) s after the process started");
        Assert.True(ready.Success, "no start-up time in the log");
        // The log writes the figure with a dot, so the invariant culture keeps a comma locale from
        // misreading it.
        double seconds = double.Parse(ready.Groups[1].Value, CultureInfo.InvariantCulture);
        m_out.WriteLine($"start-up: process start to first home frame {seconds:0.000} s");
        // The lower bound rejects a figure of zero, which would mean that nothing was measured.
        Assert.InRange(seconds, 0.01, 30);
    }

    private static string RepoFilesPath(params string[] parts) => Quorvia.Tests.Content.RepoFiles.PathOf(parts);

    [Fact]
    public void Without_a_display_the_game_says_so_and_stops()
    {
        // Both variables are removed because the child process would otherwise inherit the display
        // of the machine running the tests.
        var r = DesktopProcess.Run(new[] { "--data-dir", Data }, underXvfb: false, TimeSpan.FromSeconds(60),
            psi => { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); });
        Assert.Equal(1, r.exitCode);
        Assert.Contains("no display", r.stderr);
    }

    [Fact]
    public void A_script_that_cannot_go_on_ends_the_game_with_an_error_naming_the_line()
    {
        var script = Write("bad.txt", "waitfor btnAccept 60\nclick btnNoSuchThing\nquit\n");
        var r = DesktopProcess.Run(new[] { "--data-dir", Data, "--script", script },
            underXvfb: true, TimeSpan.FromSeconds(600));
        Assert.Equal(3, r.exitCode);
        Assert.Contains("line 2", r.stderr);
        Assert.Contains("btnNoSuchThing", r.stderr);
    }
}
