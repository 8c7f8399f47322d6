using Quorvia.Catalogue;
using Quorvia.Progression;

namespace Quorvia.Gameplay;

/// <summary>The player's per-song best score, stars and crowns, and the best score per mini-game.</summary>
public static class HighScoreManager
{
    private sealed class InMemory : IHighScoreSource
    {
        public List<SongItemModel> listHightScore { get; } = new();
        public Dictionary<int, int> miniGameHighScores { get; } = new();
        public void RecordsChanged() { }
    }

    // The store each game reads: an empty in-memory one until the profile installs itself.
    private sealed class Store { public IHighScoreSource source = new InMemory(); }

    /// <summary>The current game's store.</summary>
    public static IHighScoreSource Source { get => Engine.Engine.Current.Service<Store>().source; set => Engine.Engine.Current.Service<Store>().source = value; }

    /// <summary>Back to an empty in-memory store (tests, before the profile loads).</summary>
    public static void UseInMemory() => Source = new InMemory();

    public static int GetHighScore(string songName, ScoreType type)
    {
        foreach (var r in Source.listHightScore)
            if (r.itemName == songName)
                return type switch { ScoreType.Score => r.highestScore, ScoreType.Star => r.highestStar, _ => r.highestCrown };
        return 0;
    }

    public static int GetStarOfSong(SongDataModel? song)
    {
        if (song == null) return 0;
        foreach (var r in Source.listHightScore) if (r.itemName == song.Name) return r.highestStar;
        return 0;
    }

    public static int GetTotalStar() { int s = 0; foreach (var r in Source.listHightScore) s += r.highestStar; return s; }
    public static int GetTotalCrown() { int s = 0; foreach (var r in Source.listHightScore) s += r.highestCrown; return s; }

    public static int GetHighScoreMiniGame(int gameID) => Source.miniGameHighScores.TryGetValue(gameID, out var v) ? v : 0;

    /// <summary>Stores the score only when it beats the stored one; true when it did.</summary>
    public static bool SaveNewHighScore(int gameID, int score)
    {
        if (Source.miniGameHighScores.TryGetValue(gameID, out var old) && score <= old) return false;
        Source.miniGameHighScores[gameID] = score;
        Source.RecordsChanged();
        return true;
    }
}
