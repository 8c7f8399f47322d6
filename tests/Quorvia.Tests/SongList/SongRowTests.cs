/*
 * Checks the two kinds of song row, UISongMusicItem for lists and UISongListItem as a single row,
 * from the state they are given to what they show and do. A test sets the player's level, money,
 * ownership or advert state, builds a row, and then reads its controls or triggers a handler and
 * reads the base class's recorders and the saved profile. SetUp chooses between play, buy, advert
 * and level, so that state must be in place before it runs. SetUp can also change the song itself:
 * an advert song becomes a coin song when no advert is ready.
 */
using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.UI.Localisation;
using Quorvia.Skins;
using Quorvia.UI.SongList;

namespace Quorvia.Tests.SongList;

/// <summary>What a row shows for each kind of song, and what its buttons do.</summary>
public sealed class SongRowTests : SongListTest
{
    /// <summary>
    /// Each case expects one of these, and the test compares every control with it, so the controls
    /// of the other three must be hidden.
    /// </summary>
    public enum Expect { Play, Buy, Advert, Level }

    /// <summary>
    /// An empty price means that neither price nor icon is checked. The level rule compares
    /// lvToUnlock with playerLevel.
    /// </summary>
    public sealed record LockCase(string name, int type, string priceType, int coins, int diamonds, int lvToUnlock, int playerLevel,
        bool bought, bool advert, Expect expect, string price, string icon);

    /// <summary>
    /// Type 2 songs unlock by purchase or advert, types 1 and 3 by level. Reaching the level is
    /// enough: a song that needs 4 is locked at 3 and playable at 4 and 5. Above and below in the
    /// case names speak of the song's level against the player's. An advert song with no advert
    /// ready is offered for 250 coins.
    /// </summary>
    public static TheoryData<LockCase> LockCases => new()
    {
        new("bought coin song", 2, "Coin", 100, 0, 0, 1, true, true, Expect.Play, "", ""),
        new("coin song", 2, "Coin", 300, 0, 0, 1, false, true, Expect.Buy, "x300", "UI/coin"),
        new("diamond song", 2, "Diamond", 0, 15, 0, 1, false, true, Expect.Buy, "x15", "UI/diamond"),
        new("advert song, advert ready", 2, "Ads", 0, 0, 0, 1, false, true, Expect.Advert, "x0", "UI/coin"),
        new("advert song, no advert", 2, "Ads", 0, 0, 0, 1, false, false, Expect.Buy, "x250", "UI/coin"),
        new("level song above the level", 1, "", 0, 0, 4, 3, false, true, Expect.Level, "", ""),
        new("level song at the level", 1, "", 0, 0, 4, 4, false, true, Expect.Play, "", ""),
        new("level song below the level", 1, "", 0, 0, 4, 5, false, true, Expect.Play, "", ""),
        new("shipped song above the level", 3, "", 0, 0, 2, 1, false, true, Expect.Level, "", ""),
    };

    [Theory, MemberData(nameof(LockCases))]
    public void MusicRow_ShowsTheWayToPlayOrUnlock(LockCase c)
    {
        var song = Song(7, "Tokki Hop Hop", "Moon Rabbit", c.type, c.priceType, c.coins, c.diamonds, c.lvToUnlock);
        // Level, ownership and advert state come before MusicRow, because the SetUp inside it
        // reads them.
        ProfileManager.UserDataModel.level = c.playerLevel;
        if (c.bought) Own(song);
        advertReady = c.advert;
        var row = MusicRow(song);

        Assert.Equal(c.expect == Expect.Play, Shown(row.btnPlay));
        Assert.Equal(c.expect == Expect.Play, Shown(row.btnFavorite));
        Assert.Equal(c.expect == Expect.Play, Shown(row.uiStar));
        Assert.Equal(c.expect == Expect.Buy, Shown(row.btnBoughtSong));
        Assert.Equal(c.expect == Expect.Advert, Shown(row.btnWatchVideoUnlockSong));
        Assert.Equal(c.expect == Expect.Level, Shown(row.lvRequired));
        Assert.Equal(c.expect == Expect.Play ? "UI/SongBG/unlocked" : "UI/SongBG/locked", row.imgBackground.sprite);
        // The picture name is the artist in lower case without the space: Moon Rabbit gives
        // moonrabbit.
        Assert.Equal(DataMusicBand.CD_FOLDER + "moonrabbit_icon", row.imgStatusSong.sprite);
        Assert.Equal("btnSong_7", row.gameObject.name);
        if (c.expect == Expect.Level) Assert.Equal(Lang.Format("LEVEL_REQUIRED", c.lvToUnlock), row.txtLvRequired.text);
        if (c.price.Length > 0)
        {
            Assert.Equal(c.price, row.txtPriceToBought.text);
            Assert.Equal(c.icon, row.imgSourceToBought.sprite);
        }
    }

    /// <summary>
    /// The lower-case hard is still recognised, so letter case does not matter. The chip is an
    /// index into DifficultyChips; the -1 goes with a null text, and the loop moves on before using
    /// it.
    /// </summary>
    [Theory]
    [InlineData("Easy", "en", "Easy", 0)]
    [InlineData("Normal", "ko", "보통", 1)]
    [InlineData("hard", "vi", "Khó", 2)]
    [InlineData("", "en", null, -1)]
    [InlineData("Expert", "en", null, -1)]
    public void Rows_ShowTheChartDifficulty_InTheLanguage_OrNothingWhenUnknown(string difficulty, string language, string? text, int chip)
    {
        Lang.Current.SetLanguage(language);
        var song = Song(12, "Cherry Signal");
        song.Difficulty = difficulty;
        // MusicRow has already set up its row, so only the second one still needs SetUp. Both
        // kinds must show the same.
        var rows = new UISongListItem[] { MusicRow(song), UISongListItem.Create(canvas, "single", new(540, 800)) };
        rows[1].SetUp(song, 0);
        foreach (var row in rows)
        {
            Assert.Equal(text != null, Shown(row.imgDifficulty));
            if (text == null) continue;
            Assert.Equal(text, row.txtDifficulty.text);
            Assert.Equal(SongRowLook.DifficultyChips[chip], row.imgDifficulty.color);
        }
        // Lang.Current is shared state, so English is put back for the tests that follow.
        Lang.Current.SetLanguage("en");
    }

    [Fact]
    public void AdvertSongWithoutAdvert_StaysACoinSongForTheProcess_250InListsAnd50InASingleRow()
    {
        advertReady = false;
        var listSong = Song(10, "Velvet Midnight Call", "Velvet Nova", priceType: "Ads");
        var row = MusicRow(listSong);
        // SetUp has rewritten the song object, not just the row's display, and that is why the
        // change lasts.
        Assert.Equal(("Coin", 250), (listSong.PriceType, listSong.CoinToUnlock));
        Assert.Contains(log, l => l.text == "Coint to unlock 250");

        advertReady = true;                                                 // an advert arrives later: still a coin song
        // PriceType now reads Coin, so this second SetUp takes the coin path although an advert is
        // ready.
        row.SetUp(listSong, 0);
        Assert.True(Shown(row.btnBoughtSong));
        Assert.False(Shown(row.btnWatchVideoUnlockSong));
        Assert.Equal("x250", row.txtPriceToBought.text);

        advertReady = false;
        // A fresh song is needed here: the first one already counts as a coin song and would keep
        // its price of 250.
        var single = Song(13, "Coconut Satellite", "Crystal Wave", priceType: "Ads");
        var one = UISongListItem.Create(canvas, "single", new(540, 800));
        one.SetUp(single, 0);
        Assert.Equal(("Coin", 50), (single.PriceType, single.CoinToUnlock));
        Assert.Equal("x50", one.txtPriceToBought.text);
        Assert.Equal(SongRowLook.StatusPictures[5], one.imgStatusBadge.sprite);
    }

    [Fact]
    public void Play_WithNoLife_OpensTheLivesPopup_AndStartsNothing()
    {
        var song = Song(1, "Sparkle Step");
        Own(song);
        canPlay = false;
        var row = MusicRow(song);
        row.OnSongItemClicked();
        // With canPlay false the row asks for popup 1 in place of starting the song; the button
        // sound is heard all the same.
        Assert.Equal(new[] { 1 }, popups);
        Assert.Empty(started);
        Assert.Contains("button", played);
    }

    [Fact]
    public void Play_StartsTheSong_AndKeepsItsNameInTheBoughtListOnce()
    {
        // The song was never bought but its level is met, so it can be played, and playing it is
        // what puts its name in the bought list.
        var song = Song(8, "Cloud Letter", type: 1, level: 1);
        var row = MusicRow(song);
        row.OnSongItemClicked();
        row.OnSongItemClicked();
        // On a playable song, a press on the card starts it just as the play button does, which
        // makes the third start.
        row.OnRowClicked();
        Assert.Equal(3, started.Count);
        Assert.Equal(new[] { "Cloud Letter" }, ProfileManager.UserDataModel.listSongBought);
        // The stored profile must hold the name once too, not only the one in memory.
        Assert.Equal(new[] { "Cloud Letter" }, Saved()!.listSongBought);
    }

    [Fact]
    public void Favorite_Toggles_AndIsSaved()
    {
        var song = Song(3, "Haneul Postcard", type: 3);
        var row = MusicRow(song);
        Assert.Equal("UI/favorite_off", row.imgFavorite.sprite);
        row.OnFavoriteSong();
        Assert.Equal("UI/favorite_on", row.imgFavorite.sprite);
        // Each toggle is saved at once: the stored list has the name after the first and is empty
        // after the second.
        Assert.Equal(new[] { "Haneul Postcard" }, Saved()!.listSongFavorite);
        row.OnFavoriteSong();
        Assert.Equal("UI/favorite_off", row.imgFavorite.sprite);
        Assert.Empty(Saved()!.listSongFavorite);
    }

    /// <summary>
    /// Having exactly the price is enough, 300 for 300, while one short fails: 299 coins, or 14 of
    /// 15 diamonds. The failing rows hold plenty of the other currency, which must not be spent
    /// instead. Popup 2 answers missing coins and 3 missing diamonds.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> Purchases => new()
    {
        // price type, coins, diamonds, player coins, player diamonds, popup on failure (0 = bought)
        { "Coin", 300, 0, 300, 0, 0 },
        { "Diamond", 0, 15, 0, 20, 0 },
        { "Coin", 300, 0, 299, 100, 2 },
        { "Diamond", 0, 15, 1000, 14, 3 },
    };

    [Theory, MemberData(nameof(Purchases))]
    public void Buy_UnlocksWithTheSound_OrOpensTheShopOfTheMissingCurrency(string priceType, int coins, int diamonds, int haveCoins, int haveDiamonds, int popup)
    {
        ProfileManager.Instance.Coin = haveCoins;
        ProfileManager.Instance.Diamond = haveDiamonds;
        var song = Song(12, "Cherry Signal", priceType: priceType, coins: coins, diamonds: diamonds);
        var row = MusicRow(song);
        row.btnBoughtSong.Click();
        if (popup == 0)
        {
            Assert.Contains(UISongListItem.SOUND_UNLOCK_SONG, played);
            Assert.Empty(popups);
            // The currency not asked for has a price of 0, so one comparison covers both balances:
            // 20 - 15 leaves 5 diamonds, and 0 - 0 leaves the coins alone.
            Assert.Equal((haveCoins - coins, haveDiamonds - diamonds), (ProfileManager.Instance.Coin, ProfileManager.Instance.Diamond));
            Assert.True(Shown(row.btnPlay));                                // set up again, now owned
            Assert.False(Shown(row.btnBoughtSong));
        }
        else
        {
            Assert.Equal(new[] { popup }, popups);
            Assert.DoesNotContain(UISongListItem.SOUND_UNLOCK_SONG, played);
            Assert.Equal((haveCoins, haveDiamonds), (ProfileManager.Instance.Coin, ProfileManager.Instance.Diamond));
            Assert.True(Shown(row.btnBoughtSong));
        }
    }

    [Fact]
    public void Trial_PlaysOnlyForAWatchedAdvert_AndKeepsTheSongUnlocked()
    {
        var song = Song(7, "Tokki Hop Hop", "Moon Rabbit", priceType: "Ads");
        var row = MusicRow(song);
        advertWatched = false;
        row.btnWatchVideoUnlockSong.Click();
        // The advert was shown but not watched to the end, so it is counted while no song starts
        // and no event is logged.
        Assert.Equal(1, videos);
        Assert.Empty(started);
        Assert.Empty(analytics);

        advertWatched = true;
        row.btnWatchVideoUnlockSong.Click();
        Assert.Equal(new[] { song }, started);
        Assert.Equal(new[] { AnalyticsEventID.VIEW_ADS_TO_TRIAL_SONG + ":Tokki Hop Hop" }, analytics);
        // The row is asked to read its state again; the play button then shows that the trial has
        // left the song unlocked.
        row.RefreshView();
        Assert.True(Shown(row.btnPlay));
    }

    /// <summary>
    /// A single crown switches all three pictures to crowns: 3 stars with 2 crowns gives two crowns
    /// and an empty crown, with no star left.
    /// </summary>
    public static TheoryData<int, int, string[]> Records => new()
    {
        { 0, 0, new[] { "UI/star_empty", "UI/star_empty", "UI/star_empty" } },
        { 2, 0, new[] { "UI/star", "UI/star", "UI/star_empty" } },
        { 3, 0, new[] { "UI/star", "UI/star", "UI/star" } },
        { 3, 2, new[] { "UI/crown", "UI/crown", "UI/crown_empty" } },
        { 3, 3, new[] { "UI/crown", "UI/crown", "UI/crown" } },
    };

    [Theory, MemberData(nameof(Records))]
    public void BestResult_ShowsCrownsOverStars(int stars, int crowns, string[] pictures)
    {
        var song = Song(5, "Mochi Moon Parade", type: 3);
        // The result is tied to the song by name, and it is added before either row is set up. The
        // song is of type 3 so that the row is playable and shows its stars.
        HighScoreManager.Source.listHightScore.Add(new SongItemModel { itemName = song.Name, highestStar = stars, highestCrown = crowns });
        var row = MusicRow(song);
        Assert.Equal(pictures, row.uiStar.imgStar.Select(i => i.sprite));
        var single = UISongListItem.Create(canvas, "single", new(540, 800));
        single.SetUp(song, 0);
        Assert.Equal(pictures, single.uiStar.imgStar.Select(i => i.sprite));
        // The badge depends on crowns alone: picture 4 with at least one, otherwise picture 3,
        // even at 0 stars.
        Assert.Equal(SongRowLook.StatusPictures[crowns > 0 ? 4 : 3], single.imgStatusBadge.sprite);
    }

    [Fact]
    public void Hover_TurnsTheDisc_AndAPressOnALockedCardPointsAtItsPrice()
    {
        var owned = MusicRow(Song(1, "Sparkle Step", type: 3));
        // This is the point at which MusicRow places its row, so the pointer rests on the card.
        engine.Input.pointerPosition = new System.Numerics.Vector2(540, 400);
        host.RunFor(1f);
        Assert.True(owned.btnRow.isHovered);
        // A range is enough here: the disc has to have turned during that second, not to stop at a
        // fixed angle.
        Assert.InRange(owned.imgStatusSong.transform.localRotation, 30f, 60f);

        // The player can easily afford the 100 coins, so if a press on the card did buy the song,
        // the balance would show it.
        ProfileManager.Instance.Coin = 5000;
        var locked = MusicRow(Song(6, "Pado Sunset", "Crystal Wave", coins: 100));
        locked.OnRowClicked();
        // Looks at the price button in mid-pulse, when it is more than 3 % larger; a second later
        // it must be back at its normal size.
        host.RunFor(0.12f);
        Assert.True(locked.btnBoughtSong.transform.localScale.X > 1.03f);
        host.RunFor(1f);
        Assert.Equal(1f, locked.btnBoughtSong.transform.localScale.X, 3);
        Assert.Equal(5000, ProfileManager.Instance.Coin);                  // a press on the card buys nothing
        Assert.Empty(started);
    }

    /// <summary>
    /// Fit gets 48 as the starting size, 38 as the smallest and 468 as the width. It shrinks first,
    /// so a title that fits at 42 stays whole, and only one still too wide at 38 is cut and ends in
    /// three dots.
    /// </summary>
    [Theory]
    [InlineData("Comet Diary", 48f, false)]                                 // fits as it is
    [InlineData("Strawberry Jelly Jump", 42f, false)]                       // a smaller font is enough
    [InlineData("Strawberry Jelly Jump Extended Summer Festival Remix", 38f, true)]
    [InlineData("사랑의 별빛 아래에서 우리 함께 춤을 춰요", 38f, true)]
    public void LongTitles_ShrinkThenCut_AndStayInTheirBox(string title, float size, bool cut)
    {
        var m = new Quorvia.Engine.ApproximateTextMeasurer();
        var (text, fitted) = TextFit.Fit(title, 48, 38, 468, m);
        Assert.Equal(size, fitted);
        Assert.Equal(cut, text.EndsWith("...", StringComparison.Ordinal));
        // Measures the returned text, dots included, so a cut title has to fit with them.
        Assert.True(m.Measure(text, fitted).X <= 468);
        if (!cut) Assert.Equal(title, text);
    }

    [Fact]
    public void SingleRow_SongBackgroundAndTextColourOnTheHomeScreen()
    {
        // The hook hands the row the same colour table the asserts use, so colours can be compared
        // by index.
        SongListHooks.HomeTextColors = () => SongRowLook.TextColors;
        var song = Song(9, "Comet Diary", "Star Lune", priceType: "Coin", coins: 200);
        song.HasBackground = true; song.BackgroundID = 19; song.TextColor = 2;
        var row = UISongListItem.Create(canvas, "single", new(540, 800));
        row.SetUp(song, 0);
        Assert.Equal("UI/SongBG/bg_8", row.imgBackground.sprite);          // 19 mod 11
        Assert.False(Shown(row.imgStatusSong));
        Assert.Equal(SongRowLook.TextColors[2], row.txtSongName.color);

        var plain = Song(14, "Marshmallow Radio", "Moon Rabbit", type: 3);
        plain.TextColor = 4;
        // The same row takes a second song, so the background and colour of the first must both
        // give way.
        row.SetUp(plain, 1);
        Assert.Equal("UI/SongBG/unlocked", row.imgBackground.sprite);
        // Without a background the song's own TextColor of 4 is ignored, and entry 1 is used here.
        Assert.Equal(SongRowLook.TextColors[1], row.txtSongName.color);
    }
}
