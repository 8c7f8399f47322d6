/*
 * Checks the profile's rules for experience, song ownership, purchases, favourites, best results
 * and cloud pushes, without booting the whole game. Each test sets fields on Model, calls Profile
 * or one of the static hooks it installs, then compares three views: the live values, the events
 * posted and the profile read back by Saved. Saved gives null until something has been written,
 * which some tests use to prove that no save took place. InstallHooks or Initialize has to run
 * before a test relies on the hooks.
 */
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Progression;

namespace Quorvia.Tests.Progression;

/// <summary>Experience into levels, owning and unlocking songs, favourites, best results and the leaderboard record.</summary>
public class ExperienceAndSongsTests : ProgressionTest
{
    /// <summary>
    /// The rows fix the cost of each level: 250 - 100 - 100 leaves 50 at level 3, and levels 3 and
    /// 4 take 500 together. Levels 1 to 5 take 5000 - 3900 = 1100, which leaves 400 for level 5.
    /// </summary>
    public static TheoryData<int, int, int, int[], int, int> ExpCases => new()
    {
        // level, exp, added → levels reached, exp left, level
        { 1, 0, 250, [2, 3], 50, 3 },
        { 1, 90, 10, [2], 0, 2 },
        { 3, 0, 800, [4, 5], 300, 5 },
        { 1, 0, 5000, [2, 3, 4, 5, 6], 3900, 6 },   // level 6 has no row: the climb stops there
        { 2, 10, 0, [], 10, 2 },
        { 2, 10, -5, [], 10, 2 },
    };

    [Theory, MemberData(nameof(ExpCases))]
    public void AddExpForUser_climbs_as_many_levels_as_the_table_allows(int level, int exp, int added, int[] reached, int left, int endLevel)
    {
        Model.level = level;
        Model.currentEXP = exp;
        var result = Profile.AddExpForUser(added);
        Assert.Equal(reached, result);
        Assert.Equal((left, endLevel), (Profile.Exp, Profile.Level));
        // One LevelChanged for each level reached, but a single ExpChanged per call, even when
        // zero or a negative amount is added.
        Assert.Equal(reached.Length, Posts(EventID.LevelChanged));
        Assert.Equal(1, Posts(EventID.ExpChanged));
        // The fallback to the starting values serves rows that change nothing and may save
        // nothing. In the other rows those values differ from the expected ones, so a missing save
        // still fails.
        Assert.Equal((left, endLevel), (Saved()?.currentEXP ?? exp, Saved()?.level ?? level));
    }

    /// <summary>
    /// Unlike an added zero on a level with a row, which posts ExpChanged once, this call returns
    /// before any event.
    /// </summary>
    [Fact]
    public void A_level_without_a_row_takes_no_experience_and_posts_nothing()
    {
        Model.level = 9;
        Assert.Empty(Profile.AddExpForUser(100));
        Assert.Equal(0, Profile.Exp);
        Assert.Equal(0, Posts(EventID.ExpChanged));
    }

    /// <summary>
    /// Types 1 and 3 are owned once the player reaches the unlock level, type 3 also by purchase,
    /// and type 2 by purchase alone.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool> Ownership => new()
    {
        // type, unlock level, player level, bought, owned
        { 1, 3, 3, false, true },
        { 1, 3, 2, true, false },   // a level song is never bought
        { 3, 5, 5, false, true },
        { 3, 5, 1, true, true },
        { 2, 1, 9, false, false },  // shop songs need buying whatever the level
        { 2, 1, 1, true, true },
    };

    [Theory, MemberData(nameof(Ownership))]
    public void Songs_are_owned_by_level_by_purchase_or_by_shipping_with_the_game(int type, int unlockLevel, int level, bool bought, bool owned)
    {
        Model.level = level;
        var song = new SongDataModel { Name = "Ribbon Parade", Type = type, LvToUnlock = unlockLevel };
        if (bought) Model.listSongBought.Add(song.Name);
        Assert.Equal(owned, Profile.IsOwnSong(song));

        var shipped = ORV.StaticsString.LOCAL_SONGs[0];
        // The title is the second piece between dashes, so an entry whose title itself held a dash
        // would be cut short.
        var title = shipped.Split('-')[1].Trim();
        Assert.True(Profile.isDefaultSong(title));
        // Level 99 is beyond every row and this title is not in the bought list, so only shipping
        // with the game can make it owned.
        Assert.True(Profile.IsOwnSong(new SongDataModel { Name = title, Type = type, LvToUnlock = 99 }));
    }

    /// <summary>
    /// One currency pays the whole price; the two are not combined. A price of 0 means not sold in
    /// that currency, not free: 9999 coins buy nothing in the third row, and the last row is
    /// refused for being one coin short.
    /// </summary>
    [Theory]
    [InlineData(10, 500, 5, 600, true, 5, 100)]   // too few diamonds: bought with coins
    [InlineData(10, 500, 12, 600, true, 2, 600)]  // diamonds first
    [InlineData(10, 0, 5, 9999, false, 5, 9999)]
    [InlineData(0, 500, 0, 499, false, 0, 499)]
    public void BoughtSong_pays_with_diamonds_first_then_coins(int diamondPrice, int coinPrice, int diamonds, int coins, bool bought, int diamondsLeft, int coinsLeft)
    {
        var achievements = new List<string>();
        ProfileManager.LogAchievementProperty = (name, by, save) => achievements.Add($"{name} {by} {save}");
        Model.diamond = diamonds; Model.coin = coins;
        var song = new SongDataModel { Name = "Neon Rain", Type = 2, DiamondToUnlock = diamondPrice, CoinToUnlock = coinPrice };
        Assert.Equal(bought, Profile.BoughtSong(song));
        Assert.Equal((diamondsLeft, coinsLeft), (Profile.Diamond, Profile.Coin));
        Assert.Equal(bought, Model.listSongBought.Contains("Neon Rain"));
        Assert.Equal(bought ? ["UNLOCK_SONG 1 True"] : Array.Empty<string>(), achievements);
        // One coin is affordable in every row, so the refusal comes from the song's type.
        Assert.False(Profile.BoughtSong(new SongDataModel { Name = "Level song", Type = 1, CoinToUnlock = 1 }));
    }

    /// <summary>
    /// The second result of a song replaces the first, so three updates leave two entries. The
    /// totals are 1 + 2 = 3 crowns and 3 + 1 = 4 stars; the replaced 2 stars are not counted.
    /// </summary>
    [Fact]
    public void Favourites_toggle_best_results_replace_and_the_leaderboard_record_sums_them()
    {
        var song = new SongDataModel { Name = "Cloud Letter" };
        Assert.True(Profile.AddSongFavorite(song));
        Assert.True(Profile.IsFavoriteSong(song));
        Assert.False(Profile.AddSongFavorite(song));
        Assert.False(Profile.IsFavoriteSong(song));
        Assert.Empty(Saved()!.listSongFavorite);

        Profile.InstallHooks();
        RunEnvironment.CurrentSong = song;
        Profile.UpdateSongScore(new SongItemModel { itemName = "Cloud Letter", highestScore = 100, highestStar = 2 });
        Profile.UpdateSongScore(new SongItemModel { itemName = "Cloud Letter", highestScore = 180, highestStar = 3, highestCrown = 1 });
        RunEnvironment.CurrentSong = new SongDataModel { Name = "Pado Sunset" };
        Profile.UpdateSongScore(new SongItemModel { itemName = "Pado Sunset", highestScore = 50, highestStar = 1, highestCrown = 2 });
        Assert.Equal(2, Saved()!.listHightScore.Count);
        Assert.Equal(180, HighScoreManager.GetHighScore("Cloud Letter", ScoreType.Score));

        Assert.True(HighScoreManager.SaveNewHighScore(4, 77));
        Assert.Equal(77, Saved()!.HighScoreMiniGame[4]);

        Model.level = 4;
        var score = Profile.GetUserScore();
        Assert.Equal(("", "Me", 3, 4, 4), (score.Id, score.Name, score.Crown, score.Star, score.Level));
        // The same object comes back each time, so a caller that keeps or edits it shares it with
        // the others.
        Assert.Same(score, Profile.GetUserScore());
    }

    /// <summary>
    /// A fresh profile has 15 lives. Taking one leaves 14 and stamps the time of the test clock,
    /// from which regeneration is counted.
    /// </summary>
    [Fact]
    public void The_hooks_take_a_life_for_a_song_and_mark_the_rating()
    {
        Profile.InstallHooks();
        GameManager.takeLife();
        GameManager.markRated();
        Assert.Equal((14, true), (Saved()!.life, Saved()!.isRated));
        Assert.Equal(ProfileStore.StampText(T0), Model.lastLifeCountdownUnixTimeStamp);
    }

    [Fact]
    public void Setting_a_value_to_itself_posts_nothing_and_leaves_the_life_stamp()
    {
        // 15 lives and 0 coins are already the fresh values, so neither setter may post, stamp or
        // save.
        Profile.Life = 15;
        Profile.Coin = 0;
        Assert.Null(Model.lastLifeCountdownUnixTimeStamp);
        Assert.Empty(posts);
        Assert.Null(Saved());
    }

    [Fact]
    public void The_cloud_hooks_push_when_signed_in_and_a_sign_out_replaces_the_profile_and_reloads_home()
    {
        var cloud = new FakeCloud();
        ProfileManager.Cloud = cloud;
        var scenes = new List<int>();
        // Records the scene index instead of loading, so the reload can be checked without any
        // scenes.
        GameManager.LoadSceneHook = (index, _, _) => scenes.Add(index);
        Profile.Initialize();
        Assert.Empty(cloud.pushed); // nobody signed in
        Assert.Equal(1, cloud.initialized);

        // The user appears only after Initialize, so the push has to look at CurrentUser when it
        // is called.
        cloud.CurrentUser = new CloudUser("uid", "Mina");
        Profile.Coin = 40;
        Profile.PushUserDataToSever();
        // Assert.Single also shows that changing Coin did not push by itself.
        Assert.Equal(40, ProfileStore.Parse(Assert.Single(cloud.pushed), out _)!.coin);
        Assert.Equal("Mina", Profile.GetUserScore().Name);

        // Put in the old profile to show that the sign-out replaces the song list and does not
        // merge it.
        Model.listSongBought.Add("Old");
        EventDispatcher.Instance.PostEvent(EventID.FirebaseSignOut);
        Assert.Equal((0, 15, false), (Saved()!.coin, Saved()!.life, Saved()!.IsNewUser));
        Assert.Empty(Model.listSongBought);
        Assert.Equal([1], scenes);
    }

    private sealed class FakeCloud : IProfileCloud
    {
        public readonly List<string> pushed = new();
        public int initialized;
        public CloudUser? CurrentUser { get; set; }
        public string SocialUserId => "fb-7";
        public void Initialize() => initialized++;
        public Task? SaveUserData(string json) { pushed.Add(json); return Task.CompletedTask; }
    }
}
