using System.Collections;
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI;
using Quorvia.UI.Localisation;
using Quorvia.Boot;

namespace Quorvia.Gameplay;

/// <summary>
/// The end of a run and what comes before it: the continue popup on game over, the way to the
/// results, the back key to home, the endless-mode question and the first-play tip.
/// </summary>
public sealed partial class MainGameSceneManager
{
    /// <summary>The results scene (scene 3).</summary>
    public const int RESULT_SCENE = ResultScreen.INDEX;
    // What outlives one game scene, per game: its hooks and what the results read of the last run.
    private sealed class Shared
    {
        public float continueTimeClose = 3f;
        public Action<int> loadScene = static index => SceneHelper.Instance.LoadScene(index, null, true);
        public Action stopMusic = static () => RunEnvironment.Transport.Stop();
        public int lastRunTilesConsumed;
    }

    private static Shared S => Engine.Engine.Current.Service<Shared>();

    /// <summary>Seconds the continue popup waits before the results; the scene may set another value.</summary>
    public static float continueTimeClose { get => S.continueTimeClose; set => S.continueTimeClose = value; }
    /// <summary>Loads a scene by index directly (tests and the flow replace it).</summary>
    public static Action<int> loadScene { get => S.loadScene; set => S.loadScene = value; }
    /// <summary>Stops the streamed song before leaving the run.</summary>
    public static Action stopMusic { get => S.stopMusic; set => S.stopMusic = value; }

    /// <summary>Tiles consumed by the run that went to the results (the results report them to the quests).</summary>
    public static int lastRunTilesConsumed { get => S.lastRunTilesConsumed; set => S.lastRunTilesConsumed = value; }

    public UIPopUpTemplate popupContinue = UIPopUpContinue.Template;
    public UIPopUpTemplate popupTip = UIPopUpFirstPlayTip.Template;

    private Action<object?>? m_onGameOver;
    private Action? m_backHome;

    /// <summary>The popups of the run's start; one frame after the scene is built, so its loader has run.</summary>
    protected override void OnEnable()
    {
        QuorviaGamePlay.IsTipOpen = false;
        m_onGameOver ??= _ => OnGameOver();
        m_backHome ??= BackHome;
        this.RegisterListener(EventID.OnGameOver, m_onGameOver);
        FlowHooks.AddButtonBackAction(m_backHome);
        StartCoroutine(OpenStartPopups());
    }

    protected override void OnDisable()
    {
        if (m_onGameOver != null) this.RemoveListener(EventID.OnGameOver, m_onGameOver);
    }

    private IEnumerator OpenStartPopups()
    {
        yield return null;
        if (refusal != null) yield break;
        if (RunEnvironment.PlayMode == PlayMode.Normal && RunEnvironment.BestStarOfSong(RunEnvironment.CurrentSong) > 2)
            UIPopUpManager.Instance.CreatePopUp(UIPopupQuestionEndlessMode.Template, PopUpAppearType.MoveDownToUp, 0.4f, Vector2.Zero, false);
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 0) == 0)
        {
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
            // No backdrop: the board stays bright under the hand that points at the start tile.
            UIPopUpManager.Instance.CreatePopUp(popupTip, false);
        }
    }

    private void OnGameOver()
    {
        var popup = (UIPopUpContinue)UIPopUpManager.Instance.CreatePopUp(popupContinue, PopUpAppearType.None, 0.4f, Vector2.Zero, false);
        popup.timeClose = continueTimeClose;
        popup.Open();
    }

    private void BackHome() => loadScene(HomeScreen.INDEX);

    /// <summary>Leaves the run for the results.</summary>
    public void EndGame()
    {
        lastRunTilesConsumed = QuorviaGamePlay.Instance?.numTileConsumed ?? 0;
        if (RunEnvironment.IsPlayMusic) stopMusic();
        // A run opened on its own (tools, the command-line player) has no results scene to go to.
        if (!Engine.Engine.Current.Scenes.IsRegistered(ResultScreen.NAME)) { Debug.Log("No results scene: the run stays on its end"); return; }
        loadScene(RESULT_SCENE);
    }
}
