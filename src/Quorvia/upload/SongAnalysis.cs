namespace Quorvia.Upload;

/// <summary>One beat the analyser found: its frame, its length in frames to the next beat, and the tempo there.</summary>
public sealed class BeatInfo
{
    public int index;
    public float length;
    public float bpm;
}

/// <summary>
/// What the analysis of a song gives: the frame length in seconds, the average tempo, the beats
/// by frame, the onset frames, and one whole-spectrum magnitude per frame (quiet frames below 1.0,
/// music above). Times are the song's true times (the decoder's leading delay is taken off).
/// </summary>
public sealed class SongAnalysis
{
    public float frameLength;
    public float bpm;
    public SortedDictionary<int, BeatInfo> beats = new();
    public SortedSet<int> onsets = new();
    public float[] magnitudes = Array.Empty<float>();
}

/// <summary>
/// Decoded audio: interleaved float samples in −1..1, with the decoder's leading delay already
/// removed. The song player's decoder gives mono at the analysis rate, which need not be whole.
/// </summary>
public sealed record DecodedAudio(float[] samples, int channels, double sampleRate)
{
    public double Seconds => samples.Length / (double)Math.Max(1, channels) / Math.Max(1, sampleRate);
}

/// <summary>Turns a song file into samples (the desktop and the command-line tool use the song player's decoder).</summary>
public interface IAudioDecoder
{
    /// <summary>The decoded song (any channels and rate; mono near the analysis rate holds least), or null with a reason the player can read.</summary>
    DecodedAudio? Decode(string path, out string? error);
}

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

/// <summary>Where the game finds its decoder and analyser.</summary>
public static class AnalysisServices
{
    /// <summary>No decoder until a host installs one.</summary>
    public static IAudioDecoder? Decoder;

    /// <summary>The game's own analyser unless a test installs another.</summary>
    public static ISongAnalyser Analyser = new Analysis.SongAnalyser();

    /// <summary>Why the analyser's last call gave null.</summary>
    public static string? LastError => Analyser.LastError;
}
