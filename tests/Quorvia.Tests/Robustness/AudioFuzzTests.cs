using CsCheck;
using Quorvia.Audio;
using Quorvia.Desktop;
using Quorvia.Tests.Content;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;
using Xunit.Abstractions;

namespace Quorvia.Tests.Robustness;

/// <summary>
/// Song files the player might pick: real MP3, WAV and Ogg files cut short, edited, given random
/// bodies or the wrong name. The analyser, on the song player's decoder, answers with an analysis
/// or a reason, and never throws or hangs; the MP3 header reader never throws.
/// </summary>
public class AudioFuzzTests : FuzzTest
{
    public AudioFuzzTests(ITestOutputHelper output) : base(output) { AnalysisServices.Decoder = new AudioDecoderRaylib(); }

    private static byte[] Fixture(params string[] parts) => File.ReadAllBytes(RepoFiles.PathOf(parts));

    private static readonly string[] Extensions = { ".mp3", ".wav", ".ogg", ".flac", ".m4a", "" };

    [Fact]
    public void Hostile_song_files_are_analysed_or_refused_with_a_reason()
    {
        var samples = new[]
        {
            Fixture("tests", "Quorvia.Tests", "Robustness", "fixtures", "beat.mp3"),
            Fixture("tests", "Quorvia.Tests", "Robustness", "fixtures", "beat.wav"),
            Fixture("tests", "Quorvia.Tests", "Robustness", "fixtures", "beat.ogg"),
            Fixture("tests", "Quorvia.Tests", "Audio", "fixtures", "click_lame.mp3"),
            Fixture("tests", "Quorvia.Tests", "Audio", "fixtures", "click_22k.mp3"),
            // The first 96 KB of a shipped song: enough frames for the analysis to run.
            Fixture("content", "music", "HANEUL - Haneul Postcard.mp3")[..(96 * 1024)],
        };
        var cache = Path.Combine(dataFolder, "cache");
        var analyser = new SongAnalyser();
        int analysed = 0, refused = 0;
        // Each sample under its own kind of name mostly, sometimes under another.
        var gen = Gen.Select(Hostile.Bytes(samples, 128), Gen.Frequency((3, Gen.Const(-1)), (1, Gen.Int[0, Extensions.Length - 1])), (b, ext) => (b, ext));
        Fuzz.Run("audio", gen, c =>
        {
            var ext = c.ext >= 0 ? Extensions[c.ext] : KindOf(c.b);
            var path = Path.Combine(dataFolder, "song" + ext);
            File.WriteAllBytes(path, c.b);
            Mp3Info.Parse(c.b);
            var a = analyser.Analyse(path, cache, null, CancellationToken.None);
            if (a == null) { refused++; Assert.False(string.IsNullOrEmpty(analyser.LastError)); }
            else
            {
                analysed++;
                Assert.True(a.frameLength > 0 && a.beats.Count >= 2);
                var tiles = Quorvia.Charts.LevelLoader.ParseSongToTile(a, out var min);
                Assert.True(min > 0 && float.IsFinite(min));
                Assert.All(tiles, t => Assert.True(float.IsFinite(t.startTime) && float.IsFinite(t.duration)));
            }
            if (Directory.Exists(cache)) Directory.Delete(cache, true);
        }, FuzzBudget.Cases(1000), c => $"{(c.ext >= 0 ? Extensions[c.ext] : "own name")} {Hostile.Show(c.b)}", Report);
        Report($"{analysed} analysed, {refused} refused");
    }

    private static string KindOf(byte[] b) => AudioDecoderRaylib.Sniff(b) switch { "WAV" => ".wav", "Ogg" => ".ogg", _ => ".mp3" };
}
