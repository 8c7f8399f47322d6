using System.Text.Json;

namespace Quorvia.Charts;

/// <summary>One timed event of a chart.</summary>
public class EventNoteData
{
    public float StartTime;
    public float EndTime;
    /// <summary>Played as two tiles side by side.</summary>
    public bool IsDuet;
    /// <summary>A big tile tapped <see cref="NoteCount"/> times.</summary>
    public bool IsBig;
    /// <summary>Taps of a big tile; ignored otherwise.</summary>
    public int NoteCount;
}
