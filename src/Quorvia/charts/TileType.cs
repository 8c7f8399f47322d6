namespace Quorvia.Charts;

/// <summary>Tile kinds and sub-kinds; the values are stored as 32-bit integers.</summary>
public enum TileType
{
    Empty = 0,
    Normal = 1,
    Tapped = 2,
    Bonus = 3,
    Heart = 4,
    Error = 5,
    LongNoteHead = 6,
    LongNote = 7,
    LongNoteTapped = 8,
    Dual = 9,
    Big = 10,
}
