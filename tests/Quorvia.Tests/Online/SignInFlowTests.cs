/*
 * Drives social sign-in, sign-out, the choice between device and cloud profile, and the friends
 * list through a booted game whose social, auth and database ports are scripted by each test. A
 * test prepares ports or stored keys, calls Boot, triggers an action, then pumps frames with Until
 * or RunFrames before checking the cloud record, the device profile, PlayerPrefs and the popups.
 * Whatever start-up reads has to be in place before Boot; a port changed afterwards affects only
 * later calls. Reloads are seen through m_homeLoads, and database traffic through recorded call
 * strings such as "set User/".
 */
using System.Text.Json.Nodes;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Online;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.Online;

namespace Quorvia.Tests.Online;

public sealed class SignInFlowTests : OnlineTest
{
    /// <summary>
    /// Counts loads of Home after start-up. Boot adds the listener once BootToHome has returned, so
    /// any value above zero means a reload.
    /// </summary>
    private int m_homeLoads;

    private void Boot()
    {
        ports.Install();
        BootToHome();
        engine.Scenes.sceneLoaded += s => { if (s.name == "Home") m_homeLoads++; };
        // The database handle appears some frames after the home screen. Without this wait a
        // sign-in could run before there is a database to read.
        Until(() => FirebaseController.firebaseDB != null, "start-up");
    }

    /// <summary>
    /// The `!` only silences the compiler: with nothing stored the result is null and indexing it
    /// throws, and a stored value that is not an object fails the cast.
    /// </summary>
    private JsonObject CloudRecord(string id = "fb-1001") => (JsonObject)ports.db.At("User/" + id)!;

    /// <summary>
    /// Seeds the record through Put, which is not counted as a "set User/" call, so a test can
    /// still assert that the game itself wrote nothing.
    /// </summary>
    private void PutCloudRecord(UserDataModel m, string id = "fb-1001") => ports.db.Put("User/" + id, ProfileStore.ToJson(m));

    private bool SyncShown => Visible(UIPopUpAccountSync.Template.name);

    /// <summary>
    /// With no record under User/fb-1001 there is nothing to choose between, so the device profile,
    /// its 321 coins included, becomes the record and takes the account's name and id.
    /// </summary>
    [Fact]
    public void A_first_sign_in_writes_the_device_profile_as_the_record_and_reloads_without_a_popup()
    {
        Boot();
        ProfileManager.Instance.Coin = 321;
        SignInAndSettle();
        Until(() => m_homeLoads > 0, "the reload");
        // Extra frames after the reload give a late popup time to open, otherwise the check that
        // none is shown would prove little.
        host.RunFrames(10);

        Assert.True(Logged("Data not exist, create new data"));
        var record = CloudRecord();
        Assert.Equal(("Mina", "fb-1001", 321), ((string?)record["name"], (string?)record["ID"], (int)record["coin"]!));
        Assert.False(record.ContainsKey("HighScoreMiniGame"));
        Assert.Equal("fb-1001", PlayerPrefs.GetString("FB_USER_ID"));
        Assert.Equal(("Mina", 321), (Model.name, Model.coin));
        Assert.False(SyncShown);
        Assert.Equal("Home", ActiveScene);
        Assert.False(LoadingScreen.Instance.isLoading); // the reloaded home takes taps at once
        // The picture came with the sign-in and is kept on the device.
        Assert.True(File.Exists(FacebookController.AvatarPath));
    }

    [Fact]
    public void A_later_sign_in_always_offers_the_choice_which_neither_back_nor_the_backdrop_dismiss()
    {
        Boot();
        PutCloudRecord(new UserDataModel { level = 1, coin = 0 }); // equal to a fresh device profile
        var area = UIKit.Node(engine.Scenes.activeScene.roots[0].transform, "accountArea", default, default);
        // Attached before the sign-in so that it is already there when the record arrives; it gets
        // no login buttons and no logout button.
        UIFacebook.Attach(area, Array.Empty<Button>(), null);
        SignInAndSettle();
        Until(() => SyncShown, "the account-sync popup");

        // Back is pressed both before and after the backdrop click. It must neither close the
        // popup nor fall through to the quit question of the home screen.
        host.PressKey(KeyCode.Escape);
        Click("imgBlack");
        host.PressKey(KeyCode.Escape);
        Assert.True(SyncShown);
        Assert.False(Visible(UIPopUpManager.QUIT_GAME_TEMPLATE));
        Assert.Equal(0, ports.db.Count("set User/"));
    }

    public static TheoryData<bool> Choices => new() { true, false };

    /// <summary>
    /// The device side holds level 1 and 50 coins, the cloud side level 7 and 900 coins, so each
    /// later number shows which copy it came from. The two bought songs give the ": 2" at the end
    /// of the song text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void The_device_copy_overwrites_the_cloud_record_and_the_cloud_copy_writes_nothing(bool keepDevice)
    {
        Boot();
        ProfileManager.Instance.Coin = 50;
        PutCloudRecord(new UserDataModel { level = 7, coin = 900, diamond = 12, listSongBought = { "a", "b" } });
        var area = UIKit.Node(engine.Scenes.activeScene.roots[0].transform, "accountArea", default, default);
        UIFacebook.Attach(area, Array.Empty<Button>(), null);
        SignInAndSettle();
        Until(() => SyncShown, "the account-sync popup");
        var popup = UIPopUpManager.Instance.listPopUp.OfType<UIPopUpAccountSync>().Single();
        Assert.Equal(("1", "50", "7", "900", "12"), (popup.txtCurrentLevel.text, popup.txtCurrentCoin.text, popup.txtNewLevel.text, popup.txtNewCoin.text, popup.txtNewDiamond.text));
        Assert.EndsWith(": 2", popup.txtNewSongUnlocked.text);

        Click(keepDevice ? "btnKeepDevice" : "btnTakeCloud");
        Until(() => m_homeLoads > 0, "the reload");
        host.RunFrames(10);

        Assert.False(SyncShown);
        if (keepDevice)
        {
            // The write may land after the reload, so the test waits for 900 to become 50 before
            // counting that exactly one write was made.
            Until(() => (int?)CloudRecord()["coin"] == 50, "the record overwritten");
            Assert.Equal((1, 50), (Model.level, Model.coin));
            Assert.Equal(1, ports.db.Count("set User/fb-1001"));
        }
        else
        {
            Assert.Equal((7, 900), (Model.level, Model.coin));
            Assert.Equal(0, ports.db.Count("set User/"));
            Assert.Equal(900, (int)CloudRecord()["coin"]!);
        }
        // Saved on the device too.
        Assert.Equal(keepDevice ? 50 : 900, ProfileStore.Parse(SaveStore.Read(ProfileStore.ENTRY, true), out _)!.coin);
    }

    /// <summary>
    /// The order matters: the 77 coins must reach the cloud before the device profile is replaced,
    /// or the player's latest progress would be lost.
    /// </summary>
    [Fact]
    public void Signing_out_pushes_the_profile_then_gives_the_device_a_fresh_one()
    {
        Boot();
        SignInAndSettle();
        Until(() => m_homeLoads > 0, "the first reload");
        host.RunFrames(5);
        ProfileManager.Instance.Coin = 77;
        // The first sign-in has already raised the counter, so the second reload is measured
        // against this value and not against zero.
        int loads = m_homeLoads;
        var login = UIKit.TextButton(engine.Scenes.activeScene.roots[0].transform, "btnLogin", new System.Numerics.Vector2(300, 300), new(200, 100), "in", UIKit.Pink, () => { });
        var logout = UIKit.TextButton(engine.Scenes.activeScene.roots[0].transform, "btnLogout", new System.Numerics.Vector2(700, 300), new(200, 100), "out", UIKit.Pink, () => { });
        var area = UIKit.Node(engine.Scenes.activeScene.roots[0].transform, "accountArea", default, default);
        UIFacebook.Attach(area, new[] { login }, logout);
        host.RunFrames(2);
        Assert.False(Visible("btnLogin"));

        logout.Click();
        Until(() => (int?)CloudRecord()["coin"] == 77, "the push");
        Until(() => m_homeLoads > loads, "the reload");
        host.RunFrames(5);

        Assert.Equal("", PlayerPrefs.GetString("FB_USER_ID"));
        // GetString also answers "" for a missing key, so HasKey is what proves the id was deleted
        // and not just blanked.
        Assert.False(PlayerPrefs.HasKey("FB_USER_ID"));
        Assert.Null(ports.auth.user);
        Assert.False(File.Exists(FacebookController.AvatarPath));
        Assert.Null(FacebookController.UserAvatar);
        Assert.Equal((0, 1), (Model.coin, Model.level));
        // Still 77 after the reset: the fresh profile with 0 coins was not pushed over the record.
        Assert.Equal(77, (int)CloudRecord()["coin"]!);
    }

    [Fact]
    public void A_failed_record_read_signs_out_of_the_kit_and_tells_the_player()
    {
        Boot();
        // Set after Boot, so start-up runs normally and it is the read during the sign-in that
        // fails.
        ports.db.readMode = CloudMode.Fail;
        SignInAndSettle();
        Until(() => UIPopUpManager.IsNoticeShown, "the notice");
        Assert.True(Logged("FirebaseDatabase: Can't get user database"));
        // The kit session and the picture go, while the stored id and the auth user stay. No write
        // follows, because a failed read does not mean that the record is absent.
        Assert.False(ports.social.IsLoggedIn);
        Assert.False(File.Exists(FacebookController.AvatarPath));
        Assert.Equal("fb-1001", PlayerPrefs.GetString("FB_USER_ID"));
        Assert.NotNull(ports.auth.user);
        Assert.Equal(0, ports.db.Count("set User/"));
    }

    /// <summary>
    /// Ids holding a path separator, a character that a database key may not contain or a control
    /// character, plus the empty id.
    /// </summary>
    public static TheoryData<string> BadIds => new() { "a/b", "../x", "a.b", "#1", "$k", "[0]", "x]", "tab\t", "nl\n", "" };

    [Theory]
    [MemberData(nameof(BadIds))]
    public void A_social_id_that_could_name_another_path_never_reaches_the_database(string id)
    {
        // The token is the accepted one, so a refusal cannot be put down to the auth step.
        ports.social.account = (id, ports.auth.acceptedToken, "Eve");
        Boot();
        FacebookController.Instance.SignIn();
        // Either log line ends the wait, because not every id takes the sign-in down the same way.
        Until(() => Logged("firbases controller: OnSignIn ") || Logged("User cancelled login"), "the sign-in");
        host.RunFrames(10);
        // Saving and reading the leaderboard are called directly as well, since they could use the
        // id after the sign-in has ended.
        FirebaseController.Instance.SaveUserData("{}");
        FirebaseController.Instance.GetLeaderboard();
        host.RunFrames(10);

        Assert.DoesNotContain(ports.db.calls, c => c.StartsWith("set ", StringComparison.Ordinal) || c.StartsWith("get ", StringComparison.Ordinal));
        Assert.Equal(1, ports.db.Count("query Leaders")); // the ranking itself is still read
        if (id.Length > 0) Assert.True(LoggedStart("Refused profile read"));
        Assert.Null(ports.db.At("User"));
    }

    /// <summary>
    /// A refused and then an accepted sign-in run in one session, so both the error path and the
    /// normal path get a chance to write a token.
    /// </summary>
    [Fact]
    public void Tokens_reach_neither_the_log_nor_the_analytics_files()
    {
        ports.social.account = ("fb-1001", "tok-WRONG-777", "Mina");
        Boot();
        FacebookController.Instance.SignIn();
        Until(() => LoggedStart("SignInWithCredentialAsync encountered an error: "), "the refused sign-in");
        Assert.Null(ports.auth.user);
        ports.social.account = ("fb-1001", ports.auth.acceptedToken, "Mina");
        SignInAndSettle();
        Until(() => m_homeLoads > 0, "the reload");
        host.RunFrames(5);

        // The masked message must be present; otherwise the absence checks below could pass simply
        // because the error was not logged.
        Assert.Contains(log, l => l.text.Contains("401 token rejected: ***", StringComparison.Ordinal));
        foreach (var secret in new[] { "tok-WRONG-777", ports.auth.acceptedToken })
        {
            Assert.DoesNotContain(log, l => l.text.Contains(secret, StringComparison.Ordinal));
            foreach (var file in Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories))
                Assert.DoesNotContain(secret, File.ReadAllText(file));
        }
    }

    [Fact]
    public void A_remembered_sign_in_loads_the_saved_picture_and_asks_for_none()
    {
        SignedInAs("fb-1001");
        ports.social.IsInitialized = true;
        // 256 bytes for 8 by 8 RGBA pixels. The cast wraps, for example 37 * 7 = 259 becomes 3,
        // and as 7 is odd all 256 values differ, so a swapped or shifted byte would show in the
        // comparison.
        var rgba = Enumerable.Range(0, 8 * 8 * 4).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(Path.Combine(dataFolder, "avatar.png"), AvatarPng.Encode(8, 8, rgba));
        Boot();
        host.RunFrames(5);

        Assert.Equal(FacebookController.AVATAR_TEXTURE, FacebookController.UserAvatar);
        Assert.Equal(rgba, engine.Textures.Get(FacebookController.AVATAR_TEXTURE)!.rgba);
        Assert.DoesNotContain(FacebookController.PATH_PICTURE, ports.social.graphCalls);
        // Already signed in to the cloud: no second cloud sign-in and no record read.
        Assert.Equal(0, ports.auth.signIns);
        Assert.Equal(0, ports.db.Count("get User/"));
    }

    /// <summary>
    /// The event is posted for both answers: an empty data array gives null instead of an empty
    /// list, which listeners must handle. In the second answer the text "7" and the number 8 both
    /// come out as strings.
    /// </summary>
    [Fact]
    public void A_friends_answer_with_no_ids_posts_no_list()
    {
        Boot();
        ports.social.IsLoggedIn = true;
        var posted = new List<object?>();
        EventDispatcher.Instance.RegisterListener(EventID.GetLeaderboardFriends, p => posted.Add(p));
        ports.social.graph[FacebookController.PATH_FRIENDS] = FakeSocial.Ok(new JsonObject { ["data"] = new JsonArray() });
        FacebookController.Instance.GetFriendsPlayingThisGame();
        host.RunFrames(3);
        ports.social.graph[FacebookController.PATH_FRIENDS] = FakeSocial.Ok(new JsonObject { ["data"] = new JsonArray(new JsonObject { ["id"] = "7" }, new JsonObject { ["id"] = 8 }) });
        FacebookController.Instance.GetFriendsPlayingThisGame();
        host.RunFrames(3);
        Assert.Equal(2, posted.Count);
        Assert.Null(posted[0]);
        Assert.Equal(new[] { "7", "8" }, (List<string>)posted[1]!);
    }

    [Fact]
    public void A_cancelled_sign_in_hides_the_wait_and_shows_no_notice()
    {
        // A null account makes the scripted kit answer as if the player had cancelled.
        ports.social.account = null;
        Boot();
        // Starts with the loading screen hidden, so the later check is about the wait that belongs
        // to the sign-in.
        LoadingScreen.Instance.OnLoadingScreen(false);
        FacebookController.Instance.SignIn();
        Until(() => Logged("User cancelled login"), "the answer");
        host.RunFrames(2);
        Assert.False(LoadingScreen.Instance.isLoading);
        Assert.False(UIPopUpManager.IsNoticeShown);
        Assert.Equal("", PlayerPrefs.GetString("FB_USER_ID"));
    }

    [Fact]
    public void Signing_in_before_the_kit_has_started_tells_the_player_and_starts_it_again()
    {
        Boot();
        // Cleared only after Boot, whose own start of the kit is the first of the two counted
        // below; the refused sign-in makes the second.
        ports.social.IsInitialized = false;
        FacebookController.Instance.SignIn();
        host.RunFrames(3);
        Assert.True(Logged("FB not Initialized"));
        Assert.True(UIPopUpManager.IsNoticeShown);
        Assert.Equal(2, ports.social.inits);
        Assert.True(ports.social.IsInitialized);
    }

    [Fact]
    public void Signing_in_again_signs_out_of_the_kit_first_and_stores_the_new_id()
    {
        // Stored before Boot so that the game comes up with an id already remembered, which the
        // sign-in then has to replace.
        SignedInAs("old-id");
        Boot();
        FacebookController.Instance.SignIn();
        Until(() => PlayerPrefs.GetString("FB_USER_ID") == "fb-1001", "the new id");
        Assert.Equal(1, ports.social.logOuts);
    }

    [Fact]
    public void A_cloud_record_that_is_not_a_profile_opens_nothing_and_the_device_profile_stays()
    {
        Boot();
        ProfileManager.Instance.Coin = 42;
        // A valid JSON string but not an object, so it is the profile check that rejects it.
        ports.db.Put("User/fb-1001", "\"garbage\"");
        var area = UIKit.Node(engine.Scenes.activeScene.roots[0].transform, "accountArea", default, default);
        UIFacebook.Attach(area, Array.Empty<Button>(), null);
        SignInAndSettle();
        Until(() => LoggedStart("The cloud profile is not a profile"), "the record");
        // A second of play lets a wrongly opened popup appear. The bad record is not replaced
        // either, as the write count stays at zero.
        host.RunFor(1);
        Assert.False(SyncShown);
        Assert.False(LoadingScreen.Instance.isLoading);
        Assert.Equal(42, Model.coin);
        Assert.Equal(0, ports.db.Count("set User/"));
    }
}
