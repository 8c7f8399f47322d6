using BenchmarkDotNet.Attributes;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;

namespace Quorvia.Benchmarks;

/// <summary>
/// The cache bookkeeping of uploaded songs: naming a song file's cache, and finding every cache
/// made from one file among <see cref="Caches"/> others (what deleting a song and a fresh
/// analysis do). Each cache is the size of a five-minute song's.
/// </summary>
[MemoryDiagnoser]
public class SongCacheBenchmarks
{
    private string m_dir = "";
    private string m_song = "";

    [Params(50, 500)]
    public int Caches;

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Path.Combine(Path.GetTempPath(), "lk-cache-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        var analysis = new SongAnalysis { frameLength = 512f / 22050, bpm = 120, magnitudes = new float[13000] };
        for (int i = 0; i < 600; i++) analysis.beats[i * 21] = new BeatInfo { index = i * 21, length = 21, bpm = 120 };
        for (int n = 0; n < Caches; n++)
        {
            var song = Path.Combine(m_dir, "music", "album " + n, "intro.mp3");
            Directory.CreateDirectory(Path.GetDirectoryName(song)!);
            File.WriteAllBytes(song, new byte[1000 + n]);
            AnalysisCache.Write(AnalysisCache.PathFor(song, m_dir), AnalysisCache.Identify(song), analysis);
            m_song = song;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, true);

    [Benchmark]
    public string PathFor() => AnalysisCache.PathFor(m_song, m_dir);

    [Benchmark]
    public int CachesOf() => AnalysisCache.CachesOf(m_song, m_dir).Count;
}
