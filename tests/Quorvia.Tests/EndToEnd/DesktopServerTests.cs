using System.Text.Json.Nodes;
using Quorvia.Tests.Online.Server;
using Xunit.Abstractions;

namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// Two players of the real game, each on a data folder of their own pointed at the game's server
/// (running in this process on loopback): they create accounts, play a song and find each other
/// on the crown board; then the first signs in on a third data folder and takes the profile back.
/// </summary>
public class DesktopServerTests : IDisposable
{
    private const string PASSWORD = "lantern-keys-8";
    private readonly GameServer m_server = new();
    private readonly DesktopSession m_a = new("server-a"), m_b = new("server-b"), m_c = new("server-c");
    private readonly ITestOutputHelper m_out;

    public DesktopServerTests(ITestOutputHelper output) => m_out = output;

    public void Dispose()
    {
        m_a.Dispose();
        m_b.Dispose();
        m_c.Dispose();
        m_server.Dispose();
    }

    /// <summary>From the home screen's first start: the profile tab's sign-in, the form filled in by keyboard, and its button.</summary>
    private static string SignIn(DesktopSession s, string name, string button, string shot) => $"""
        waitfor btnTabOnline 60
        click btnTabOnline
        waitfor btnProfileLogin 60
        click btnProfileLogin
        waitfor inputAccountName 60
        click inputAccountName
        type {name}
        key TAB
        type {PASSWORD}
        screenshot {s.Shot(shot)}
        click {button}
        """;

    /// <summary>The top row of the crown board (rows sit top-down).</summary>
    private const string TOP_ROW = "Content/UI_LeaderBoard_User/txtName";

    /// <summary>
    /// A player with crowns from earlier play creates the first account on this data folder, then
    /// opens the crown board, whose top row is <paramref name="top"/> once the server has answered.
    /// </summary>
    private void Register(DesktopSession s, string name, int crowns, string top)
    {
        s.FirstStart();
        s.EditProfile(p => p["listHightScore"] = new JsonArray(new JsonObject
        {
            ["itemName"] = "Candy Neon Wish", ["highestScore"] = 900, ["highestStar"] = 3, ["highestCrown"] = crowns,
        }));
        s.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 60
            click btnClosePopUp
            {SignIn(s, name, "btnCreateAccount", "1-form")}
            waitfor UI_PopUp_WheelFortune 60
            click btnClosePopUp
            waitfor btnLeaderboard 60
            click btnLeaderboard
            waitfor UI_PopUp_Leaderboard 60
            waitfor {TOP_ROW}={top} 60
            dump {s.Dump("board-1")}
            quit
            """);
    }

    /// <summary>A run of the first song of the list, to its results: a wrong tap, no continue.</summary>
    private static void PlayASong(DesktopSession s) => s.Play($"""
        waitfor Home 60
        waitfor UI_PopUp_WheelFortune 60
        click btnClosePopUp
        waitfor btnSong_1 60
        click btnSong_1
        waitfor GamePlay 60
        waitfor Start 60
        click Start
        {FirstTile.Reached("NEON BLOOM - Sparkle Step", "UIPopUpContinue")}
        key D
        waitfor UIPopUpContinue 60
        waitfor Result 60
        waitfor UIPopUpFreeDiamond 60
        screenshot {s.Shot("2-results")}
        quit
        """);

    [Fact]
    public void Two_players_register_play_and_see_each_other_then_a_third_folder_takes_the_profile_back()
    {
        string mina = "mina_" + Guid.NewGuid().ToString("N")[..6], joon = "joon_" + Guid.NewGuid().ToString("N")[..6];
        foreach (var s in new[] { m_a, m_b, m_c }) m_server.WriteGameSettings(s.Data);

        Register(m_a, mina, 2, top: mina);
        PlayASong(m_a);
        // The second player, with more crowns, finds the first on the board below themselves.
        Register(m_b, joon, 3, top: joon);
        PlayASong(m_b);
        // And the first, opening the board again, finds the second above them (the cached board
        // shows only themselves until the server answers).
        m_a.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_WheelFortune 60
            click btnClosePopUp
            waitfor btnLeaderboard 60
            click btnLeaderboard
            waitfor UI_PopUp_Leaderboard 60
            waitfor {TOP_ROW}={joon} 60
            screenshot {m_a.Shot("3-board")}
            dump {m_a.Dump("board-2")}
            quit
            """);
        foreach (var (dump, names) in new[] { (m_b.Dump("board-1"), new[] { mina, joon }), (m_a.Dump("board-2"), new[] { mina, joon }) })
        {
            var texts = DesktopSession.Texts(DesktopSession.Nodes(dump));
            foreach (var n in names) Assert.Contains(n, texts);
        }

        // The server has both accounts' profiles and entries, named by their ids.
        var minaProfile = m_a.Profile();
        var minaId = (string)minaProfile["ID"]!;
        Assert.Equal(mina, (string?)m_server.Profile(minaId)?["name"]);
        Assert.Equal(mina, (string?)m_server.Leader(minaId)?["Name"]);

        // A third data folder: the same account, the cloud copy taken, the profile is back.
        m_c.FirstStart();
        m_c.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 60
            click btnClosePopUp
            {SignIn(m_c, mina, "btnSignIn", "4-form")}
            waitfor UI_PopUp_AccountSync 60
            waitsettled 60
            screenshot {m_c.Shot("5-account-sync")}
            click btnTakeCloud
            waitfor UI_PopUp_WheelFortune 60
            quit
            """);
        var back = m_c.Profile();
        Assert.Equal((minaId, mina), ((string?)back["ID"], (string?)back["name"]));
        Assert.Equal((int)minaProfile["coin"]!, (int)back["coin"]!);
        Assert.Equal(minaProfile["listHightScore"]!.ToJsonString(), back["listHightScore"]!.ToJsonString());
        m_out.WriteLine($"screenshots in {m_a.shots}, {m_b.shots}, {m_c.shots}");
    }
}
