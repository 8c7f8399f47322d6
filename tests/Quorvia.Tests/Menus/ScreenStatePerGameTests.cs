/*
 * Checks that values reached through static members belong to the current game and not to the
 * process. The test fills the first game's state, creates a second game, looks for defaults there,
 * then switches between the two with MakeCurrent and reads the same members again. Each read
 * depends on which engine was made current last, so the order of switches and assertions matters.
 */
using Quorvia.Engine.Hosting;
using Quorvia.Tests.TestSupport;
using Quorvia.UI;
using Quorvia.UI.Home;
using Quorvia.UI.Localisation;
using Quorvia.UI.Online;
using Quorvia.UI.Results;
using Quorvia.UI.SongList;

namespace Quorvia.Tests.Menus;

/// <summary>Two games in one process: what one game's screens remember is never the other's.</summary>
public class ScreenStatePerGameTests : EngineTest
{
    [Fact]
    public void Each_game_keeps_its_own_popup_manager_and_screen_state()
    {
        OpenScene("A");
        var managerA = UIPopUpManager.Instance;
        // The values set from here on differ from the defaults asserted for the second game, so
        // state leaking across would show up as a failed comparison.
        UIPopupGameTerm.IsAnswer = true;
        UIMenuHomeController.IsShowedWheelFortune = true;
        MenuTabMusic.currentTab = MenuTabMusic.TAB_UPLOAD;
        GameResultController.CountGamePlayed = 1;
        UILeaderboardViewController.indexRank = 4;
        LoadingSceneController.SceneTarget = 7;
        var langA = Lang.Current;

        // Creating a game also makes it the current one: the assertions below read its state with
        // no MakeCurrent call. It gets its own data folder so that saves cannot mix either.
        var other = NewGame(HeadlessHost.NewTempDataFolder());
        try
        {
            // The second game starts from the defaults, with none of the first game's screens.
            Assert.False(UIPopUpManager.HasInstance);
            Assert.False(UIPopupGameTerm.IsAnswer);
            Assert.False(UIMenuHomeController.IsShowedWheelFortune);
            Assert.Equal(0, MenuTabMusic.currentTab);
            Assert.Equal(3, GameResultController.CountGamePlayed);
            Assert.Equal(-1, UILeaderboardViewController.indexRank);
            Assert.Equal(0, LoadingSceneController.SceneTarget);
            Assert.NotSame(langA, Lang.Current);

            other.engine.Scenes.Register(1, "B", _ => { });
            other.engine.Scenes.LoadScene("B");
            other.Frame();
            var managerB = UIPopUpManager.Instance;
            Assert.NotSame(managerA, managerB);

            // Back in the first game: its manager is still the current one, its values are its own.
            engine.MakeCurrent();
            Assert.True(UIPopUpManager.HasInstance);
            Assert.Same(managerA, UIPopUpManager.Instance);
            Assert.True(UIPopupGameTerm.IsAnswer);
            Assert.True(UIMenuHomeController.IsShowedWheelFortune);
            Assert.Equal(MenuTabMusic.TAB_UPLOAD, MenuTabMusic.currentTab);
            Assert.Equal(1, GameResultController.CountGamePlayed);
            Assert.Equal(4, UILeaderboardViewController.indexRank);
            Assert.Equal(7, LoadingSceneController.SceneTarget);
            Assert.Same(langA, Lang.Current);

            other.engine.MakeCurrent();
            Assert.Same(managerB, UIPopUpManager.Instance);
        }
        finally
        {
            // The first engine must be current again, even after a failed assertion, before the
            // inherited clean-up runs. A folder that is still in use is left behind and does not
            // fail the test.
            engine.MakeCurrent();
            try { Directory.Delete(other.engine.App.persistentDataPath, true); } catch (IOException) { }
        }
    }
}
