using Quorvia.Catalogue;
using Quorvia.Progression;

namespace Quorvia.Gameplay;

/// <summary>What the best-record queries read: the profile's records (the profile installs itself).</summary>
public interface IHighScoreSource
{
    List<SongItemModel> listHightScore { get; }
    Dictionary<int, int> miniGameHighScores { get; }
    /// <summary>Called after a record changed, so the profile saves it.</summary>
    void RecordsChanged();
}
