using System.Collections;
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI;
using Quorvia.UI.Localisation;

namespace Quorvia.Gameplay;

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
        root.transform.size = new Vector2(BoardUnits.CANVAS_WIDTH, BoardUnits.CANVAS_HEIGHT);
        var tip = root.AddComponent<UIPopUpFirstPlayTip>();
        var cover = UIKit.Panel(root.transform, "btnTip", Vector2.Zero, new Vector2(BoardUnits.CANVAS_WIDTH, BoardUnits.CANVAS_HEIGHT), Color.black.WithAlpha(0.01f));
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
        return camera.WorldToScreenPoint(new Vector2(-1.5f * QuorviaGamePlay.OFFSET_POSITION, -camera.orthographicSize + BoardUnits.TILE_HEIGHT));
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
