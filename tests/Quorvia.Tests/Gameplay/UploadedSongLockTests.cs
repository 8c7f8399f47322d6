/*
 * Builds a synthetic song analysis, plays it once through an automatic run on a silent transport,
 * and checks that the board never drifts a millisecond from the song clock.
 */
using Quorvia.Audio;
using Quorvia.Gameplay;
using Quorvia.Upload;
using Xunit.Abstractions;

namespace Quorvia.Tests.Gameplay;

/// <summary>An analysed song's tiles reach the line on their beats, all through the song.</summary>
public class UploadedSongLockTests : GameRunTest
{
    private readonly ITestOutputHelper m_out;
    public UploadedSongLockTests(ITestOutputHelper output) { m_out = output; }

    /// <summary>60 beats at 100 BPM, loud, with onsets on runs of neighbouring beats (dual tiles a beat apart).</summary>
    private static SongAnalysis Analysis()
    {
        const float frame = 512f / 44100;
        // 0.6 s / 0.01161 s is 51.7, rounded to 52 frames, so beats lie about 0.604 s apart.
        int beatFrames = (int)Math.Round(0.6 / frame);
        var a = new SongAnalysis { frameLength = frame, bpm = 100 };
        // 62 beats' worth of frames leave room after the last beat and last about 37.4 s, within
        // the transport's 40 s.
        a.magnitudes = Enumerable.Repeat(3f, 62 * beatFrames).ToArray();
        for (int i = 0; i < 60; i++)
        {
            int index = 8 + i * beatFrames;
            a.beats[index] = new BeatInfo { index = index, length = beatFrames, bpm = 100 };
            if (i % 5 is 1 or 2 or 3) a.onsets.Add(index);
        }
        return a;
    }

    [Fact]
    public void Neighbouring_dual_beats_keep_their_own_rows_so_the_board_stays_on_the_song_clock()
    {
        var transport = new SilentSongTransport { Length = 40 };
        RunEnvironment.Transport = transport;
        var result = new AutoplayRun(host, new AutoplayRun.Options(passes: 1, fps: 60, seed: 5, streamed: false))
            .PlayAnalysed(Analysis(), "Own song");
        // Written before the assertions so that a failing run still shows its figures.
        m_out.WriteLine(result.ToString());

        Assert.Null(result.refused);
        Assert.Equal("Playing", result.stage);
        // Guards the next check, which would prove little if hardly any drift had been measured.
        Assert.True(result.driftSamples > 30, $"{result.driftSamples} drift samples");
        Assert.True(result.maxDriftMs < 1, $"drift {result.maxDriftMs} ms");
    }
}
