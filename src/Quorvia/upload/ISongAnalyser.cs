namespace Quorvia.Upload;

/// <summary>Analyses a song file (or reads its cache) off the main thread.</summary>
public interface ISongAnalyser
{
    /// <summary>
    /// Decodes with <see cref="AnalysisServices.Decoder"/> and analyses, or reads the song file's
    /// own cache in <paramref name="cacheFolder"/>; writes the cache after a fresh analysis. Null
    /// when the song cannot be played, with the reason in <see cref="LastError"/>.
    /// </summary>
    Task<SongAnalysis?> AnalyseAsync(string path, string cacheFolder, IProgress<float>? progress, CancellationToken ct);

    /// <summary>Why the last call gave null; null after a success.</summary>
    string? LastError { get; }
}
