/*
 * Runs the command line as a process and checks exit codes, error text, JSON keys and value
 * ranges. Both tests go through `Lk`, which hands its arguments to `CliProcess.Run`, and put their
 * files in a temp directory that the constructor creates and `Dispose` deletes. xunit builds a new
 * instance for each test, so the random suffix keeps their directories apart.
 */
using Quorvia.Tests.TestSupport;
using System.Diagnostics;
using System.Text.Json;
using Quorvia.Tests.Content;

namespace Quorvia.Tests.Analysis;

/// <summary>`lk analyse AUDIO` and `lk tiles AUDIO` as a process: keys, shapes and exit codes.</summary>
public class AnalyseVerbTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "lk-analyse-" + Guid.NewGuid().ToString("N")[..10]);

    public AnalyseVerbTests() => Directory.CreateDirectory(m_dir);
    public void Dispose() { try { Directory.Delete(m_dir, true); } catch (IOException) { } }

    private static (int exitCode, string stdout, string stderr) Lk(params string[] args) => CliProcess.Run(args);

    [Fact]
    public void Analyse_and_tiles_of_a_song_file_print_json_with_the_documented_keys()
    {
        string wav = Path.Combine(m_dir, "clip.wav");
        Wav.Write(wav, Clip.Rock(120, 15, 0).samples, Clip.RATE, 2);

        var (code, stdout, stderr) = Lk("analyse", wav, "--json");
        Assert.True(code == 0, stderr);
        var a = JsonDocument.Parse(stdout).RootElement;
        foreach (var key in new[] { "frameLength", "bpm", "beats", "onsets", "magnitudeFrames", "elapsedMs" }) Assert.True(a.TryGetProperty(key, out _), key);
        // Two percent either side of the clip's 120 bpm.
        Assert.InRange(a.GetProperty("bpm").GetDouble(), 117.6, 122.4);
        var beat = a.GetProperty("beats")[0];
        Assert.True(beat.TryGetProperty("index", out _) && beat.TryGetProperty("length", out _) && beat.TryGetProperty("bpm", out _));

        (code, stdout, stderr) = Lk("tiles", wav, "--json");
        Assert.True(code == 0, stderr);
        var t = JsonDocument.Parse(stdout).RootElement;
        Assert.True(t.GetProperty("tiles").GetArrayLength() > 10);
        // A beat at 120 bpm lasts 0.5 s. The clip holds 29 beats, from 0.5 s to 14.5 s, so more
        // than 10 tiles leaves room for folded or dropped ones.
        Assert.InRange(t.GetProperty("secondPerTile").GetDouble(), 0.4, 0.6);
        Assert.Equal(1 / t.GetProperty("secondPerTile").GetDouble(), t.GetProperty("tilePerSecond").GetDouble(), 3);
    }

    [Fact]
    public void A_file_that_is_not_audio_is_refused_with_its_reason()
    {
        string fake = Path.Combine(m_dir, "fake.mp3");
        File.WriteAllText(fake, "hello");
        var (code, _, stderr) = Lk("analyse", fake);
        // A file that exists but holds no audio exits with 65; a missing path exits with 66.
        Assert.Equal(65, code);
        Assert.Contains("not an MP3", stderr);
        Assert.Equal(66, Lk("tiles", Path.Combine(m_dir, "missing.mp3")).exitCode);
    }
}
