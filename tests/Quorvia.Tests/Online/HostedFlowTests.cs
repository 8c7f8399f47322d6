/*
 * Runs the game against a local HTTP server to test the hosted database under bad answers and slow
 * writes. Both tests boot and sign in through the shared helper, which returns once the player's
 * record is on the server, and only then install an answer function that interferes with chosen
 * requests. That function runs for each request and returns null to let the server handle it
 * normally. The tests then compare the game's state with the server's tree and request list.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Quorvia.Core;
using Quorvia.Online;
using Quorvia.Online.Platform;
using Quorvia.Progression;
using Quorvia.Tests.Online.Platform;
using Quorvia.UI;
using Quorvia.UI.Online;
using Quorvia.Boot;

namespace Quorvia.Tests.Online;

/// <summary>The hosted database over a loopback server that refuses, talks nonsense or says nothing.</summary>
public sealed class HostedFlowTests : OnlineTest
{
    private readonly FakeRealtimeServer m_server = new();

    public HostedFlowTests() => useSettingsBackend = true;

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }

    public static TheoryData<string> Answers => new() { "401", "500", "garbage", "stall" };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_bad_leaderboard_answer_leaves_the_cached_board_and_the_signed_in_player_playing(string answer)
    {
        // The board entry is saved before boot, so the game has something to show when the
        // server's answer is useless.
        var cache = new JsonArray(FirebaseDatabaseHelper.ToNode(new UserScore { Id = "old", Name = "Old Friend", Crown = 12 }));
        SaveStore.Write(UILeaderboardViewController.CACHE_ENTRY, cache.ToJsonString(), true);
        // The first sign-in stores the record on the server.
        BootHostedAndSignInAsHana(TimeSpan.FromSeconds(2));
        var token = OnlinePlatform.Social!.CurrentAccessToken!.TokenString;

        // Only reads of the leaderboard are spoiled; the player's own record keeps working. The
        // 401 body repeats the access token, which gives the log check at the end something to
        // catch.
        m_server.answer = r => !r.Target.Contains("Leaders", StringComparison.Ordinal) || r.Method != "GET" ? null : answer switch
        {
            "401" => FakeRealtimeServer.Http(401, "{\"error\":\"Permission denied " + token + "\"}"),
            "500" => FakeRealtimeServer.Http(500, "{\"error\":\"boom\"}"),
            "garbage" => FakeRealtimeServer.Http(200, "<html>not json</html>", "text/html"),
            _ => FakeRealtimeServer.Stall,
        };
        host.RunFrames(5);
        UILeaderboardController.Open();
        host.RunFrames(30);
        var board = UIPopUpManager.Instance.listPopUp.OfType<UILeaderboardController>().Single().leaderboardTotal;
        Assert.Equal("Old Friend", board.listView.RowAt(0)!.GetComponent<UILeaderboardUser>()!.txtName.text);
        // A stalled request gets no answer that could fault here, so that case relies on the wait
        // below.
        if (answer != "stall") Until(() => Logged("Get faulted"), "the failed read");
        // Running just past the overlay's maximum time shows that it goes away even if the read
        // never came back.
        host.RunFor(LoadingScreen.MAX_TIME_LOADING + 1);
        Assert.False(LoadingScreen.Instance.isLoading);
        Assert.Equal("Old Friend", board.listView.RowAt(0)!.GetComponent<UILeaderboardUser>()!.txtName.text);
        Assert.Equal("Hana", Model.name);
        Assert.NotNull(FirebaseController.Instance.CurrentUser);
        Assert.DoesNotContain(log.ToArray(), l => l.text.Contains(token, StringComparison.Ordinal));
    }
    /// <summary>Boots on the loopback server, signs in as "Hana" and waits for her record there; her id.</summary>
    private string BootHostedAndSignInAsHana(TimeSpan cloudTimeout)
    {
        GameBoot.Start(engine, new GameOptions(dataFolder));
        // Installed after Start but before the test steps any frame, so the start-up awaited below
        // works against the loopback server.
        OnlinePlatform.InstallHosted(dataFolder, m_server.BaseUrl, cloudTimeout);
        Assert.True(host.RunUntil(() => ActiveScene == "Home", 20));
        Until(() => FirebaseController.Instance.isInit, "the cloud start-up");
        Until(() => FacebookController.Instance.IsInitialized, "the sign-in kit");
        int homeLoads = 0;
        // Subscribed after the first home screen has loaded, so the count covers only the reload
        // that follows sign-in.
        engine.Scenes.sceneLoaded += s => { if (s.name == "Home") homeLoads++; };
        FacebookController.Instance.SignIn();
        Until(() => Visible(UIPopUpAskName.NAME), "the name question");
        engine.Input.TextInput("Hana");
        host.Frame();
        Click("btnOkName");
        Until(() => homeLoads > 0, "the reload", 30);
        var id = FacebookController.Instance.UserID;
        Until(() => m_server.Tree?["User"]?[id] != null, "the record on the server");
        return id;
    }

    /// <summary>
    /// The lock is needed because the server adds requests from its own threads. The pattern
    /// matches exactly two segments, so writes to the leaderboard or deeper inside a record are not
    /// counted.
    /// </summary>
    private int UserWrites() { lock (m_server.requests) return m_server.requests.Count(r => r.Method == "PUT" && r.Segments is ["User", _]); }

    [Fact]
    public void While_signed_in_each_change_reaches_the_server_one_write_at_a_time_and_the_latest_lands_last()
    {
        // A long time-out: the held write below must not end by itself, however slow the machine.
        var id = BootHostedAndSignInAsHana(TimeSpan.FromMinutes(5));
        // Lets writes left over from signing in go out before the baseline is taken.
        host.RunFrames(30);

        using var hold = new ManualResetEventSlim(false);
        try
        {
            int before = UserWrites();
            // Blocks the answer to each PUT until the event is set. The request is already listed
            // by then, so the test can see a write that has started but not finished.
            m_server.answer = r => { if (r.Method == "PUT") hold.Wait(TimeSpan.FromMinutes(5)); return null; };
            ProfileManager.Instance.Coin = 10;
            Until(() => UserWrites() == before + 1, "the first write");
            // Five further changes arrive while the write for 10 is held, and none of them may
            // start a request of its own.
            for (int coin = 11; coin <= 15; coin++) { ProfileManager.Instance.Coin = coin; host.Frame(); }
            host.RunFrames(30);
            Assert.Equal(before + 1, UserWrites()); // the others wait for it
            hold.Set();
            Until(() => (int?)m_server.Tree?["User"]?[id]?["coin"] == 15, "the latest values on the server");
            host.RunFrames(30);
            // Two writes cover six changes: the first carried 10 and the second 15, with the
            // values between them skipped. The frames run just before would have exposed a late
            // third write.
            Assert.Equal(before + 2, UserWrites());
            Assert.Equal(15, (int?)m_server.Tree?["User"]?[id]?["coin"]);
        }
        finally { hold.Set(); }
    }
}
