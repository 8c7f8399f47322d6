/*
 * Plays a results screen headlessly to check that back presses undo one layer at a time. The test
 * seeds a level, a song and a score, loads the results, and runs time forward until the rewards
 * have opened the diamond offer. It then sends two back actions: the first must remove the offer
 * and leave the scene alone, the second must load home. The controller and the counters hold
 * static state, which Dispose resets before the base class tears the game down.
 */
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Tests.TestSupport;
using Quorvia.UI;
using Quorvia.UI.Results;
using Quorvia.Boot;

namespace Quorvia.Tests.Menus;

/// <summary>The back key on the results: a popup the rewards opened closes first, the next press goes home.</summary>
public class ResultsBackKeyTests : EngineTest
{
    public override void Dispose()
    {
        GameResultController.ResetSession();
        CounterGame.Clear();
        base.Dispose();
    }

    [Fact]
    public void Back_closes_the_free_diamond_offer_before_it_leaves_the_results()
    {
        ProfileManager.Instance.Level = 5;
        RunEnvironment.CurrentSong = new SongDataModel { ID = 1, Name = "Candy Neon Wish", LvToUnlock = 5, Type = 1 };
        CounterGame.Clear();
        CounterGame.AddValue(KeyCounter.Score, 10);
        GameResultController.playSound = static _ => { };
        // A fixed roll keeps the rewards the same on each run.
        GameResultController.randomPercent = static () => 99;
        GameResultController.Register(engine.Scenes);
        // The builder does nothing because only the name of the scene reached is checked.
        engine.Scenes.Register(HomeScreen.INDEX, HomeScreen.NAME, _ => { });
        engine.Scenes.LoadScene(ResultScreen.INDEX);
        host.Frame();
        GameResultController.CountGamePlayed = 3; // the offer comes with these results
        host.RunFor(5f);
        Assert.Contains(UIPopUpManager.Instance.listPopUp, p => p is UIPopUpFreeDiamond && p.gameObject.activeSelf);

        FlowHooks.ExcuteButtonBackAction();
        host.RunFor(1f);
        Assert.Equal(ResultScreen.NAME, engine.Scenes.activeScene.name);
        Assert.DoesNotContain(UIPopUpManager.Instance.listPopUp, p => p is UIPopUpFreeDiamond && p.IsAlive && p.gameObject.activeSelf);

        FlowHooks.ExcuteButtonBackAction();
        Assert.True(host.RunUntil(() => engine.Scenes.activeScene.name == HomeScreen.NAME, 5), "the second back goes home");
    }
}
