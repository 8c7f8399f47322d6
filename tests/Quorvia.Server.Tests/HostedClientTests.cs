/*
 * Drives two registered players through FirebaseDatabaseHelper, on top of a REST database created
 * by reflection, with a live TestServer at the other end. The test writes a profile and two
 * leaderboard entries and reads them back, then checks that forbidden and signed-out calls surface
 * as CloudDatabaseException with the HTTP status. Each client gets its token from a delegate, and
 * a null token stands for being signed out.
 */
using System.Reflection;
using Quorvia.Online;
using Quorvia.Online.Platform;
using Quorvia.Progression;
using Quorvia.Server.Tests.TestSupport;

namespace Quorvia.Server.Tests;

/// <summary>The game's own hosted client (its REST database and database helper) against the real server.</summary>
public class HostedClientTests
{
    /// <summary>The game's REST client, signed in with the player's token (it sends it as "auth=").</summary>
    private static IRealtimeDatabase GameClient(Uri baseUrl, string? token)
    {
        // The type is looked up by name and built from an argument array, so renaming RestDatabase
        // or changing its constructor still compiles and fails only when this runs.
        var type = typeof(IRealtimeDatabase).Assembly.GetType("Quorvia.Online.Platform.RestDatabase", throwOnError: true)!;
        return (IRealtimeDatabase)Activator.CreateInstance(type, BindingFlags.Public | BindingFlags.Instance, null,
            [baseUrl, TimeSpan.FromSeconds(60), (Func<string?>)(() => token), null], null)!;
    }

    [Theory]
    [MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task The_game_writes_and_reads_its_profile_and_sees_everyone_on_the_board(string engine)
    {
        await using var s = await TestServer.Start(engine);
        var mina = await s.Register();
        var joon = await s.Register();
        var asMina = new FirebaseDatabaseHelper(s.baseUrl.AbsoluteUri, GameClient(s.baseUrl, mina.Token).RootReference);
        var asJoon = new FirebaseDatabaseHelper(s.baseUrl.AbsoluteUri, GameClient(s.baseUrl, joon.Token).RootReference);

        var profile = "{\"ID\":\"" + mina.Id + "\",\"name\":\"Mina\",\"coin\":120,\"level\":3,\"HighScoreMiniGame\":{\"a\":1}}";
        await asMina.SetUserData(mina.Id, profile)!;
        var back = await asMina.GetUserData(mina.Id)!;
        // Compares raw text, so key order, number format and the absence of spaces must all
        // survive the round trip.
        Assert.Equal(profile, back.GetRawJsonValue());

        await asMina.SetLeaderEntry(mina.Id, new UserScore { Id = mina.Id, Name = "Mina", Crown = 12, Star = 30, Level = 3 })!;
        await asJoon.SetLeaderEntry(joon.Id, new UserScore { Id = joon.Id, Name = "Joon", Crown = 4, Star = 9, Level = 2 })!;
        var board = await asJoon.GetLeaders();
        // The board comes back in ascending Crown order: 4 before 12, although Mina's entry was
        // written first.
        Assert.Equal([joon.Id, mina.Id], board.Children.Select(c => c.Key));
        Assert.Equal("12", board.Child(mina.Id).Child("Crown").ValueText);
        Assert.Equal("Mina", board.Child(mina.Id).Child("Name").ValueText);

        // Another player's record is refused with the server's status, not silently empty.
        var e = await Assert.ThrowsAsync<CloudDatabaseException>(() => asJoon.GetUserData(mina.Id)!);
        Assert.Equal(403, e.StatusCode);
        var w = await Assert.ThrowsAsync<CloudDatabaseException>(() => asJoon.SetUserData(mina.Id, "{\"coin\":0}")!);
        Assert.Equal(403, w.StatusCode);
        var signedOut = new FirebaseDatabaseHelper(null, GameClient(s.baseUrl, null).RootReference);
        Assert.Equal(401, (await Assert.ThrowsAsync<CloudDatabaseException>(() => signedOut.GetLeaders())).StatusCode);
        // Read again after the refused write, to show that the coin value of 0 never replaced 120.
        Assert.Equal(profile, (await asMina.GetUserData(mina.Id)!).GetRawJsonValue());
    }
}
