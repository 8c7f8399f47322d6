namespace Quorvia.Upload;

/// <summary>One beat the analyser found: its frame, its length in frames to the next beat, and the tempo there.</summary>
public sealed class BeatInfo
{
    public int index;
    public float length;
    public float bpm;
}
