using System.Globalization;
using Quorvia.Tests.Content;
using Quorvia.Tests.EndToEnd;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Gameplay;

/// <summary><c>lk play --audio</c> plays the song on the sound server when there is one, and says so when there is none (run with the desktop tests, one at a time: they share the sound server).</summary>
public class PlayAudioClockTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("lk-play-audio-").FullName;

    public void Dispose() { try { Directory.Delete(m_dir, true); } catch (IOException) { } }

    /// <summary>Twelve taps from 1 s: a run of a few seconds of the song.</summary>
    private string ShortChart()
    {
        var path = Path.Combine(m_dir, "short.json");
        var taps = string.Join(", ", Enumerable.Range(0, 12).Select(i => string.Create(CultureInfo.InvariantCulture, $$"""{ "StartTime": {{1 + i * 0.5}}, "EndTime": {{1.5 + i * 0.5}} }""")));
        File.WriteAllText(path, $$"""{ "SongName": "Short", "DurationNote": 0.5, "eventList": [ {{taps}} ] }""");
        return path;
    }

    private static string Song => RepoFiles.PathOf("content", "music", "NEON BLOOM - Candy Neon Wish.mp3");

    [Fact]
    public void With_a_sound_server_the_run_keeps_to_the_devices_clock()
    {
        using var sound = DesktopProcess.StartNullSinkServer();
        var server = sound.Address;
        int streams = 0;
        using var stop = new CancellationTokenSource();
        var watcher = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var (code, output) = DesktopProcess.Pactl(server, "list", "short", "sink-inputs");
                if (code == 0) streams = Math.Max(streams, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
                await Task.Delay(100);
            }
        });
        (int exitCode, string stdout, string stderr) r;
        try
        {
            r = CliProcess.RunWith(new Dictionary<string, string> { ["PULSE_SERVER"] = server },
                "play", ShortChart(), "--autoplay", "--audio", Song, "--data-dir", Path.Combine(m_dir, "data"));
        }
        finally
        {
            stop.Cancel();
            watcher.Wait();
        }

        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("song clock: sound device", r.stdout);
        Assert.Contains("tiles consumed 12", r.stdout);
        Assert.Equal("", r.stderr.Trim());
        Assert.True(streams >= 1, "the song never reached the sound server");
    }

    [Fact]
    public void Without_one_it_says_the_silent_player_keeps_the_time()
    {
        var r = CliProcess.RunWith(new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Path.Combine(m_dir, "no-server") },
            "play", ShortChart(), "--autoplay", "--audio", Song, "--data-dir", Path.Combine(m_dir, "data"));

        Assert.True(r.exitCode == 0, r.stderr);
        // A machine with a sound card of its own may still open it; either way the report names the clock.
        if (r.stdout.Contains("song clock: sound device")) return;
        Assert.Contains("song clock: silent player", r.stdout);
        Assert.Equal("lk play: no sound server answered: the song runs on the silent player's clock, not a device's", r.stderr.Trim());
    }
}
