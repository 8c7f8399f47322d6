namespace Quorvia.Progression;

/// <summary>The player's best result on one song, kept under the song's name.</summary>
public sealed class SongItemModel
{
    public string itemName = "";
    public int highestScore;
    public int highestStar;
    public int highestCrown;
}
