/*
 * Pins the text ProfileStore.ToJson writes and what ProfileStore.Parse makes of it, without
 * booting the game. One test compares a default record with an exact string, and another sends a
 * filled record out and back. The last two feed hand-written JSON to Parse: a partial object must
 * load, while unusable text must give null and an error.
 */
using Quorvia.Progression;

namespace Quorvia.Tests.Progression;

/// <summary>The profile's text form: compact, every key in order, nulls, missing keys, replaced lists.</summary>
public class ProfileJsonTests
{
    /// <summary>
    /// Compared as one whole string, so adding, renaming or moving a key, or changing a default
    /// such as life 15, fails the test until this text is changed too.
    /// </summary>
    private const string NewRecord =
        "{\"ID\":null,\"name\":null,\"AvatarURL\":null,\"level\":1,\"currentEXP\":0,\"life\":15,\"coin\":0,\"diamond\":0," +
        "\"countWin\":0,\"countLose\":0,\"isLoginFacebook\":false,\"MaxTilePerSecond\":0,\"listHightScore\":[],\"listSongBought\":[]," +
        "\"listSongFavorite\":[],\"listThemesBought\":[],\"lastLifeCountdownUnixTimeStamp\":null,\"achievementPropertiesValue\":\"\"," +
        "\"achievementUserValue\":\"\",\"isRated\":false,\"HighScoreMiniGame\":{},\"IsNewUser\":false,\"IdCurrentBand\":0}";

    [Fact]
    public void A_new_record_is_one_compact_object_with_every_key_in_order_and_nulls_for_absent_texts()
    {
        Assert.Equal(NewRecord, ProfileStore.ToJson(new UserDataModel()));
    }

    [Fact]
    public void A_filled_record_round_trips_with_its_song_entries_in_key_order()
    {
        var m = new UserDataModel
        {
            ID = "fb-1", name = "별빛", level = 7, currentEXP = 42, life = 3, coin = 1200, diamond = 9, countWin = 4, countLose = 2,
            MaxTilePerSecond = 6.5f, lastLifeCountdownUnixTimeStamp = ProfileStore.StampText(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)),
            listHightScore = { new SongItemModel { itemName = "Cloud Letter", highestScore = 310, highestStar = 3, highestCrown = 1 } },
            listSongBought = { "Cloud Letter", "Cloud Letter" }, listSongFavorite = { "Pado Sunset" }, listThemesBought = { 2, 5 },
            achievementPropertiesValue = "PLAY_SONG:3", isRated = true, HighScoreMiniGame = { [3] = 120 }, IsNewUser = true, IdCurrentBand = 2,
        };
        var text = ProfileStore.ToJson(m);
        Assert.Contains("\"listHightScore\":[{\"itemName\":\"Cloud Letter\",\"highestScore\":310,\"highestStar\":3,\"highestCrown\":1}]", text);
        // JSON object keys are strings, so the integer key 3 is written as "3" and must be turned
        // back into a number by Parse.
        Assert.Contains("\"HighScoreMiniGame\":{\"3\":120}", text);
        // DateTime equality compares ticks and ignores Kind, so the trailing Z here is what shows
        // the stamp is kept as UTC.
        Assert.Contains("\"lastLifeCountdownUnixTimeStamp\":\"2026-01-02T03:04:05.0000000Z\"", text);
        var back = ProfileStore.Parse(text, out var error);
        Assert.NotNull(back);
        // Comparing texts checks all the written fields at once and needs no equality on
        // UserDataModel.
        Assert.Equal(text, ProfileStore.ToJson(back!));
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), ProfileStore.ParseStamp(back!.lastLifeCountdownUnixTimeStamp));
    }

    [Fact]
    public void Missing_keys_keep_new_record_values_unknown_keys_are_ignored_and_null_lists_read_empty()
    {
        var m = ProfileStore.Parse("{\"coin\":5,\"listSongBought\":[\"A\"],\"somethingElse\":[1,2],\"listThemesBought\":null,\"achievementUserValue\":null}", out _)!;
        Assert.Equal(5, m.coin);
        Assert.Equal(1, m.level);
        Assert.Equal(15, m.life);
        Assert.Equal(["A"], m.listSongBought);
        Assert.Empty(m.listThemesBought);
        // An explicit null becomes empty text here, while name, whose default is null, stays null.
        Assert.Equal("", m.achievementUserValue);
        Assert.Null(m.name);
        Assert.False(m.IsNewUser);
    }

    /// <summary>
    /// The cases fail in different ways: no text, a null root, an array root, text where a number
    /// belongs, a missing closing brace, and a dictionary key that is not an integer.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"coin\":\"many\"}")]
    [InlineData("{\"coin\":5")]
    [InlineData("{\"HighScoreMiniGame\":{\"x\":1}}")]
    public void Texts_that_are_not_a_profile_give_none(string text)
    {
        Assert.Null(ProfileStore.Parse(text, out var error));
        Assert.NotEqual("", error);
    }
}
