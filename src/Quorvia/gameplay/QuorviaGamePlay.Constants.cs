namespace Quorvia.Gameplay;

public partial class QuorviaGamePlay
{
    public const int TILE_COLUMN = 4;
    public const float OFFSET_POSITION = BoardUnits.COLUMN_WIDTH;
    public const float DEFAULT_SIZE_TILE_X = BoardUnits.COLUMN_WIDTH;
    public const float DEFAULT_SIZE_TILE_Y = BoardUnits.TILE_HEIGHT;
    public const float DEFAULT_SCALE_NOTE = 1f;
    /// <summary>Seconds of song per ordinary tile until a song is loaded.</summary>
    public const float DEFAULT_SECOND_PER_TILE = 0.5f;
    public const string NOTE_NORMAL = "NoteNormal";
    public const string NOTE_LONG = "NoteLong";
    public const string NOTE_BONUS = "NoteBonus";
    public const string NOTE_BIG = "NoteBig";
    public const string START = "Start";

    /// <summary>Width of a long tile's tail picture in the current game; the in-game theme sets it.</summary>
    public static float SIZE_TAIL_X { get => BoardSkins.BoardSkinState.Current.sizeTailX; set => BoardSkins.BoardSkinState.Current.sizeTailX = value; }

}
