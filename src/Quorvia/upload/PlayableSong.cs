namespace Quorvia.Upload;

/// <summary>
/// What makes an analysed song file playable, shared by the game's analyser and the command-line
/// tool so both refuse the same songs with the same words.
/// </summary>
public static class PlayableSong
{
    public const string TOO_SHORT = "The song is too short to play (under two seconds).";
    public const string NO_BEAT = "No beat was found: the song is silent or too quiet.";
    /// <summary>Seconds of audio a song needs at least.</summary>
    public const double MIN_SECONDS = 2;

    /// <summary>Why the decoded song cannot be played, or null.</summary>
    public static string? Refusal(DecodedAudio audio) => audio.Seconds < MIN_SECONDS ? TOO_SHORT : null;

    /// <summary>Why the analysis gives nothing to play (fewer than two beats, none of them in sound), or null.</summary>
    public static string? Refusal(SongAnalysis a) =>
        a.beats.Count < 2 || !a.beats.Keys.Any(k => k < a.magnitudes.Length && a.magnitudes[k] >= 1f) ? NO_BEAT : null;
}
