/*
 * Writes a WAV the analyser cannot use, asks SongAnalyser in process for its refusal, then runs
 * the command line on the same file and expects that refusal back word for word. The words in the
 * table only pin down which refusal it was. Both verbs, with and without --json, must report it on
 * stderr and leave stdout empty.
 */
using Quorvia.Audio;
using Quorvia.Desktop;
using Quorvia.Tests.TestSupport;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;

namespace Quorvia.Tests.Analysis;

/// <summary>`lk analyse` and `lk tiles` refuse what the game refuses, with the game's own reason.</summary>
public class UnplayableSongVerbTests : RealDecoderTest
{

    public UnplayableSongVerbTests() : base("lk-unplayable-") { }

    public static readonly TheoryData<string, string> Unplayable = new()
    {
        { "silence", "No beat was found" },
        { "one second", "too short" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_song_the_game_refuses_exits_65_with_the_games_reason(string kind, string words)
    {
        string wav = Path.Combine(m_dir, kind.Replace(' ', '-') + ".wav");
        // The silent case is 882000 zero samples, 20 s in mono, so it is refused for having no
        // beat and not for its length.
        float[] samples = kind == "silence" ? new float[44100 * 20] : Clip.Rock(120, 1, 0).samples;
        Wav.Write(wav, samples, 44100, 1);

        var game = new SongAnalyser();
        Assert.Null(game.Analyse(wav, Path.Combine(m_dir, "cache"), null, default));
        var reason = game.LastError!;
        Assert.Contains(words, reason);

        foreach (var verb in new[] { "analyse", "tiles" })
        {
            foreach (var json in new[] { false, true })
            {
                var (code, stdout, stderr) = json ? CliProcess.Run(verb, wav, "--json") : CliProcess.Run(verb, wav);
                Assert.True(code == 65, $"{verb}: exit {code}, {stdout}");
                Assert.Equal($"lk: {wav}: {reason}", stderr.Trim());
                Assert.Equal("", stdout);
            }
        }
    }
}
