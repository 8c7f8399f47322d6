namespace Quorvia.Progression;

/// <summary>
/// The player's saved profile. Written as one compact JSON object whose keys are these fields, in
/// this order, every one present (absent texts as null). A reader keeps a new record's value for
/// a missing key; lists and the map in the text replace the new record's.
/// </summary>
public sealed class UserDataModel
{
    public string? ID;
    public string? name;
    public string? AvatarURL;
    public int level = 1;
    public int currentEXP;
    public int life = 15;
    public int coin;
    public int diamond;
    public int countWin;
    public int countLose;
    public bool isLoginFacebook;
    public float MaxTilePerSecond;
    public List<SongItemModel> listHightScore = new();
    /// <summary>Songs unlocked by the player; the song lists also add every song started from them, so names may repeat.</summary>
    public List<string> listSongBought = new();
    public List<string> listSongFavorite = new();
    public List<int> listThemesBought = new();
    /// <summary>UTC date and time of the last change of <see cref="life"/> (round-trip text form).</summary>
    public string? lastLifeCountdownUnixTimeStamp;
    public string achievementPropertiesValue = "";
    public string achievementUserValue = "";
    public bool isRated;
    /// <summary>Best score per mini-game id.</summary>
    public Dictionary<int, int> HighScoreMiniGame = new();
    /// <summary>This device made the profile because no readable one was saved.</summary>
    public bool IsNewUser;
    public int IdCurrentBand;
}
