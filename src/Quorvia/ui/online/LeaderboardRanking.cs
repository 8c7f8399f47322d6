using Quorvia.Progression;

namespace Quorvia.UI.Online;

/// <summary>
/// What a game remembers of the ranking between leaderboard popups: the last ranking and the
/// player's place in it.
/// </summary>
internal sealed class LeaderboardRanking
{
    public List<UserScore> listAllUserScores = new();
    /// <summary>The player's place, counted from 0; -1 until found.</summary>
    public int indexRank = -1;

    public static LeaderboardRanking Current => Engine.Engine.Current.Service<LeaderboardRanking>();
}
