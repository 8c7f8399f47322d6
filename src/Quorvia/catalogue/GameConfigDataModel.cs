namespace Quorvia.Catalogue;

/// <summary>
/// The game configuration ("GameConfig.json"): one JSON object whose keys are these field
/// names. Read with <see cref="Quorvia.Core.JsonData"/>: unknown keys are ignored, absent keys
/// stay zero, false or empty.
/// </summary>
public sealed class GameConfigDataModel
{
    public string GameVersion = "";
    /// <summary>The game's page in the application store (rating).</summary>
    public string GameURL = "";
    /// <summary>The maker's page of other games.</summary>
    public string MoreGameURL = "";
    public string URLNewGame = "";
    /// <summary>Base address of the storage server for song files.</summary>
    public string URLStorage = "";
    public string AdsSDK = "";
    /// <summary>Least seconds between two interstitial adverts.</summary>
    public float TimeShowInterstitial;
    /// <summary>Free-diamond adverts allowed per day.</summary>
    public int MaxDailyAdsReward;
    /// <summary>Wheel-of-fortune spins allowed per day, free and paid together.</summary>
    public int MaxDailyWheelFortune;
    /// <summary>Home theme until the player chooses one.</summary>
    public int DefaultThemesHome;
    public int BetDiamondNormal;
    /// <summary>Lives regenerate up to this number.</summary>
    public int MaxLife;
    /// <summary>Seconds to regain one life.</summary>
    public int SecondsPerLife;
    /// <summary>One-second ticks between two periodic local saves of the profile.</summary>
    public int TimeSyncData;
    /// <summary>Leaderboard entries shown.</summary>
    public int MaxLeaderboardShow;
    public float MaxCountinuePerGame;
    /// <summary>Chance of a bonus tile.</summary>
    public float BonusChance;
    /// <summary>Most bonus tiles in one run.</summary>
    public int MaxBonusPerGame;
    /// <summary>Score from which bonus tiles may appear.</summary>
    public int ScoreToDropBonus;
    /// <summary>Name of a seasonal event; empty for none.</summary>
    public string EventName = "";
    public string EventStartDay = "";
    public string EventEndDay = "";
    public int MaxContinuePerMiniGame;

    /// <summary>Texts given as null in the file read as empty.</summary>
    internal GameConfigDataModel Normalised()
    {
        GameVersion ??= ""; GameURL ??= ""; MoreGameURL ??= ""; URLNewGame ??= ""; URLStorage ??= "";
        AdsSDK ??= ""; EventName ??= ""; EventStartDay ??= ""; EventEndDay ??= "";
        return this;
    }
}
