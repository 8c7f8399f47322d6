/*
 * Drives the leaderboard popup on the headless host, from entries seeded in the fake database to
 * the rows on screen, the list in memory and the saved cache. The usual order is to install the
 * fakes, seed entries, boot to the home scene, wait for firebaseDB, open the popup and then
 * assert. The fakes must be installed before the boot, because BootToHome leaves the game offline
 * otherwise. Display limits and profile values are set after the boot but before the opening. The
 * helpers at the top find the open popup and its rows anew on each use, so they hold no stale
 * references.
 */
using System.Text.Json.Nodes;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Online;
using Quorvia.Online.Platform;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.Online;

namespace Quorvia.Tests.Online;

public sealed class LeaderboardTests : OnlineTest
{
    /// <summary>
    /// Single throws when the manager lists no leaderboard popup or more than one, so this works
    /// only after Open, and a duplicate popup fails the test.
    /// </summary>
    private UILeaderboardController Popup => UIPopUpManager.Instance.listPopUp.OfType<UILeaderboardController>().Single();
    private UILeaderboardViewController Board => Popup.leaderboardTotal;

    private UILeaderboardUser Row(int i) => Board.listView.RowAt(i)!.GetComponent<UILeaderboardUser>()!;

    /// <summary>
    /// Walks by the list's own count, so a missing or extra row changes the array and fails the
    /// comparison.
    /// </summary>
    private string[] Names() => Enumerable.Range(0, Board.listView.count).Select(i => Row(i).txtName.text).ToArray();

    /// <summary>
    /// The wait ends on a log line that is exactly "done load". Logged searches the whole log, so a
    /// line from an earlier load would end it at once: this suits the first opening in a test only.
    /// </summary>
    private void OpenAndWaitForAnswer()
    {
        UILeaderboardController.Open();
        Until(() => Logged("done load"), "the ranking");
        host.RunFrames(2);
    }

    /// <summary>
    /// Fills only Id and Crown, so the other fields of these scores keep their defaults and must
    /// not be asserted on. A null text makes Parse throw, so a missing cache fails the test instead
    /// of passing as an empty list.
    /// </summary>
    private static List<UserScore> Cached()
    {
        var text = SaveStore.Read(UILeaderboardViewController.CACHE_ENTRY, true);
        return JsonNode.Parse(text!)!.AsArray().Select(n => new UserScore { Id = (string)n!["Id"]!, Crown = (int)n["Crown"]! }).ToList();
    }

    [Fact]
    public void Entries_come_back_by_crowns_and_show_best_first_with_the_three_medals()
    {
        ports.Install();
        // The crowns are out of order on purpose: key order would give a, b, c, d and ascending
        // crowns d, a, c, b, so only a descending sort yields b, c, a, d.
        Leader("a", 5); Leader("b", 9); Leader("c", 7); Leader("d", 1);
        BootToHome();
        Until(() => FirebaseController.firebaseDB != null, "start-up");
        OpenAndWaitForAnswer();

        Assert.Equal(new[] { "b", "c", "a", "d" }, Names());
        Assert.Equal(new[] { "1", "2", "3", "4" }, Enumerable.Range(0, 4).Select(i => Row(i).txtIndex.text));
        Assert.Equal(new[] { "UI/medal_gold", "UI/medal_silver", "UI/medal_bronze" }, Enumerable.Range(0, 3).Select(i => Row(i).imgInfo.sprite));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(Row(i).imgInfo.gameObject.activeSelf));
        // There are three medals, so the fourth row must switch its icon off and not keep a
        // picture from an earlier use.
        Assert.False(Row(3).imgInfo.gameObject.activeSelf);
        Assert.Equal(("9", "Lv. 1"), (Row(0).txtCrown.text, Row(0).txtLevel.text));
        // Not signed in: the board offers the sign-in in place of the player's own row.
        Assert.True(Visible("btnLeaderboardLogin"));
        Assert.False(Visible("UserScoreMe"));
        Assert.False(Visible("txtLeaderboardEmpty"));
    }

    [Fact]
    public void A_board_with_nobody_yet_says_so()
    {
        ports.Install();
        BootToHome();
        Until(() => FirebaseController.firebaseDB != null, "start-up");
        // Opened directly, since OpenAndWaitForAnswer can end only when an answer has been logged.
        UILeaderboardController.Open();
        host.RunFrames(5);
        Assert.Equal(0, Board.listView.count);
        // An empty ranking gets no answer: the spinner has the middle of the board to itself
        // while it waits, then the board says it is empty.
        Assert.True(LoadingScreen.Instance.isLoading);
        Assert.False(Visible("txtLeaderboardEmpty"));
        // The extra tenth of a second takes the clock clearly past the spinner's limit, so the
        // check does not hang on a boundary frame.
        host.RunFor(UILeaderboardController.SPINNER_SECONDS + 0.1f);
        Assert.False(LoadingScreen.Instance.isLoading);
        Assert.True(Visible("txtLeaderboardEmpty"));
    }

    [Fact]
    public void A_row_keeps_each_icon_apart_from_its_number()
    {
        ports.Install();
        BootToHome();
        // The row is built alone on its own canvas and set up without a player id or a board, so
        // only its layout is under test.
        var row = UILeaderboardUser.Build(UIKit.CanvasRoot("rows", 5).transform, "row", UIKit.Violet);
        // Centres the row on x = 540, the middle from which the right edge is worked out in the
        // last assertion.
        row.transform.localPosition = new System.Numerics.Vector2(540, 960);
        row.SetUp(12, "Somebody with a long name", "1234", "999", "42", null, null, null);
        host.Frame();
        // The "row/" prefix limits the search to this row, and Value throws if the named part is
        // not visible.
        Rect At(string name) => SceneQuery.FindVisible(engine, "row/" + name)!.Value.rect;
        var crown = At("imgCrown"); var crowns = At("txtCrown"); var star = At("imgStar"); var stars = At("txtStar");
        // The numbers read from the left edge of their boxes.
        Assert.Equal(TextAlign.MiddleLeft, row.txtCrown.alignment);
        Assert.True(crown.xMax + 8 <= crowns.x, $"crown {crown} touches {crowns}");
        // Measures the drawn digits, not their box: the text starts at the left edge of the box,
        // so the box itself may reach further than the number does.
        Assert.True(crowns.x + engine.TextMeasurer.Measure("1234", row.txtCrown.fontSize).X <= star.x, "crowns run into the star");
        Assert.True(star.xMax + 8 <= stars.x, $"star {star} touches {stars}");
        Assert.True(At("txtName").xMax <= crown.x, "the name runs under the crown");
        Assert.True(stars.xMax <= 540 + UILeaderboardUser.WIDTH / 2, "the stars leave the row");
    }

    [Fact]
    public void Twelve_entries_show_the_top_ten_and_keep_all_twelve_in_memory_and_cache()
    {
        ports.Install();
        // Crowns run from 100 for p0 down to 89 for p11, so the expected ranking is simply p0 to
        // p11, and p10 and p11 are the two beyond the limit of ten.
        for (int i = 0; i < 12; i++) Leader("p" + i, 100 - i);
        BootToHome();
        GameManager.Instance.GameConfigData.MaxLeaderboardShow = 10;
        Until(() => FirebaseController.firebaseDB != null, "start-up");
        OpenAndWaitForAnswer();

        Assert.Equal(10, Board.userScoreTop.Count);
        Assert.Equal(10, Board.listView.count);
        Assert.Equal(12, UILeaderboardController.listAllUserScores.Count);
        // Compares the order as well as the count, so the cache must hold the full ranking, best
        // first, and not just the ten shown.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "p" + i), Cached().Select(s => s.Id));
    }

    [Fact]
    public void The_me_row_shows_the_players_place_and_their_own_totals_not_the_stored_ones()
    {
        ports.Install();
        SignedInAs("me");
        // The stored entry for "me" carries 30 crowns, 99 stars and level 9, all unlike the local
        // profile below, so each number on the row shows which source it came from.
        Leader("a", 50); Leader("b", 40); Leader("me", 30, star: 99, level: 9); Leader("c", 10);
        ports.db.writeMode = CloudMode.Stall; // the refreshed entry never lands, so the stored place holds
        BootToHome();
        GameManager.Instance.GameConfigData.MaxLeaderboardShow = 10;
        // The own totals are sums over the songs: crowns 2 + 1 = 3 and stars 3 + 2 = 5.
        ProfileManager.UserDataModel.listHightScore.Add(new SongItemModel { itemName = "x", highestCrown = 2, highestStar = 3 });
        ProfileManager.UserDataModel.listHightScore.Add(new SongItemModel { itemName = "y", highestCrown = 1, highestStar = 2 });
        ProfileManager.Instance.Level = 4;
        Until(() => FirebaseController.firebaseDB != null, "start-up");
        OpenAndWaitForAnswer();

        var me = Board.userScore!;
        Assert.True(Visible("UserScoreMe"));
        Assert.False(Visible("btnLeaderboardLogin"));
        // The place is 3 because the stored 30 crowns come after 50 and 40, while crowns, stars
        // and level come from the local profile. The name is the fixed "Me", neither the account's
        // "Mina" nor the stored "me".
        Assert.Equal(("3", "Me", "3", "5", "Lv. 4"), (me.txtIndex.text, me.txtName.text, me.txtCrown.text, me.txtStar.text, me.txtLevel.text));
        Assert.True(me.imgInfo.gameObject.activeSelf);
        // The index counts from zero, so place 3 on the row is index 2 here.
        Assert.Equal(2, UILeaderboardViewController.indexRank);
        // The entry write was issued before the read.
        var calls = ports.db.calls.ToArray();
        Assert.True(Array.IndexOf(calls, "set Leaders/me") < Array.IndexOf(calls, "query Leaders"));
    }

    [Fact]
    public void A_player_outside_the_shown_top_keeps_the_earlier_place_which_starts_as_dots()
    {
        ports.Install();
        SignedInAs("me");
        for (int i = 0; i < 10; i++) Leader("p" + i, 100 - i);
        // Ten players hold 100 down to 91 crowns, which makes "me" eleventh, one past the limit.
        // The full list therefore has 11 entries while the search for the player's place finds
        // nothing.
        Leader("me", 5);
        ports.db.writeMode = CloudMode.Stall;
        BootToHome();
        GameManager.Instance.GameConfigData.MaxLeaderboardShow = 10;
        Until(() => FirebaseController.firebaseDB != null, "start-up");
        OpenAndWaitForAnswer();

        Assert.True(Logged("not found me"));
        // The field is static, so -1 also shows that no place from another test was carried over.
        Assert.Equal(-1, UILeaderboardViewController.indexRank);
        Assert.Equal("...", Board.userScore!.txtIndex.text);
        Assert.Equal(11, UILeaderboardController.listAllUserScores.Count);
    }

    [Fact]
    public void A_second_opening_of_the_same_popup_sends_no_request()
    {
        ports.Install();
        Leader("a", 3);
        BootToHome();
        Until(() => FirebaseController.firebaseDB != null, "start-up");
        OpenAndWaitForAnswer();
        Popup.ClosePopUp(false, false);
        host.RunFrames(3);
        UILeaderboardController.Open();
        // These frames give a second query the time to be issued; the count of one below is then
        // the request of the first opening.
        host.RunFrames(10);
        Assert.Equal(1, ports.db.Count("query Leaders"));
        Assert.Equal(new[] { "a" }, Names());
    }

    [Fact]
    public void Entries_with_a_missing_or_non_integer_field_are_skipped_with_a_log_line()
    {
        ports.Install();
        Leader("good", 4);
        // Each bad entry breaks a different rule: no Star, text for Crown, a fraction for Crown,
        // and a bare string in place of an object. The first has 9 crowns, so it would lead the
        // board if it were let in.
        ports.db.Put("Leaders/noStar", "{\"Id\":\"noStar\",\"Name\":\"n\",\"Crown\":9,\"Level\":1}");
        ports.db.Put("Leaders/text", "{\"Id\":\"text\",\"Name\":\"t\",\"Crown\":\"lots\",\"Star\":1,\"Level\":1}");
        ports.db.Put("Leaders/frac", "{\"Id\":\"frac\",\"Name\":\"f\",\"Crown\":2.5,\"Star\":1,\"Level\":1}");
        ports.db.Put("Leaders/junk", "\"garbage\"");
        BootToHome();
        Until(() => FirebaseController.firebaseDB != null, "start-up");
        OpenAndWaitForAnswer();

        Assert.Equal(new[] { "good" }, Names());
        Assert.Equal(4, log.Count(l => l.text.StartsWith("Leaderboard entry skipped", StringComparison.Ordinal)));
    }

    /// <summary>
    /// "offline" runs without the fakes, "500" makes reads fail, "stalled" leaves them unanswered,
    /// and "empty" uses a working database with no entries.
    /// </summary>
    public static TheoryData<string> Failures => new() { "offline", "500", "stalled", "empty" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_an_answer_the_board_shows_the_cached_ranking_and_the_frames_go_on(string failure)
    {
        // The cache is written before the boot, under the entry and flag that Cached reads with,
        // as if an earlier session had left it.
        var cache = new JsonArray(FirebaseDatabaseHelper.ToNode(new UserScore { Id = "old1", Name = "Old One", Crown = 8 }),
            FirebaseDatabaseHelper.ToNode(new UserScore { Id = "old2", Name = "Old Two", Crown = 6 }));
        SaveStore.Write(UILeaderboardViewController.CACHE_ENTRY, cache.ToJsonString(), true);
        if (failure != "offline") ports.Install();
        if (failure == "500") ports.db.readMode = CloudMode.Fail;
        if (failure == "stalled") ports.db.readMode = CloudMode.Stall;
        BootToHome();
        // Offline there is no database to come up, so waiting for one would time out.
        if (failure != "offline") Until(() => FirebaseController.firebaseDB != null, "start-up");
        UILeaderboardController.Open();
        host.RunFor(1);

        Assert.Equal(new[] { "Old One", "Old Two" }, Names());
        // The loading screen gives up by itself; the game keeps running.
        host.RunFor(LoadingScreen.MAX_TIME_LOADING + 1);
        Assert.False(LoadingScreen.Instance.isLoading);
        Assert.Equal(new[] { "Old One", "Old Two" }, Names());
        // Only the failed read may log a fault; the other three cases must stay without that line.
        Assert.Equal(failure == "500", Logged("Get faulted"));
        // A missing answer must not overwrite the cache, or the next offline opening would have
        // nothing to show.
        Assert.Equal(2, Cached().Count);
    }

    public static TheoryData<bool> CachedOrNot => new() { true, false };

    [Theory]
    [MemberData(nameof(CachedOrNot))]
    public void A_late_picture_for_the_rows_previous_player_never_lands_on_the_new_one(bool newPlayerCached)
    {
        ports.Install();
        BootToHome();
        // No entries are seeded: the board is opened only for its default avatar, its picture
        // cache and a row to reuse.
        UILeaderboardController.Open();
        host.RunFrames(3);
        const string pathA = "/alice/picture?type=large", pathB = "/bob/picture?type=large";
        ports.social.graph[pathA] = FakeSocial.Picture(4, 4, 10);
        ports.social.hold.Add(pathA);
        // Bob's picture is held and never released, so his avatar can come only from the cache
        // entry or stay the default.
        ports.social.hold.Add(pathB);
        var row = Board.userScore!; // any row of the list's kind
        row.SetUp(1, "Alice", "1", "1", "1", "alice", null, Board);
        Assert.Equal(Board.defaultAvatar, row.avatar!.sprite);
        // Recycled for Bob before Alice's picture came.
        row.SetUp(2, "Bob", "1", "1", "1", "bob", null, Board);
        // Entered after SetUp has already run for Bob, so the row must look up its current player
        // again to show it.
        if (newPlayerCached) Board.spriteDict["bob"] = "online/avatar_bob_cached";
        ports.social.Release(pathA);
        Until(() => Board.spriteDict.ContainsKey("alice"), "Alice's picture");
        host.RunFrames(2);
        Assert.Equal(newPlayerCached ? "online/avatar_bob_cached" : Board.defaultAvatar, row.avatar.sprite);
        Assert.Equal("bob", row.UserID);
        // The cache answers at once for a row that shows Alice again.
        row.SetUp(1, "Alice", "1", "1", "1", "alice", null, Board);
        // No frame runs between SetUp and this check, so the picture must come straight from
        // spriteDict; the call count below confirms that nothing was requested again.
        Assert.Equal("online/avatar_alice", row.avatar.sprite);
        Assert.Equal(1, ports.social.graphCalls.Count(p => p == pathA));
    }

    [Fact]
    public void Tabs_switch_pages_and_the_friends_tab_says_none_yet()
    {
        ports.Install();
        Leader("a", 1);
        BootToHome();
        Until(() => FirebaseController.firebaseDB != null, "start-up");
        OpenAndWaitForAnswer();
        Assert.Equal(0, Popup.currentIndex);
        Assert.True(Visible("leaderboardTotal"));
        // Tab names count from zero, so btnTab1 is the second tab, the friends page.
        Click("btnTab1");
        Assert.Equal(1, Popup.currentIndex);
        Assert.True(Visible("txtNoFriends"));
        Assert.False(Visible("leaderboardTotal"));
        Assert.Equal(Popup.colorActive, Popup.imgTab[1].color);
    }

    [Fact]
    public void Signing_in_from_the_board_offers_the_choice_when_the_cloud_has_a_record()
    {
        ports.Install();
        // The record must be in place before the click, since finding it during sign-in is what
        // brings up the choice.
        ports.db.Put("User/fb-1001", ProfileStore.ToJson(new UserDataModel { level = 3 }));
        Leader("a", 1);
        BootToHome();
        Until(() => FirebaseController.firebaseDB != null, "start-up");
        OpenAndWaitForAnswer();
        Click("btnLeaderboardLogin");
        Until(() => Visible(UIPopUpAccountSync.Template.name), "the choice");
        Assert.False(Visible("btnLeaderboardLogin"));
    }

    [Fact]
    public void Scrolling_while_pictures_are_on_their_way_shows_each_row_only_its_own_player()
    {
        ports.Install();
        for (int i = 0; i < 30; i++)
        {
            Leader("p" + i, 100 - i);
            // Every picture is held from the start, so the test alone decides when each one
            // arrives.
            ports.social.graph[$"/p{i}/picture?type=large"] = FakeSocial.Picture(2, 2, (byte)i);
            ports.social.hold.Add($"/p{i}/picture?type=large");
        }
        BootToHome();
        // All 30 rows must be in the list, so that scrolling to the end hands the first rows to
        // other players.
        GameManager.Instance.GameConfigData.MaxLeaderboardShow = 30;
        Until(() => FirebaseController.firebaseDB != null, "start-up");
        OpenAndWaitForAnswer();
        // ToList takes the ids now; a lazy query would read them after the scroll, when the rows
        // already belong to others.
        var firstShown = Board.listView.VisibleRows.Select(r => r.GetComponent<UILeaderboardUser>()!.UserID).ToList();
        Board.listView.ScrollTo(Board.listView.MaxScroll);
        host.Frame();
        // The early players' pictures arrive after their rows went to later players.
        foreach (var id in firstShown) ports.social.Release($"/{id}/picture?type=large");
        host.RunFrames(3);
        // The pictures of the players now in view are still held, so anything but the default
        // avatar would be one that belongs to somebody else.
        foreach (var row in Board.listView.VisibleRows.Select(r => r.GetComponent<UILeaderboardUser>()!))
            Assert.Equal(Board.defaultAvatar, row.avatar!.sprite);
        // The keys are copied first, so that a release may change the held set without breaking
        // the loop.
        foreach (var path in ports.social.held.Keys.ToList()) ports.social.Release(path);
        host.RunFrames(3);
        foreach (var row in Board.listView.VisibleRows.Select(r => r.GetComponent<UILeaderboardUser>()!))
            Assert.Equal("online/avatar_" + row.UserID, row.avatar!.sprite);
        // The steps above prove something only if no early player is still in view at the end,
        // which this makes sure of.
        Assert.DoesNotContain(firstShown, id => Board.listView.VisibleRows.Any(r => r.GetComponent<UILeaderboardUser>()!.UserID == id));
    }
}
