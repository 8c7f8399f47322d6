namespace Quorvia.Catalogue;

/// <summary>One row of the catalogue file ("SongMusic.json").</summary>
public sealed class SongMusicConfig
{
    public string SongName = "";
    public int Id;
    public string Author = "";
    public bool Enable;
    public int FavoriteRate;
    public int TextColor;
    public int Type = 2;
    public int LevelRequired;
    public int Price;
    public string PriceType = "";
    public int HomeIndex;
    public int VersionDownload;
    public bool HasBackground;
    public int BackgroundID;
    public bool UnlockByAds;
    public float DurationNote;
    /// <summary>How dense the chart is: "Easy", "Normal" or "Hard"; empty when the row does not say.</summary>
    public string Difficulty = "";

    /// <summary>"SongName": null and the like read as empty.</summary>
    internal SongMusicConfig Normalised()
    {
        SongName ??= "";
        Author ??= "";
        PriceType ??= "";
        Difficulty ??= "";
        return this;
    }
}
