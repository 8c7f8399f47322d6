using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Tests.Online;
using Quorvia.UI;
using Quorvia.UI.Results;
using Quorvia.Boot;

namespace Quorvia.Tests.Progression;

/// <summary>The whole game booted offline to the home screen, with helpers to reach the results of a run.</summary>
public abstract class BootedProgressTest : OnlineTest
{
    protected void BootQuiet()
    {
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD_IS_SHOW, DateText.Format(DateTime.Now));
        Quorvia.UI.Home.UIMenuHomeController.IsShowedWheelFortune = true;
        BootToHome();
        CloseHomePopups();
    }

    /// <summary>The results of a run of the song with this score, opened as the run would, and left to finish their sequence.</summary>
    protected GameResultController Results(SongDataModel song, int score, int stars = 0)
    {
        RunEnvironment.PlayMode = PlayMode.Normal;
        RunEnvironment.CurrentSong = song;
        CounterGame.Clear();
        CounterGame.AddValue(KeyCounter.Score, score);
        CounterGame.AddValue(KeyCounter.Star, stars);
        GameResultController.CountGamePlayed = 0;     // no free-diamond offer over the buttons
        GameResultController.randomPercent = () => 99;
        engine.Scenes.LoadScene(ResultScreen.INDEX);
        host.Frame();
        Until(() => GameResultController.Instance is { isSequenceDone: true }, "the results sequence");
        host.RunFor(1.5f); // the buttons slide in
        return GameResultController.Instance!;
    }

    protected static SongDataModel FirstSong() => FlowHooks.ListAllSongs().First(s => s.Type != 2 && s.LvToUnlock <= 1);

    /// <summary>The profile as it is on disk now.</summary>
    protected static UserDataModel? Saved() =>
        SaveStore.TryRead(ProfileStore.ENTRY, true, out var text, out _) ? ProfileStore.Parse(text, out _) : null;

    protected static bool Open<T>() where T : UIPopUp =>
        UIPopUpManager.HasInstance && UIPopUpManager.Instance.listPopUp.Any(p => p is T && p.IsAlive && p.gameObject.activeSelf);

    public override void Dispose()
    {
        GameResultController.ResetSession();
        CounterGame.Clear();
        base.Dispose();
    }
}
