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
/// The tip of the very first run. The first tap moves its hand onto the start tile, where it
/// keeps tapping; the second closes the tip. Touches on the board are ignored while it is open.
/// </summary>
public sealed class UIPopUpFirstPlayTip : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpFirstPlayTip", Build);

    public const string HAND_PICTURE = "UI/hand";
    /// <summary>The tip of the hand's finger in its picture, as fractions of its width and height from the top left.</summary>
    public static readonly Vector2 HAND_TIP = new(70.5f / 256, 40.1f / 256);
    public static readonly Vector2 HAND_SIZE = new(220, 220);
    private static readonly Vector2 s_restPoint = new(0, 20);
    // The finger points up and to the left; between presses the hand lifts this far back along it.
    private static readonly Vector2 s_lift = new(9, 26);

    /// <summary>The hand's pivot, placed on the point it shows; the picture hangs from its finger's tip.</summary>
    public Transform hand = null!;
    public Image imgHand = null!;
    public Image imgTapRing = null!;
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
        LocalizedText.Label(root.transform, "txtTipTitle", new Vector2(0, -480), new Vector2(860, 90), "TIP_TITLE", 60, UIKit.Gold);
        tip.txtTip = UIKit.Label(root.transform, "txtTip", new Vector2(0, -340), new Vector2(840, 180), "", 44, Color.white, TextAlign.MiddleCenter, wrap: true);
        LocalizedText.Bind(tip.txtTip, () => Lang.Get(tip.taps == 0 ? "TIP_TAP" : "TIP_KEYS"));
        tip.hand = UIKit.Node(root.transform, "hand", s_restPoint, Vector2.Zero).transform;
        tip.imgTapRing = UIKit.Picture(tip.hand, "imgTapRing", Vector2.Zero, new Vector2(150, 150), "UI/Fx/glow");
        tip.imgTapRing.color = UIKit.Pink.WithAlpha(0);
        tip.imgHand = UIKit.Picture(tip.hand, "imgHand", (new Vector2(0.5f, 0.5f) - HAND_TIP) * HAND_SIZE, HAND_SIZE, HAND_PICTURE);
        return tip;
    }

    public override void UpdateView()
    {
        taps = 0;
        QuorviaGamePlay.IsTipOpen = true;
        Tween.Kill(hand.gameObject);
        hand.localPosition = s_restPoint;
        StopTapping();
        txtTip.GetComponent<LocalizedText>()?.Refresh();
    }

    public void OnTap()
    {
        taps++;
        if (taps == 1)
        {
            Tween.MoveLocal(hand, LocalPointOf(StartTilePoint()), 0.4f).SetEase(Ease.OutQuad).OnComplete(StartTapping);
            txtTip.GetComponent<LocalizedText>()?.Refresh();
            return;
        }
        ClosePopUp(true, true); // opened without a back-key entry
    }

    /// <summary>The centre of the start tile on the canvas; where it waits when the board has none.</summary>
    public static Vector2 StartTilePoint()
    {
        var camera = Engine.Engine.Current.Camera;
        var run = QuorviaGamePlay.Instance;
        if (run?.noteStart is { } start && start.gameObject.activeInHierarchy)
        {
            float half = start.heightInUnit / 2 * start.transform.lossyScale.Y;
            return camera.WorldToScreenPoint(start.transform.position + new Vector2(0, half));
        }
        return camera.WorldToScreenPoint(new Vector2(-1.5f * QuorviaGamePlay.OFFSET_POSITION, -camera.orthographicSize + 4.8f));
    }

    private Vector2 LocalPointOf(Vector2 canvas)
    {
        Matrix3x2.Invert(hand.parent!.localToRootMatrix, out var toLocal);
        return Vector2.Transform(canvas, toLocal);
    }

    // The hand presses START over and over, with a glow under its finger at each press.
    private void StartTapping()
    {
        if (!gameObject.activeInHierarchy) return;
        Tween.MoveLocal(imgHand.transform, imgHand.transform.localPosition + s_lift, 0.35f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        imgTapRing.transform.localScale = new Vector2(0.6f);
        Tween.Scale(imgTapRing.transform, 1.15f, 0.7f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Restart);
        Tween.Value(0.85f, 0f, 0.7f, a => imgTapRing.color = imgTapRing.color with { a = a }, imgTapRing).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Restart);
    }

    private void StopTapping()
    {
        Tween.Kill(imgHand.gameObject);
        Tween.Kill(imgTapRing.gameObject);
        Tween.Kill(imgTapRing);
        imgHand.transform.localPosition = (new Vector2(0.5f, 0.5f) - HAND_TIP) * HAND_SIZE;
        imgTapRing.color = imgTapRing.color with { a = 0 };
    }

    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        QuorviaGamePlay.IsTipOpen = false;
        StopTapping();
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    protected override void OnDisable() => QuorviaGamePlay.IsTipOpen = false;
}
