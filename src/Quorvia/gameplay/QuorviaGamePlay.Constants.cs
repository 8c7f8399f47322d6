namespace Quorvia.Gameplay;

public partial class QuorviaGamePlay
{
    public const int TILE_COLUMN = 4;
    public const float OFFSET_POSITION = 2.7f;
    public const float DEFAULT_SIZE_TILE_X = 2.7f;
    public const float DEFAULT_SIZE_TILE_Y = 4.8f;
    public const float DEFAULT_SCALE_NOTE = 1f;
    public const string NOTE_NORMAL = "NoteNormal";
    public const string NOTE_LONG = "NoteLong";
    public const string NOTE_BONUS = "NoteBonus";
    public const string NOTE_BIG = "NoteBig";
    public const string START = "Start";

    /// <summary>Seconds of song per ordinary tile; every load sets it.</summary>
    public static float SECOND_PER_TILE = 0.5f;
    /// <summary>Width of a long tile's tail picture; the in-game theme sets it.</summary>
    public static float SIZE_TAIL_X = DEFAULT_SIZE_TILE_X;
}
