using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Quorvia.Tests.Content;
using Xunit.Abstractions;
using static Quorvia.Tests.EndToEnd.DesktopSession;

namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// The day's gift pays coins, the coins buy a catalogue song, and playing it downloads it from
/// the song server with the percentage on the loading screen.
/// </summary>
[Collection(DesktopCollection.NAME)]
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
        using var server = new StorageServer(RepoFiles.PathOf("storage"), SONG_FILE, gate);
        File.WriteAllText(Path.Combine(s.Data, "appsettings.json"), $$"""{ "DownloadServer": "{{server.url}}" }""");
        // The configuration fetched on the first start names the song server from the next start on.
        s.FirstStart(thenWait: 2.5);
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
            waitfor txtDownloading 60
            wait 0.5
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
        m_out.WriteLine($"download shown at {percent}; {server.requests.Count} requests: {string.Join(", ", server.requests)}");
        Assert.Matches(@"^\d+%$", percent);
        Assert.InRange(int.Parse(percent.TrimEnd('%')), 1, 99);
        int digits = Count(new Screenshot(s.Shot("5-half")), Rect(half, "txtDownloading"), IsGold);
        Assert.True(digits > 20, $"percentage digits ({digits} light pixels)");

        // The whole file lands in the data folder's Music/ and the run of that song starts.
        var saved = Path.Combine(s.Data, "Music", SONG_FILE);
        Assert.True(File.Exists(saved));
        Assert.Equal(new FileInfo(Path.Combine(RepoFiles.PathOf("storage"), "Music", SONG_FILE)).Length, new FileInfo(saved).Length);
        Assert.Contains(server.requests, r => r.EndsWith(SONG_FILE, StringComparison.Ordinal));
        Assert.Equal("Pado Sunset", Text(Nodes(s.Dump("6-run")), "txtSongName"));
    }

    /// <summary>
    /// A small HTTP server over a storage folder. The configuration it hands out names this server
    /// as the song server; one file is sent in two halves, the second once <c>gate</c> exists.
    /// </summary>
    private sealed class StorageServer : IDisposable
    {
        public readonly string url;
        public readonly List<string> requests = new();
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly string m_root, m_slowFile, m_gate;
        private readonly CancellationTokenSource m_stop = new();

        public StorageServer(string root, string slowFile, string gate)
        {
            m_root = root; m_slowFile = slowFile; m_gate = gate;
            m_listener.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/";
            _ = Task.Run(Accept);
        }

        private async Task Accept()
        {
            while (!m_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                var line = await reader.ReadLineAsync() ?? "";
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                var path = Uri.UnescapeDataString(line.Split(' ')[1].TrimStart('/'));
                lock (requests) requests.Add(path);
                var file = Path.GetFullPath(Path.Combine(m_root, path));
                byte[]? body = file.StartsWith(m_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file) ? File.ReadAllBytes(file) : null;
                if (body != null && path.EndsWith("GameConfig.json", StringComparison.Ordinal))
                {
                    var config = JsonNode.Parse(body)!.AsObject();
                    config["URLStorage"] = url;
                    body = Encoding.UTF8.GetBytes(config.ToJsonString());
                }
                var head = body == null ? "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"
                    : $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                if (body == null) return;
                if (path.EndsWith(m_slowFile, StringComparison.Ordinal))
                {
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                    await stream.FlushAsync();
                    for (int i = 0; i < 300 && !File.Exists(m_gate) && !m_stop.IsCancellationRequested; i++) await Task.Delay(100);
                    await stream.WriteAsync(body.AsMemory(body.Length / 2));
                }
                else await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            m_stop.Cancel();
            m_listener.Stop();
        }
    }
}
