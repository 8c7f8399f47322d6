using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Online;
using Quorvia.Online.Platform;
using Quorvia.Tests.Online.Platform;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.Online;

namespace Quorvia.Tests.Online;

/// <summary>The whole account story on the embedded backend the game ships with.</summary>
public sealed class EmbeddedFlowTests : OnlineTest
{
    private int m_homeLoads;

    public EmbeddedFlowTests() => useSettingsBackend = true;

    /// <summary>The home screen's profile tab, where the account area is.</summary>
    private void ProfileTab()
    {
        Click("btnTabOnline");
        host.RunFor(1);
    }

    private void AnswerName(string name)
    {
        Until(() => Visible(UIPopUpAskName.NAME), "the name question");
        engine.Input.TextInput(name);
        host.Frame();
        Click("btnOkName");
    }

    private void WaitForReload(int after)
    {
        Until(() => m_homeLoads > after, "the reload", 30);
        host.RunFrames(30);
        CloseHomePopups();
    }

    [Fact]
    public void Sign_in_with_a_local_account_see_the_row_sign_out_and_back_in_and_choose_a_copy()
    {
        BootToHome();
        engine.Scenes.sceneLoaded += s => { if (s.name == "Home") m_homeLoads++; };
        Until(() => FirebaseController.Instance.isInit, "the cloud start-up");
        Until(() => FacebookController.Instance.IsInitialized, "the sign-in kit");
        CloseHomePopups();
        ProfileManager.UserDataModel.listHightScore.Add(new SongItemModel { itemName = "Candy Neon Wish", highestCrown = 3, highestStar = 4 });
        ProfileManager.Instance.Coin = 250;

        // First sign-in: the record is made from this device and the game reloads with no question.
        ProfileTab();
        Click("btnProfileLogin");
        AnswerName("Mina");
        WaitForReload(0);
        var id = FacebookController.Instance.UserID;
        var tokens = new List<string> { OnlinePlatform.Social!.CurrentAccessToken!.TokenString };
        Assert.NotEqual("", id);
        Assert.Equal("Mina", FirebaseController.Instance.CurrentUser?.DisplayName);
        Assert.False(Visible(UIPopUpAccountSync.Template.name));
        Assert.Equal(("Mina", 250), (Model.name, Model.coin));
        ProfileTab();
        Assert.False(Visible("btnProfileLogin"));
        Assert.True(Visible("btnProfileLogout"));

        // The crown board has the player's entry and the pinned row.
        Click("btnLeaderboard");
        Until(() => Logged("done load"), "the ranking");
        host.RunFrames(3);
        var board = UIPopUpManager.Instance.listPopUp.OfType<UILeaderboardController>().Single().leaderboardTotal;
        Until(() => board.userScoreTop.Any(s => s.Id == id), "the player's entry");
        var row = board.listView.RowAt(0)!.GetComponent<UILeaderboardUser>()!;
        Assert.Equal(("Mina", "3"), (row.txtName.text, row.txtCrown.text));
        Assert.Equal(("1", "Me", "3"), (board.userScore!.txtIndex.text, board.userScore.txtName.text, board.userScore.txtCrown.text));
        Assert.True(Visible("UserScoreMe"));
        UIPopUpManager.Instance.listPopUp.OfType<UILeaderboardController>().Single().ClosePopUp(false, false);
        host.RunFrames(3);

        // Sign-out keeps the progress in the cloud and gives the device a fresh profile.
        ProfileManager.Instance.Coin = 400;
        int loads = m_homeLoads;
        Click("btnProfileLogout");
        WaitForReload(loads);
        Assert.Equal("", FacebookController.Instance.UserID);
        Assert.Equal((0, 0), (Model.coin, Model.listHightScore.Count));
        ProfileTab();
        Assert.True(Visible("btnProfileLogin"));

        // Signing in again finds the record: the player chooses, and takes the cloud's copy.
        ProfileManager.Instance.Coin = 5;
        loads = m_homeLoads;
        Click("btnProfileLogin");
        AnswerName("Mina");
        Until(() => Visible(UIPopUpAccountSync.Template.name), "the choice", 30);
        var sync = UIPopUpManager.Instance.listPopUp.OfType<UIPopUpAccountSync>().Single();
        Assert.Equal(("5", "400"), (sync.txtCurrentCoin.text, sync.txtNewCoin.text));
        Click("btnTakeCloud");
        WaitForReload(loads);
        Assert.Equal(id, FacebookController.Instance.UserID);
        Assert.Equal((400, 3), (Model.coin, Model.listHightScore.Sum(s => s.highestCrown)));

        // No access token in the log or in any text file the game wrote.
        tokens.Add(OnlinePlatform.Social!.CurrentAccessToken!.TokenString);
        var texts = Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".db", StringComparison.Ordinal) && !f.Contains(".db-", StringComparison.Ordinal)).Select(File.ReadAllText).ToList();
        foreach (var token in tokens)
        {
            Assert.DoesNotContain(log.ToArray(), l => l.text.Contains(token, StringComparison.Ordinal));
            Assert.DoesNotContain(texts, t => t.Contains(token, StringComparison.Ordinal));
        }
    }
    /// <summary>The player's record in the embedded cloud database, as it is now.</summary>
    private static System.Text.Json.Nodes.JsonNode? CloudRecord(string id)
    {
        return OnlinePlatform.Database!.RootReference.Child("User").Child(id).GetValueAsync().Await().Node;
    }

    [Fact]
    public void While_signed_in_every_change_reaches_the_cloud_record_and_a_start_sends_the_device_copy()
    {
        BootToHome();
        engine.Scenes.sceneLoaded += s => { if (s.name == "Home") m_homeLoads++; };
        Until(() => FirebaseController.Instance.isInit, "the cloud start-up");
        Until(() => FacebookController.Instance.IsInitialized, "the sign-in kit");
        CloseHomePopups();
        ProfileTab();
        Click("btnProfileLogin");
        AnswerName("Mina");
        WaitForReload(0);
        var id = FacebookController.Instance.UserID;

        // Progress made while signed in is in the cloud without a sign-out.
        ProfileManager.Instance.Coin = 321;
        ProfileManager.Instance.AddDiamond(7);
        Until(() => (int?)CloudRecord(id)?["coin"] == 321 && (int?)CloudRecord(id)?["diamond"] == 7, "the pushed record");

        // The record goes stale behind this device's back (an older write lands last), then the game starts again.
        var stale = ProfileStore.Parse(CloudRecord(id)!.ToJsonString(), out _)!;
        stale.coin = 5;
        OnlinePlatform.Database!.RootReference.Child("User").Child(id).SetRawJsonValueAsync(ProfileStore.ToJson(stale)).Await();
        // The game starts again: from here on the test steps and reads the new one.
        host = NewGame(dataFolder);
        BootToHome();
        Until(() => (int?)CloudRecord(id)?["coin"] == 321, "the start-up push");
        Assert.Equal(("Mina", 321), (FirebaseController.Instance.CurrentUser?.DisplayName, Model.coin));
    }
}
