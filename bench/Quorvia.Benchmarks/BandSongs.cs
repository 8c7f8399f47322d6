using System.Diagnostics;
using SongSynth;

namespace Quorvia.Benchmarks;

/// <summary>
/// Band songs composed and rendered by the game's song generator in each band's style and encoded
/// like the game's songs, with their beats from the score: one at 180–200 bpm and one at 80–106 bpm
/// (where a tempo twice as fast is still plausible) per band.
/// </summary>
public static class BandSongs
{
    private static readonly (int band, double bpm, int key)[] PLAN =
    {
        (0, 184, 2), (1, 196, 7), (2, 180, 4), (3, 188, 9), (4, 192, 0), (5, 186, 5), (6, 200, 11),
        (0, 86, 9), (1, 104, 3), (2, 80, 0), (3, 100, 6), (4, 106, 10), (5, 96, 1), (6, 90, 8),
    };

    public static IEnumerable<(string name, string path, double[] beats, double bpm)> Make(string work)
    {
        int[] verse = { 0, 4, 5, 3 }, chorus = { 5, 3, 0, 4 };
        foreach (var (band, bpm, key) in PLAN)
        {
            var style = Songs.STYLES[band];
            var def = new SongDef(band, $"band {bpm}", 5, bpm, key, verse, chorus, false, false, (ulong)(900 + band + (int)bpm), false);
            var score = new Composer(def).Compose();
            string path = Path.Combine(work, $"band-{style.Band}-{bpm}.mp3");
            if (!File.Exists(path))
            {
                string wav = Path.ChangeExtension(path, ".wav");
                WavWriter.Write(wav, Renderer.Render(def, score));
                var p = Process.Start(new ProcessStartInfo("lame", $"--quiet -b 112 -q 2 \"{wav}\" \"{path}\"") { UseShellExecute = false })!;
                p.WaitForExit();
                File.Delete(wav);
            }
            var beats = new double[(int)score.TotalBeats];
            for (int i = 0; i < beats.Length; i++) beats[i] = score.SampleAt(i) / (double)StereoBuffer.SR;
            yield return ($"{style.Author} style {bpm:0} (render)", path, beats, bpm);
        }
    }
}
