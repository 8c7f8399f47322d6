namespace Quorvia.Upload;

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
