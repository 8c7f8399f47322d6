using System.Collections;
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI;
using Quorvia.UI.Localisation;

namespace Quorvia.Gameplay;

/// <summary>
/// The end of a run and what comes before it: the continue popup on game over, the way to the
/// results, the back key to home, the endless-mode question and the first-play tip.
/// </summary>
public sealed partial class MainGameSceneManager
{
    /// <summary>The results scene (scene 3).</summary>
    public const int RESULT_SCENE = ResultScreen.INDEX;
    /// <summary>Seconds the continue popup waits before the results; the scene may set another value.</summary>
    public static float continueTimeClose = 3f;
    /// <summary>Loads a scene by index directly (tests and the flow replace it).</summary>
    public static Action<int> loadScene = static index => SceneHelper.Instance.LoadScene(index, null, true);
    /// <summary>Stops the streamed song before leaving the run.</summary>
    public static Action stopMusic = static () => RunEnvironment.Transport.Stop();

    /// <summary>Tiles consumed by the run that went to the results (the results report them to the quests).</summary>
    public static int lastRunTilesConsumed;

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

/// <summary>
/// The tip of the very first run. The first tap moves its hand onto the start tile, the second
/// closes it; touches on the board are ignored while it is open.
/// </summary>
public sealed class UIPopUpFirstPlayTip : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpFirstPlayTip", Build);

    public Image imgHand = null!;
    public Text txtTip = null!;
    public int taps;

    public static UIPopUp Build(Transform parent)
    {
        var root = new GameObject("UIPopUpFirstPlayTip", parent);
        root.SetActive(false);
        root.transform.size = new Vector2(1080, 1920);
        var tip = root.AddComponent<UIPopUpFirstPlayTip>();
        var cover = UIKit.Panel(root.transform, "btnTip", Vector2.Zero, new Vector2(1080, 1920), Color.black.WithAlpha(0.01f));
        cover.raycastTarget = true;
        var button = cover.gameObject.AddComponent<BackdropButton>();
        button.onClick += tip.OnTap;
        UIKit.Panel(root.transform, "imgTipCard", new Vector2(0, -380), new Vector2(900, 330), UIKit.CardTop.WithAlpha(0.94f), 48, UIKit.CardBottom.WithAlpha(0.94f));
        UIKit.Label(root.transform, "txtTipTitle", new Vector2(0, -480), new Vector2(860, 90), Lang.Get("TIP_TITLE"), 60, UIKit.Gold);
        tip.txtTip = UIKit.Label(root.transform, "txtTip", new Vector2(0, -340), new Vector2(840, 180), Lang.Get("TIP_TAP"), 44, Color.white, TextAlign.MiddleCenter, wrap: true);
        tip.imgHand = UIKit.Picture(root.transform, "imgHand", new Vector2(0, 60), new Vector2(150, 150), "UI/star");
        return tip;
    }

    public override void UpdateView()
    {
        taps = 0;
        QuorviaGamePlay.IsTipOpen = true;
        imgHand.transform.localPosition = new Vector2(0, 60);
    }

    public void OnTap()
    {
        taps++;
        if (taps == 1)
        {
            // Onto the start tile, in the first lane near the bottom of the board.
            Tween.MoveLocal(imgHand.transform, new Vector2(-405, 560), 0.4f).SetEase(Ease.OutQuad);
            txtTip.text = Lang.Get("TIP_KEYS");
            return;
        }
        ClosePopUp(true, true); // opened without a back-key entry
    }

    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        QuorviaGamePlay.IsTipOpen = false;
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    protected override void OnDisable() => QuorviaGamePlay.IsTipOpen = false;
}
