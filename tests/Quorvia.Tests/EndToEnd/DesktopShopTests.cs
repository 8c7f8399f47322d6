using System.Text;
using System.Text.Json.Nodes;
using Quorvia.Tests.Content;
using Quorvia.Tests.TestSupport;
using Xunit.Abstractions;
using static Quorvia.Tests.EndToEnd.DesktopSession;

namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// The day's gift pays coins, the coins buy a catalogue song, and playing it downloads it from
/// the song server with the percentage on the loading screen.
/// </summary>
public class DesktopShopTests : IDisposable
{
    private readonly DesktopSession s = new("shop");
    private readonly ITestOutputHelper m_out;

    public DesktopShopTests(ITestOutputHelper output) => m_out = output;
    public void Dispose() => s.Dispose();

    private const string SONG_FILE = "Crystal Wave - Pado Sunset.mp3";

    [Fact]
    public void The_daily_gift_buys_a_song_that_downloads_from_the_server_with_its_percentage()
    {
        // The bundled storage served over HTTP; the song's file stops halfway until the script has looked.
        var gate = s.Dump("5-half");
        var halfway = new Gate();
        using var server = StorageServer(RepoFiles.PathOf("storage"), SONG_FILE, halfway);
        using var watcher = new FileSystemWatcher(s.dir, Path.GetFileName(gate)) { EnableRaisingEvents = true };
        watcher.Created += (_, _) => halfway.Open();
        watcher.Changed += (_, _) => halfway.Open();
        File.WriteAllText(Path.Combine(s.Data, "appsettings.json"), $$"""{ "DownloadServer": "{{server.BaseAddress}}/" }""");
        // The configuration fetched on the first start names the song server from the next start on.
        s.FirstStart(thenWaitFor: "waitfile save/GameConfig.json 60");
        Assert.False(File.Exists(Path.Combine(s.Data, "Music", SONG_FILE)));

        s.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 60
            dump {s.Dump("1-gift")}
            click btnClaim
            waitfor btnReceive 60
            click btnReceive
            waitfor txtCoin=100 60
            dump {s.Dump("2-paid")}
            click btnTabMusic
            waitfor inputSearch 60
            click inputSearch
            type PADO
            waitfor btnSong_6/btnBoughtSong 60
            screenshot {s.Shot("3-locked")}
            dump {s.Dump("3-locked")}
            click btnSong_6/btnBoughtSong
            waitfor btnSong_6/btnPlay 60
            waitfor txtCoin=0 60
            screenshot {s.Shot("4-bought")}
            dump {s.Dump("4-bought")}
            click btnSong_6/btnPlay
            waitfor txtDownloading~^[1-9][0-9]?%$ 60
            screenshot {s.Shot("5-half")}
            dump {gate}
            waitfor GamePlay 60
            waitfor Start 60
            dump {s.Dump("6-run")}
            quit
            """);

        // The gift pays 100 coins into the top bar.
        Assert.Equal(0, Number(Nodes(s.Dump("1-gift")), "txtCoin"));
        Assert.Equal(100, Number(Nodes(s.Dump("2-paid")), "txtCoin"));

        // The locked row shows its price; buying spends it and turns the chip into the play button.
        var locked = Nodes(s.Dump("3-locked"));
        Assert.Equal("x100", Text(locked, "btnSong_6/btnBoughtSong/txtPriceToBought"));
        Assert.False(Visible(locked, "btnSong_6/btnPlay"));
        var bought = Nodes(s.Dump("4-bought"));
        Assert.Equal(0, Number(bought, "txtCoin"));
        Assert.True(Visible(bought, "btnSong_6/btnPlay") && !Visible(bought, "btnSong_6/btnBoughtSong"));
        var play = Rect(bought, "btnSong_6/btnPlay");
        var pink = new Screenshot(s.Shot("4-bought")).Pixel(play[0] + play[2] * 0.2f, play[1] + play[3] / 2);
        Assert.True(pink.r > 150 && pink.g < 90 && pink.b > 100 && pink.r > pink.b, $"play button pixel {pink}");
        Assert.Contains("Pado Sunset", (IEnumerable<string>)s.Profile()["listSongBought"]!.AsArray().Select(n => n!.ToString()).ToArray());

        // Halfway: the loading screen shows a percentage strictly between 0 and 100, in gold digits.
        var half = Nodes(gate);
        Assert.Equal("LoadingScene", Scene(gate));
        var percent = Text(half, "txtDownloading")!;
        m_out.WriteLine($"download shown at {percent}; {server.Paths.Count} requests: {string.Join(", ", server.Paths)}");
        Assert.Matches(@"^\d+%$", percent);
        Assert.InRange(int.Parse(percent.TrimEnd('%')), 1, 99);
        int digits = Count(new Screenshot(s.Shot("5-half")), Rect(half, "txtDownloading"), IsGold);
        Assert.True(digits > 20, $"percentage digits ({digits} light pixels)");

        // The whole file lands in the data folder's Music/ and the run of that song starts.
        var saved = Path.Combine(s.Data, "Music", SONG_FILE);
        Assert.True(File.Exists(saved));
        Assert.Equal(new FileInfo(Path.Combine(RepoFiles.PathOf("storage"), "Music", SONG_FILE)).Length, new FileInfo(saved).Length);
        Assert.Contains(server.Paths, r => r.EndsWith(SONG_FILE, StringComparison.Ordinal));
        Assert.Equal("Pado Sunset", Text(Nodes(s.Dump("6-run")), "txtSongName"));
    }

    /// <summary>
    /// The loopback server over a storage folder. The configuration it hands out names this server
    /// as the song server; one file stops halfway until <paramref name="half"/> opens.
    /// </summary>
    private static LoopbackHttp StorageServer(string root, string slowFile, Gate half)
    {
        var server = new LoopbackHttp();
        server.Fallback = (ctx, request) =>
        {
            var path = request.Path.TrimStart('/');
            var file = Path.GetFullPath(Path.Combine(root, path));
            if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                ctx.Response.StatusCode = 404;
                return Task.CompletedTask;
            }
            var body = File.ReadAllBytes(file);
            if (path.EndsWith("GameConfig.json", StringComparison.Ordinal))
            {
                var config = JsonNode.Parse(body)!.AsObject();
                config["URLStorage"] = server.BaseAddress + "/";
                body = Encoding.UTF8.GetBytes(config.ToJsonString());
            }
            var reply = new Reply(200, body);
            if (path.EndsWith(slowFile, StringComparison.Ordinal)) reply = reply with { Hold = half, HoldAt = body.Length / 2 };
            return reply.SendAsync(ctx, server.Stopping);
        };
        return server;
    }
}
