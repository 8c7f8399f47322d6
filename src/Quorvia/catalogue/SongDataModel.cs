namespace Quorvia.Catalogue;

/// <summary>One catalogue song. Plain data, read and written as JSON by field name.</summary>
public class SongDataModel
{
    public int ID;
    public string Name = "";
    public string Author = "";
    /// <summary>Element 0 is tiles per second, set when the tiles of a run are built; the rest stay 0.</summary>
    public float[] TilePerSecond = new float[7];
    public int HeaderID;
    /// <summary>1 = level-reward song, 2 = shop song, 3 = song shipped in the package.</summary>
    public int Type;
    public int Lock;
    public int LvToUnlock;
    public int FavoriteRate;
    public int DiamondToUnlock;
    public int CoinToUnlock;
    public bool IsMusic;
    public int TextColor;
    public bool HasBackground;
    public bool IsMidi;
    public int BackgroundID;
    public bool UnlockByAds;
    /// <summary>The chart's base note length in seconds.</summary>
    public float DurationNote;
    /// <summary>"Diamond", "Coin", or anything else for a song unlocked by an advert.</summary>
    public string PriceType = "";
    /// <summary>The catalogue row's chart difficulty ("Easy", "Normal", "Hard"); empty when unknown.</summary>
    public string Difficulty = "";
}
