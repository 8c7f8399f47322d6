namespace Quorvia.Core;

/// <summary>The events of the game's bus. The numbering is fixed; unused values keep their places.</summary>
public enum EventID
{
    None = 0,
    InitializeGameCompleted = 1,
    ChangeThemes = 2,
    ChangeThemesInGame = 3,
    FacebookSingIn = 4,
    FacebookSignOut = 5,
    FacebookIsLoggedIn = 6,
    FirebaseSignIn = 7,
    FirebaseSignOut = 8,
    GetUserDatabaseInFirebase = 9,
    GetUserDatabaseFailure = 10,
    GetUserScore = 11,
    GetLeaderboardTotal = 12,
    GetLeaderboardFriends = 13,
    GetFriendsList = 14,
    ExpChanged = 15,
    LevelChanged = 16,
    LifeChanged = 17,
    CoinChanged = 18,
    DiamondChanged = 19,
    OnLoadLevelCompleted = 20,
    OnLoadSongCompleted = 21,
    OnIncreaseScore = 22,
    OnGameOver = 23,
    LoadSongSucess = 24,
    LoadSongFailed = 25,
    OnJoinedRoom = 26,
    OnRoomChanged = 27,
    PlayerInRoomChanged = 28,
    PlaySong = 29,
    /// <summary>A song start was refused for want of a life.</summary>
    NoLifeLeft = 30,
    /// <summary>A catalogue song can never be downloaded (its file name would leave the music folder); the song goes with it.</summary>
    SongCannotBeDownloaded = 31,
}
