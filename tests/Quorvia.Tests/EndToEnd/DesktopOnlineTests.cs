using System.Text.Json;
using Xunit.Abstractions;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// A local player account in the real window: sign in with a name, find yourself on the crown
/// leaderboard, sign out (the device starts afresh), sign in again and take the cloud copy.
/// </summary>
public class DesktopOnlineTests : IDisposable
{
    private readonly DesktopSession m_session = new("online");
    private readonly ITestOutputHelper m_out;

    public DesktopOnlineTests(ITestOutputHelper output) { m_out = output; }

    public void Dispose() => m_session.Dispose();

    [Fact]
    public void Sign_in_see_yourself_on_the_leaderboard_sign_out_and_in_again_and_take_the_cloud_copy()
    {
        m_session.FirstStart();
        // First sign-in of this name: the record is written and the game reloads, no choice.
        m_session.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 60
            click btnClosePopUp
            waitfor btnTabOnline 60
            click btnTabOnline
            waitfor btnProfileLogin 60
            click btnProfileLogin
            waitfor inputName 60
            click inputName
            type Mina
            screenshot {m_session.Shot("1-name")}
            click btnOkName
            waitfor UI_PopUp_WheelFortune 60
            dump {m_session.Dump("reloaded")}
            quit
            """);
        Assert.DoesNotContain(DesktopSession.Nodes(m_session.Dump("reloaded")), n => n.GetProperty("name").GetString() == "UI_PopUp_AccountSync");

        m_session.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_WheelFortune 60
            click btnClosePopUp
            waitfor btnLeaderboard 60
            click btnLeaderboard
            waitfor UI_PopUp_Leaderboard 60
            waitsettled 60
            screenshot {m_session.Shot("2-leaderboard")}
            dump {m_session.Dump("board")}
            key ESC
            waitfor btnTabOnline 60
            click btnTabOnline
            waitfor btnProfileLogout 60
            click btnProfileLogout
            waitfor LoadingObj 60
            waitgone LoadingObj 60
            waitsettled 60
            waitfor btnTabOnline 60
            waitfor btnTabOnline 60
            click btnTabOnline
            waitfor btnProfileLogin 60
            waitsettled 60
            dump {m_session.Dump("signed-out")}
            click btnProfileLogin
            waitfor inputName 60
            click inputName
            type Mina
            click btnOkName
            waitfor UI_PopUp_AccountSync 60
            waitsettled 60
            screenshot {m_session.Shot("3-account-sync")}
            key ESC
            waitsettled 60
            dump {m_session.Dump("sync")}
            click btnTakeCloud
            waitgone UI_PopUp_AccountSync 60
            waitgone LoadingObj 60
            waitsettled 60
            waitfor btnTabOnline 60
            waitfor btnTabOnline 60
            click btnTabOnline
            waitfor btnProfileLogout 60
            waitsettled 60
            dump {m_session.Dump("final")}
            quit
            """);

        // The board ranks the account and pins the player's own row, with the gold medal on place 1.
        var board = DesktopSession.Nodes(m_session.Dump("board"));
        var texts = DesktopSession.Texts(board);
        Assert.Contains("Mina", texts);
        Assert.Contains("Me", texts);
        var shot = new Screenshot(m_session.Shot("2-leaderboard"));
        var medal = DesktopSession.Rect(board, "imgInfo");
        var gold = shot.Mean(medal[0] + medal[2] * 0.35f, medal[1] + medal[3] * 0.55f, medal[0] + medal[2] * 0.65f, medal[1] + medal[3] * 0.8f);
        Assert.True(gold.r > 150 && gold.g > 110 && gold.b < 110, $"medal {gold}");

        // Signed out, the device is a guest again.
        Assert.DoesNotContain("Mina", DesktopSession.Texts(DesktopSession.Nodes(m_session.Dump("signed-out"))));

        // The second sign-in offers the choice, and Escape does not get out of it.
        var sync = DesktopSession.Nodes(m_session.Dump("sync"));
        Assert.Contains(sync, n => n.GetProperty("name").GetString() == "UI_PopUp_AccountSync");
        var keep = DesktopSession.Rect(sync, "btnTakeCloud");
        Assert.True(Screenshot.IsPink(new Screenshot(m_session.Shot("3-account-sync")).Pixel(keep[0] + 30, keep[1] + keep[3] / 2)));

        // Taking the cloud copy brings the account's name back.
        Assert.Contains("Mina", DesktopSession.Texts(DesktopSession.Nodes(m_session.Dump("final"))));
        m_out.WriteLine($"screenshots in {m_session.shots}");
    }
}
