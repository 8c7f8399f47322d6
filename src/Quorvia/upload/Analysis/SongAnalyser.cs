namespace Quorvia.Upload.Analysis;

/// <summary>
/// Analyses song files off the main thread: the cache when it matches the file, otherwise decode
/// with the given decoder (or the game's <see cref="AnalysisServices.Decoder"/>), analyse and write the cache.
/// </summary>
public sealed class SongAnalyser : ISongAnalyser
{
    private readonly IAudioDecoder? m_decoder;

    /// <param name="decoder">The decoder to use; the current game's when none is given.</param>
    public SongAnalyser(IAudioDecoder? decoder = null) { m_decoder = decoder; }

    public string? LastError { get; private set; }
    /// <summary>Whether the last successful call was answered from the cache.</summary>
    public bool LastFromCache { get; private set; }

    public Task<SongAnalysis?> AnalyseAsync(string path, string cacheFolder, IProgress<float>? progress, CancellationToken ct) =>
        Task.Run(() => Analyse(path, cacheFolder, progress, ct), ct);

    /// <summary>The same work on the calling thread.</summary>
    public SongAnalysis? Analyse(string path, string cacheFolder, IProgress<float>? progress, CancellationToken ct)
    {
        LastError = null;
        LastFromCache = false;
        AnalysisCache.Identity id;
        try
        {
            if (!File.Exists(path)) return Fail("The file is missing.");
            id = AnalysisCache.Identify(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail("The file cannot be read.");
        }
        var cached = AnalysisCache.TryReadFor(path, cacheFolder, id);
        if (cached != null)
        {
            LastFromCache = true;
            progress?.Report(1f);
            return cached;
        }

        var decoder = m_decoder ?? AnalysisServices.Decoder;
        if (decoder == null) return Fail("No audio decoder is installed.");
        ct.ThrowIfCancellationRequested();
        DecodedAudio? audio;
        string? error;
        try { audio = decoder.Decode(path, out error); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return Fail("The file does not decode as audio.");
        }
        if (audio == null) return Fail(error ?? "The file does not decode as audio.");
        progress?.Report(0.3f);
        if (PlayableSong.Refusal(audio) is { } tooShort) return Fail(tooShort);

        var inner = progress == null ? null : new Scaled(progress, 0.3f, 0.7f);
        var result = BeatAnalyser.Analyse(audio, inner, ct);
        if (PlayableSong.Refusal(result) is { } noBeat) return Fail(noBeat);
        try { AnalysisCache.WriteFor(path, cacheFolder, id, result); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run can go ahead; the next pick analyses again.
            Quorvia.Engine.Debug.LogWarning("Analysis cache not written: " + e.Message);
        }
        progress?.Report(1f);
        return result;
    }

    private SongAnalysis? Fail(string message)
    {
        LastError = message;
        return null;
    }

    private sealed class Scaled(IProgress<float> outer, float from, float span) : IProgress<float>
    {
        public void Report(float value) => outer.Report(from + span * value);
    }
}
