using Quorvia.Upload;
using Quorvia.Upload.Analysis;

namespace Quorvia.Tests.Upload;

/// <summary>An analyser for the tests: answers what it is told, records its calls, and can wait for a cancel.</summary>
public sealed class StandInAnalyser : ISongAnalyser
{
    public Func<string, SongAnalysis?> answer = _ => Analysis(120);
    public string? LastError { get; set; }
    public readonly List<string> calls = new();
    /// <summary>Whether a cache of the song (under its own name or the old one) existed when the analysis started.</summary>
    public readonly List<bool> cacheExisted = new();
    public bool waitForCancel;
    /// <summary>When set, the analysis answers only once it is completed.</summary>
    public TaskCompletionSource? gate;
    public bool throws;

    public async Task<SongAnalysis?> AnalyseAsync(string path, string cacheFolder, IProgress<float>? progress, CancellationToken ct)
    {
        lock (calls)
        {
            calls.Add(path);
            cacheExisted.Add(AnalysisCache.CachesOf(path, cacheFolder).Count > 0);
        }
        progress?.Report(0.4f);
        if (waitForCancel) await Task.Delay(Timeout.Infinite, ct);
        if (gate != null) await gate.Task;
        if (throws) throw new InvalidDataException("frame header broken");
        var a = answer(path);
        if (a != null) File.WriteAllText(AnalysisCache.PathFor(path, cacheFolder), "cache");
        return a;
    }

    public static SongAnalysis Analysis(float bpm) => new()
    {
        bpm = bpm,
        frameLength = 512f / 44100f,
        beats = new SortedDictionary<int, BeatInfo> { [10] = new BeatInfo { index = 10, length = 43, bpm = bpm } },
        magnitudes = new float[100],
    };
}
