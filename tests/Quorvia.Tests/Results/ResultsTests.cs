/*
 * Checks what the results scene pays and shows after a run, from the bare reward formulas to the
 * full animated sequence. OpenResults prepares the profile, counters and hooks, loads the scene
 * and returns its controller; the tests then step time through host and read the controller, the
 * profile and the recorded sounds. Much of this state is static, so everything has to be set
 * before the scene loads and is cleared in Dispose. Popups, adverts and song starts are observed
 * through hooks or through the objects they leave behind.
 */
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Tests.TestSupport;
using Quorvia.UI;
using Quorvia.UI.Results;
using Quorvia.Boot;

namespace Quorvia.Tests.Results;

/// <summary>The results scene: experience and coins, records, the count-up, and replay.</summary>
public class ResultsTests : EngineTest
{
    /// <summary>
    /// The session values and counters are static and outlive the test object, so they are cleared
    /// here, before the engine is taken down.
    /// </summary>
    public override void Dispose()
    {
        GameResultController.ResetSession();
        CounterGame.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Score gives an eighth, so 100 gives 13 (12.5 taken up) and 800 gives 100. A star pays 150
    /// when new and 30 when already on the record; a crown pays 100 or 20. Two recorded stars at
    /// score 100 give 13 + 2 × 30 = 73, and two new ones give 13 + 2 × 150 = 313. The level loss
    /// applies to the sum and drops the fraction: half of 73 is 36, and a tenth is 7.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, int, int> ExpCases => new()
    {
        // name, score, stars, crowns, record stars, record crowns, unlock level, player level, experience
        { "at the unlock level, stars already on the record", 100, 2, 0, 2, 0, 5, 5, 73 },
        { "an uploaded song has no record", 100, 2, 0, 0, 0, 0, 5, 313 },
        { "10 levels above loses half, truncated", 100, 2, 0, 2, 0, 5, 15, 36 },
        { "18 levels above loses 90 %", 100, 2, 0, 2, 0, 5, 23, 7 },
        { "30 levels above still loses 90 %", 100, 2, 0, 2, 0, 5, 35, 7 },
        { "unlock level 0 never loses", 100, 2, 0, 2, 0, 0, 40, 73 },
        { "a new third star pays in full", 100, 3, 0, 2, 0, 5, 5, 13 + 150 + 60 },
        { "crowns beyond the record", 800, 3, 2, 3, 1, 1, 1, 100 + 90 + 100 + 20 },
        { "more than three stars count as three", 8, 7, 0, 0, 0, 0, 1, 1 + 450 },
    };

    [Theory]
    [MemberData(nameof(ExpCases))]
    public void Experience_follows_the_star_crown_and_level_rules(string name, int score, int stars, int crowns, int a, int b, int unlock, int level, int exp)
    {
        // The formula uses only its arguments, so no scene has to be loaded.
        var ctl = new GameResultController();
        // Passing the name as the message makes a failure say which rule broke.
        Assert.True(exp == ctl.ComputeExp(score, stars, crowns, a, b, unlock, level), name);
    }

    /// <summary>
    /// The fraction is dropped, so a score of 9 pays nothing and 1234 pays 123.
    /// </summary>
    [Theory]
    [InlineData(100, 10)]
    [InlineData(9, 0)]
    [InlineData(1234, 123)]
    public void Coins_are_a_tenth_of_the_score(int score, int coins) => Assert.Equal(coins, GameResultController.ComputeCoins(score));

    /// <summary>
    /// Filled by the hooks that OpenResults installs. xUnit creates a new object for each test, so
    /// both lists start empty.
    /// </summary>
    private readonly List<string> m_sounds = new();
    private readonly List<SongDataModel> m_played = new();

    /// <summary>
    /// Puts the scene on screen as if a run had just ended. Song, counters and hooks must be in
    /// place before LoadScene, because the sequence starts from them. Without a best score no
    /// record is added, which stands for a song never played.
    /// </summary>
    private GameResultController OpenResults(SongDataModel song, int score, int stars, int crowns = 0, int level = 5, int? best = null, int gifts = 0)
    {
        var profile = ProfileManager.Instance;
        profile.Level = level;
        // The seeded record carries the same star count as the run, so those stars are not new.
        if (best is { } b)
            ProfileManager.UserDataModel.listHightScore.Add(new SongItemModel { itemName = song.Name, highestScore = b, highestStar = stars, highestCrown = 0 });
        RunEnvironment.CurrentSong = song;
        CounterGame.Clear();
        CounterGame.AddValue(KeyCounter.Score, score);
        CounterGame.AddValue(KeyCounter.Star, stars);
        CounterGame.AddValue(KeyCounter.Crown, crowns);
        CounterGame.AddValue(KeyCounter.Gift, gifts);
        GameResultController.playSound = m_sounds.Add;
        // A fixed roll keeps everything that depends on chance the same in each run.
        GameResultController.randomPercent = () => 99;
        GameResultController.CountGamePlayed = 0; // no free-diamond offer over the buttons
        // Records the song that would be started instead of leaving the results scene.
        FlowHooks.PlaySong = m_played.Add;
        GameResultController.Register(engine.Scenes);
        engine.Scenes.LoadScene(ResultScreen.INDEX);
        host.Frame();
        return GameResultController.Instance!;
    }

    /// <summary>
    /// The default unlock level 5 equals the default player level in OpenResults, so no experience
    /// is lost to the level rule.
    /// </summary>
    private static SongDataModel Song(int lv = 5) => new() { ID = 1, Name = "Candy Neon Wish", LvToUnlock = lv, Type = 1 };

    [Fact]
    public void The_score_counts_up_the_stars_fill_and_experience_and_coins_land_on_the_top_bar()
    {
        var profile = ProfileManager.Instance;
        int coins = profile.Coin;
        var ctl = OpenResults(Song(), 100, 2);
        var shown = new List<int>();
        // Collects the shown number once per frame. The limit of 60 frames ends the loop if the
        // score never gets to 100.
        for (int i = 0; i < 60 && ctl.shownScore < 100; i++) { host.Frame(); shown.Add(ctl.score.shown); }
        Assert.Equal(100, ctl.score.shown);
        // 100 / 40 = 2 a frame: about 50 frames, never down.
        Assert.InRange(shown.Count, 45, 55);
        Assert.Equal(shown.OrderBy(v => v), shown);
        host.RunFor(6f);
        Assert.True(ctl.isSequenceDone);
        Assert.Equal(2, m_sounds.Count(s => s == "STAR"));
        // The fills count from zero: the second star is lit and the third is not.
        Assert.True(ctl.fills[1].gameObject.activeSelf && !ctl.fills[2].gameObject.activeSelf);
        // 73 is 13 for the score plus 2 × 30 for the stars, and 10 is a tenth of the score.
        Assert.Equal((73, 10), (ctl.expAdded, ctl.coinAdded));
        Assert.Equal(("+73 XP", "+10"), (ctl.txtExp.text, ctl.txtCoin.text));
        // Compared with the balance read at the start, so the test does not depend on what a new
        // profile holds.
        Assert.Equal(coins + 10, profile.Coin);
        Assert.Contains("NEW_BEST", m_sounds);
        var record = ProfileManager.UserDataModel.listHightScore.Single(r => r.itemName == "Candy Neon Wish");
        Assert.Equal((100, 2), (record.highestScore, record.highestStar));
    }

    /// <summary>
    /// Equalling the old best is not a new best, and a first play counts only if it scored
    /// something.
    /// </summary>
    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(101, 100, true)]
    [InlineData(0, null, false)]  // no tile tapped on a song never played: nothing to celebrate
    [InlineData(0, 0, false)]
    [InlineData(1, null, true)]
    public void A_new_best_needs_a_score_above_zero_and_above_the_old_best(int score, int? best, bool newBest)
    {
        var ctl = OpenResults(Song(), score, 0, best: best);
        host.RunFor(5f);
        Assert.Equal(newBest, ctl.txtNewBest.gameObject.activeSelf);
        Assert.Equal(newBest, m_sounds.Contains("NEW_BEST"));
        // The record keeps the higher of the two scores. With score 0 and no earlier best there is
        // still exactly one record, holding 0.
        int stored = Math.Max(score, best ?? 0);
        Assert.Equal(stored, ProfileManager.UserDataModel.listHightScore.Single().highestScore);
        if (!newBest) Assert.Equal(Quorvia.UI.Localisation.Lang.Format("HIGHEST_SCORE", stored), ctl.txtBestScore.text);
    }

    [Fact]
    public void An_uploaded_song_pays_first_star_experience_and_keeps_no_record()
    {
        // Set before the scene loads, since OpenResults leaves the play mode alone.
        RunEnvironment.PlayMode = PlayMode.SongUpload;
        var ctl = OpenResults(Song(0), 100, 2);
        host.RunFor(5f);
        // 13 for the score plus 2 × 150: with no record to compare against, both stars pay the
        // full rate.
        Assert.Equal(313, ctl.expAdded);
        Assert.Empty(ProfileManager.UserDataModel.listHightScore);
        Assert.False(ctl.txtNewBest.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Replay_takes_the_song_again_only_with_a_life_left(int lives, bool plays)
    {
        var ctl = OpenResults(Song(), 10, 0);
        host.RunFor(5f);
        // Set after the sequence and right before the button, so the lives that count are those
        // held at the moment of replay.
        ProfileManager.Instance.Life = lives;
        ctl.OnButtonReplay();
        host.Frame();
        Assert.Equal(plays, m_played.Count == 1);
        // When the replay goes ahead there may be no popup manager, so its existence is checked
        // before its list is searched.
        bool livesPopup = UIPopUpManager.HasInstance && UIPopUpManager.Instance.listPopUp.Exists(p => p.name == "UI_PopUp_Life" && p.gameObject.activeSelf);
        Assert.Equal(!plays, livesPopup);
    }

    [Fact]
    public void The_first_results_of_a_session_offer_free_diamonds_and_the_back_key_goes_home_after_the_sequence()
    {
        var ctl = OpenResults(Song(), 10, 0);
        // Has to come after OpenResults, which sets the counter to 0. The sequence reads it later,
        // makes the offer and puts it back to 0.
        GameResultController.CountGamePlayed = 3;
        engine.Scenes.Register(HomeScreen.INDEX, HomeScreen.NAME, _ => { });
        // Taken before the sequence runs, because the back action is only added on the way to its
        // end.
        int backs = FlowHooks.BackActionCount();
        host.RunFor(5f);
        Assert.True(ctl.isSequenceDone);
        Assert.Equal(0, GameResultController.CountGamePlayed);
        Assert.Contains(UIPopUpManager.Instance.listPopUp, p => p is UIPopUpFreeDiamond && p.gameObject.activeSelf);
        Assert.True(FlowHooks.BackActionCount() > backs);
    }

    [Fact]
    public void A_watched_advert_doubles_the_reward_once_more_onto_the_profile()
    {
        // Rewarded videos are always available and last 1 s. Interstitials are off, so the current
        // card below can only be the rewarded one.
        File.WriteAllText(Path.Combine(dataFolder, Quorvia.Ads.AdsKitSettings.FILE_NAME), """{ "RewardedVideo": "always", "RewardedVideoSeconds": 1, "Interstitial": "never" }""");
        int coins = ProfileManager.Instance.Coin;
        var ctl = OpenResults(Song(), 200, 0);
        host.RunFor(5f);
        Assert.Equal(coins + 20, ProfileManager.Instance.Coin);
        ctl.OnButtonDoubleReward();
        var card = Quorvia.Ads.AdsController.Instance.kit.currentCard!;
        // Runs past the 1 s video before closing the card, so that the reward is earned.
        host.RunFor(1.2f);
        card.Close();
        host.RunFor(2f);
        // The text shows the doubled total of 40, while the profile gets only the second 20. The
        // button then goes away, so the reward cannot be doubled again.
        Assert.Equal(("+40", false), (ctl.txtCoin.text, ctl.btnDoubleReward.gameObject.activeSelf));
        Assert.Equal(coins + 40, ProfileManager.Instance.Coin);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(9, true)]
    public void Next_song_checks_the_players_level(int level, bool plays)
    {
        var ctl = OpenResults(Song(), 10, 0, level: level);
        host.RunFor(5f);
        // Replaces the sequence's own pick once it has finished. The song needs level 8, so level
        // 3 gets a notice and level 9 plays it.
        ctl.m_nextSong = new SongDataModel { ID = 7, Name = "Locked", LvToUnlock = 8 };
        ctl.OnButtonNextSong();
        Assert.Equal(plays, m_played.Count == 1);
        Assert.Equal(!plays, UIPopUpManager.IsNoticeShown);
    }

    [Fact]
    public void Gifts_picked_in_the_run_open_the_gift_popup_and_the_count_up_waits_for_it()
    {
        CounterGame.Clear();
        var song = Song();
        RunEnvironment.CurrentSong = song;
        int opened = 0;
        Action? close = null;
        // Keeps the closing callback instead of showing a popup, so the test decides when the
        // gifts are done.
        GameResultController.openGiftPopup = (gifts, closed) => { opened = gifts; close = closed; };
        var ctl = OpenResults(song, 50, 1, gifts: 2);
        host.RunFor(2f);
        // Two seconds would be enough to count to 50, yet the score is still 0 because the
        // sequence waits for the callback.
        Assert.Equal((2, true, 0), (opened, ctl.isShowingBonus, ctl.shownScore));
        close!();
        host.RunFor(2f);
        Assert.Equal(50, ctl.shownScore);
    }

    /// <summary>
    /// The order of the rules shows here: a level that is too low hides the diamond price, and a
    /// bought song has no chip even though it has a price. Prices are shown with a thousands
    /// separator.
    /// </summary>
    public static TheoryData<string, SongDataModel, bool, string, string?> SuggestionCases => new()
    {
        // case, suggested song, bought, chip text (empty: no chip), currency icon
        { "a diamond song not bought", new SongDataModel { Name = "Cherry Signal", Type = 2, DiamondToUnlock = 20, PriceType = "Diamond" }, false, "Locked · 20", "UI/diamond" },
        { "a coin song not bought", new SongDataModel { Name = "Cherry Signal", Type = 2, CoinToUnlock = 1500, PriceType = "Coin" }, false, "Locked · 1,500", "UI/coin" },
        { "a song for a video", new SongDataModel { Name = "Cherry Signal", Type = 2, UnlockByAds = true }, false, "Locked · Free", "UI/video" },
        { "a song above the player's level", new SongDataModel { Name = "Cherry Signal", Type = 2, LvToUnlock = 30, DiamondToUnlock = 20 }, false, "Unlocks at Lv. 30", null },
        { "a bought song", new SongDataModel { Name = "Cherry Signal", Type = 2, DiamondToUnlock = 20 }, true, "", null },
    };

    [Theory]
    [MemberData(nameof(SuggestionCases))]
    public void The_suggested_song_is_labelled_and_a_locked_one_shows_what_opens_it(string name, SongDataModel song, bool bought, string chip, string? icon)
    {
        var ctl = OpenResults(Song(), 100, 1);
        host.RunFrames(2); // past the sequence's own pick from the catalogue
        // Must be recorded before ShowSuggestion, which decides there and then whether the song is
        // locked.
        if (bought) ProfileManager.Instance.AddSongBought(song);
        ctl.ShowSuggestion(song);
        host.Frame();
        Assert.Equal("Cherry Signal", ctl.txtSuggestSong.text);
        Assert.True(ctl.txtSuggestCaption.gameObject.activeInHierarchy, name);
        Assert.Equal("You might also like", ctl.txtSuggestCaption.text);
        Assert.Equal(chip.Length > 0, ctl.suggestLock.activeInHierarchy);
        // Without a chip there is no text, icon or position left to check.
        if (chip.Length == 0) return;
        Assert.Equal(chip, ctl.txtSuggestLock.text);
        Assert.Equal(icon != null, ctl.imgSuggestCurrency.gameObject.activeSelf);
        if (icon != null) Assert.Equal(icon, ctl.imgSuggestCurrency.sprite);
        // The chip stays on the card, under the song's name.
        var card = SceneRenderer.Locate(engine, GameObject.Find("imgCard")!)!.Value.quad.bounds;
        var lockRect = SceneRenderer.Locate(engine, ctl.suggestLock)!.Value.quad.bounds;
        var nameRect = SceneRenderer.Locate(engine, ctl.txtSuggestSong.gameObject)!.Value.quad.bounds;
        // Y grows downwards, so yMax is the lower edge. The chip may overlap the name by at most 1
        // and must end inside the card.
        Assert.True(lockRect.y >= nameRect.yMax - 1 && lockRect.yMax <= card.yMax, $"chip {lockRect}, name {nameRect}, card {card}");
    }

    [Fact]
    public void Without_a_suggestion_neither_caption_nor_chip_shows()
    {
        var ctl = OpenResults(Song(), 100, 1);
        host.RunFrames(2);
        // A null suggestion is allowed: it empties the name and hides both the caption and the
        // chip, whatever the sequence had shown before.
        ctl.ShowSuggestion(null);
        Assert.Equal("", ctl.txtSuggestSong.text);
        Assert.False(ctl.txtSuggestCaption.gameObject.activeSelf);
        Assert.False(ctl.suggestLock.activeSelf);
    }
}
