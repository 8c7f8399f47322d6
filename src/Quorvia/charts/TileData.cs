namespace Quorvia.Charts;

/// <summary>One tile of a run's tile list.</summary>
public class TileData
{
    /// <summary>A big tile holds one entry per required tap; only the count is used.</summary>
    public List<NoteData> notes = new();
    public TileType type = TileType.Normal;
    /// <summary><see cref="TileType.Normal"/> or <see cref="TileType.Dual"/>.</summary>
    public TileType subType = TileType.Normal;
    /// <summary>Song time of the tile, in seconds.</summary>
    public float startTime;
    /// <summary>Time length in seconds; the board turns it into the tile's height.</summary>
    public float duration;
    /// <summary>Points for completing a held tile, filled in when the tile is spawned.</summary>
    public int score;
}

/// <summary>One tap of a big tile. Nothing reads its contents.</summary>
public class NoteData
{
}
