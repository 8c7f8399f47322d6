/*
 * Boots the game, adds one high score and checks what a run reads back through RunEnvironment: the
 * best star is stars plus crowns, so 3 and 2 give 5, while the score comes through unchanged.
 */
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Tests.TestSupport;
using Quorvia.Boot;

namespace Quorvia.Tests.Flow;

/// <summary>The booted game tells a run the player's records (the endless question depends on them).</summary>
public class RunRecordHookTests : EngineTest
{
    public static TheoryData<int, int, int> Records => new()
    {
        // stars, crowns, what the run sees
        { 0, 0, 0 },
        { 3, 0, 3 },
        { 3, 2, 5 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_run_sees_the_song_s_best_stars_and_score(int stars, int crowns, int seen)
    {
        // Comes first because the boot connects RunEnvironment to the records.
        GameBoot.Start(engine, new GameOptions(dataFolder));
        var song = new SongDataModel { Name = "Candy Neon Wish" };
        HighScoreManager.Source.listHightScore.Add(new SongItemModel { itemName = song.Name, highestScore = 420, highestStar = stars, highestCrown = crowns });
        Assert.Equal(seen, RunEnvironment.BestStarOfSong(song));
        Assert.Equal(420, RunEnvironment.BestScoreOfSong(song));
        // Records are found by song name; an unknown song and a null one both count as 0 stars.
        Assert.Equal(0, RunEnvironment.BestStarOfSong(new SongDataModel { Name = "Another" }));
        Assert.Equal(0, RunEnvironment.BestStarOfSong(null));
    }
}
