using System.Text.Json;
using Xunit.Abstractions;

namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// A local player account in the real window: sign in with a name, find yourself on the crown
/// leaderboard, sign out (the device starts afresh), sign in again and take the cloud copy.
/// </summary>
public class DesktopOnlineTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "lk-online-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly string m_shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "online");
    private readonly ITestOutputHelper m_out;

    public DesktopOnlineTests(ITestOutputHelper output)
    {
        m_out = output;
        Directory.CreateDirectory(m_dir);
        Directory.CreateDirectory(m_shots);
    }

    public void Dispose() { try { Directory.Delete(m_dir, true); } catch (IOException) { } }

    private string Data => Path.Combine(m_dir, "data");
    private string Shot(string name) => Path.Combine(m_shots, name + ".png");
    private string Dump(string name) => Path.Combine(m_dir, name + ".json");

    private void Play(string script)
    {
        var file = Path.Combine(m_dir, "script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(file, script);
        var r = DesktopProcess.Run(new[] { "--data-dir", Data, "--window", "540x960", "--script", file }, underXvfb: true, TimeSpan.FromSeconds(240));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
    }

    private static JsonElement[] Nodes(string dump) =>
        JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("nodes").EnumerateArray().ToArray();

    private static string[] Texts(JsonElement[] nodes) =>
        nodes.Where(n => n.TryGetProperty("text", out _)).Select(n => n.GetProperty("text").GetString() ?? "").ToArray();

    private static float[] Rect(JsonElement[] nodes, string name, int nth = 0) =>
        nodes.Where(n => n.GetProperty("name").GetString() == name).ElementAt(nth).GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();

    [Fact]
    public void Sign_in_see_yourself_on_the_leaderboard_sign_out_and_in_again_and_take_the_cloud_copy()
    {
        Play("""
            waitfor UIPopupGameTerm 60
            click btnAccept
            waitfor GamePlay 60
            quit
            """);
        // First sign-in of this name: the record is written and the game reloads, no choice.
        Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 10
            click btnClosePopUp
            waitfor btnTabOnline 10
            click btnTabOnline
            waitfor btnProfileLogin 5
            click btnProfileLogin
            waitfor inputName 10
            click inputName
            type Mina
            screenshot {Shot("1-name")}
            click btnOkName
            waitfor UI_PopUp_WheelFortune 30
            dump {Dump("reloaded")}
            quit
            """);
        Assert.DoesNotContain(Nodes(Dump("reloaded")), n => n.GetProperty("name").GetString() == "UI_PopUp_AccountSync");

        Play($"""
            waitfor Home 60
            waitfor UI_PopUp_WheelFortune 10
            click btnClosePopUp
            waitfor btnLeaderboard 10
            click btnLeaderboard
            waitfor UI_PopUp_Leaderboard 10
            wait 1.5
            screenshot {Shot("2-leaderboard")}
            dump {Dump("board")}
            key ESC
            wait 0.5
            click btnTabOnline
            waitfor btnProfileLogout 5
            click btnProfileLogout
            wait 3
            waitfor btnTabOnline 30
            wait 1
            click btnTabOnline
            waitfor btnProfileLogin 5
            wait 0.6
            dump {Dump("signed-out")}
            click btnProfileLogin
            waitfor inputName 10
            click inputName
            type Mina
            click btnOkName
            waitfor UI_PopUp_AccountSync 20
            wait 0.6
            screenshot {Shot("3-account-sync")}
            key ESC
            wait 0.5
            dump {Dump("sync")}
            click btnTakeCloud
            wait 3
            waitfor btnTabOnline 30
            wait 1
            click btnTabOnline
            waitfor btnProfileLogout 5
            wait 0.6
            dump {Dump("final")}
            quit
            """);

        // The board ranks the account and pins the player's own row, with the gold medal on place 1.
        var board = Nodes(Dump("board"));
        var texts = Texts(board);
        Assert.Contains("Mina", texts);
        Assert.Contains("Me", texts);
        var shot = new Screenshot(Shot("2-leaderboard"));
        var medal = Rect(board, "imgInfo");
        var gold = shot.Mean(medal[0] + medal[2] * 0.35f, medal[1] + medal[3] * 0.55f, medal[0] + medal[2] * 0.65f, medal[1] + medal[3] * 0.8f);
        Assert.True(gold.r > 150 && gold.g > 110 && gold.b < 110, $"medal {gold}");

        // Signed out, the device is a guest again.
        Assert.DoesNotContain("Mina", Texts(Nodes(Dump("signed-out"))));

        // The second sign-in offers the choice, and Escape does not get out of it.
        var sync = Nodes(Dump("sync"));
        Assert.Contains(sync, n => n.GetProperty("name").GetString() == "UI_PopUp_AccountSync");
        var keep = Rect(sync, "btnTakeCloud");
        Assert.True(Screenshot.IsPink(new Screenshot(Shot("3-account-sync")).Pixel(keep[0] + 30, keep[1] + keep[3] / 2)));

        // Taking the cloud copy brings the account's name back.
        Assert.Contains("Mina", Texts(Nodes(Dump("final"))));
        m_out.WriteLine($"screenshots in {m_shots}");
    }
}
