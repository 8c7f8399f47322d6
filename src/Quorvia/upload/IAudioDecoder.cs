namespace Quorvia.Upload;

/// <summary>Turns a song file into samples (the desktop and the command-line tool use the song player's decoder).</summary>
public interface IAudioDecoder
{
    /// <summary>The decoded song (any channels and rate; mono near the analysis rate holds least), or null with a reason the player can read.</summary>
    DecodedAudio? Decode(string path, out string? error);
}
