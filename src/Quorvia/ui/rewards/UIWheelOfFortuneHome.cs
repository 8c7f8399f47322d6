/*
 * Shows the wheel's state on the home screen and starts a spin from there. CheckFree turns the
 * number of spins left into one of three looks; it runs on enable, after a press, and when the
 * wheel calls RefreshHomeWidget, the hook this widget fills while enabled. A press opens the wheel
 * popup and requests a turn at once.
 */
using System.Numerics;
using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>The home screen's wheel button: free, video (with the spins left) or spent for today.</summary>
public sealed class UIWheelOfFortuneHome : MonoBehaviour
{
    public GameObject btnFree = null!, btnVideo = null!, counter = null!;
    public Text txtCounter = null!;

    /// <summary>The widget at a position of the home screen's canvas.</summary>
    public static UIWheelOfFortuneHome Create(Transform parent, Vector2 pos)
    {
        var root = UIKit.Node(parent, "UIWheelOfFortuneHome", pos, new Vector2(200, 200));
        // Inactive while it is built, because OnEnable runs CheckFree, which needs the buttons and
        // counter assigned below.
        root.SetActive(false);
        var w = root.AddComponent<UIWheelOfFortuneHome>();
        w.btnFree = UIKit.IconButton(root.transform, "btnFree", Vector2.Zero, 170, "UI/wheel_icon", UIKit.Pink, w.OnButtonSpin).gameObject;
        w.btnVideo = UIKit.IconButton(root.transform, "btnVideo", Vector2.Zero, 170, "UI/wheel_icon", UIKit.Violet, w.OnButtonSpin).gameObject;
        // A spin from here now costs an advert.
        UIKit.Picture(w.btnVideo.transform, "imgVideo", new Vector2(-56, 56), new Vector2(64, 64), "UI/video");
        w.counter = UIKit.Panel(root.transform, "counter", new Vector2(60, -60), new Vector2(64, 64), UIKit.Pink, 32).gameObject;
        w.txtCounter = UIKit.Label(w.counter.transform, "txtCounter", Vector2.Zero, new Vector2(64, 64), "", 38, Color.white);
        root.SetActive(true);
        return w;
    }

    protected override void OnEnable()
    {
        WheelOfFortuneManager.RefreshHomeWidget = CheckFree;
        CheckFree();
    }

    protected override void OnDisable()
    {
        // Removes only its own callback, so a widget that registered later keeps its place.
        if (WheelOfFortuneManager.RefreshHomeWidget == CheckFree) WheelOfFortuneManager.RefreshHomeWidget = null;
    }

    public void CheckFree()
    {
        counter.SetActive(false);
        int left = RewardHooks.SpinsLeft();
        // With a limit of 5, 5 left shows the free button, 3 left the video button with a 3, and 0
        // left neither.
        if (left >= RewardHooks.MaxDailySpins())
        {
            btnFree.SetActive(true);
            btnVideo.SetActive(false);
            return;
        }
        btnFree.SetActive(false);
        btnVideo.SetActive(left > 0);
        if (left > 0)
        {
            counter.SetActive(true);
            txtCounter.text = left.ToString();
        }
    }

    public void OnButtonSpin()
    {
        var wheel = WheelOfFortuneManager.Open(PopUpAppearType.ScaleFromButton);
        wheel.OnButtonTurnWheel();
        CheckFree();
    }
}
