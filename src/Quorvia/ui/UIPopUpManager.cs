using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Boot;

namespace Quorvia.UI;

/// <summary>
/// Opens popups: one reused instance per template, a dark backdrop behind open popups (a tap
/// on it closes the newest), the opening animation, and a back-key entry per opening. Each
/// scene that shows popups has its own; the newest is the current one.
/// </summary>
public sealed class UIPopUpManager : MonoBehaviour
{
    public const string QUIT_GAME_TEMPLATE = "Prefabs/UI_PopUp_QuitGame";
    public const int SORTING_ORDER = 100;

    // The current game's newest manager.
    private sealed class Slot { public UIPopUpManager? instance; }

    private static UIPopUpManager? Current => Engine.Engine.Current.FindService<Slot>()?.instance;

    public Image imgBlack = null!;
    public Transform parentObj = null!;
    public UIPopUpTemplate objNoti = UIPopUpNotification.Template, objNotiPlain = UIPopUpNotificationPlain.Template;
    /// <summary>A notice popup is open; others wait while it is.</summary>
    public bool isShowNotifi;
    /// <summary>The instances made so far, most recently opened first.</summary>
    public readonly List<UIPopUp> listPopUp = new();
    public Vector2 targetScale = Vector2.One;

    /// <summary>The current manager; one is made in the active scene when it has none.</summary>
    public static UIPopUpManager Instance
    {
        get
        {
            if (Current is { IsAlive: true } mgr) return mgr;
            return Create();
        }
    }

    public static bool HasInstance => Current is { IsAlive: true };

    /// <summary>True while a notice popup of the current manager is open.</summary>
    public static bool IsNoticeShown => Current is { IsAlive: true, isShowNotifi: true };

    /// <summary>Builds the manager's canvas (backdrop and popup parent) in the active scene.</summary>
    public static UIPopUpManager Create()
    {
        var root = UIKit.CanvasRoot("PopUpCanvas", SORTING_ORDER);
        var black = UIKit.Panel(root.transform, "imgBlack", new Vector2(540, 960), new Vector2(1080, 1920), new Color(0.02f, 0f, 0.06f, 0.72f));
        var backdrop = black.gameObject.AddComponent<BackdropButton>();
        backdrop.playSound = false;
        black.gameObject.SetActive(false);
        var parent = UIKit.Node(root.transform, "PopUpParent", new Vector2(540, 960), new Vector2(1080, 1920));
        var mgr = root.AddComponent<UIPopUpManager>();
        mgr.imgBlack = black;
        mgr.parentObj = parent.transform;
        backdrop.onClick += mgr.CloseNewestPopUp;
        return mgr;
    }

    protected override void Awake()
    {
        m_engine.Service<Slot>().instance = this;
        targetScale = Vector2.One;
    }

    protected override void OnDestroy()
    {
        var slot = m_engine.FindService<Slot>();
        if (slot != null && slot.instance == this) slot.instance = null;
    }

    /// <summary>Opens a popup with the backdrop, an opening animation and a back-key entry.</summary>
    public UIPopUp CreatePopUp(UIPopUpTemplate template, PopUpAppearType appearType, float timeAnimationAppear, Vector2 pos, bool keepScale)
    {
        if (!imgBlack.gameObject.activeSelf) imgBlack.gameObject.SetActive(true);
        var popUp = CreatePopUp(template, keepScale);
        if (appearType != PopUpAppearType.None) PopUpAppear(popUp, appearType, timeAnimationAppear, pos);
        FlowHooks.AddButtonBackAction(CloseNewestPopUp);
        return popUp;
    }

    /// <summary>Shows the template's instance (made on first use) with no backdrop, animation or back-key entry.</summary>
    public UIPopUp CreatePopUp(UIPopUpTemplate template, bool keepScale)
    {
        var popUp = listPopUp.Find(p => p.IsAlive && p.name == template.name);
        if (popUp != null)
        {
            listPopUp.Remove(popUp);
            listPopUp.Insert(0, popUp);
        }
        else
        {
            popUp = template.build(parentObj);
            popUp.name = template.name;
            listPopUp.Insert(0, popUp);
            popUp.transform.localScale = keepScale ? Vector2.One : targetScale;
        }
        popUp.transform.SetAsLastSibling();
        popUp.gameObject.SetActive(true);
        m_engine.UI.FocusLayer(popUp.transform); // a keyboard player goes on in the popup
        return popUp;
    }

    public void PopUpAppear(UIPopUp popUp, PopUpAppearType type, float timeAnimation, Vector2 pos)
    {
        var t = popUp.transform;
        Tween.Kill(popUp.gameObject);
        switch (type)
        {
            case PopUpAppearType.MoveDownToUp:
                // The canvas grows downwards, so "below" is +1000.
                t.localPosition = new Vector2(0, 1000);
                Tween.MoveLocal(t, Vector2.Zero, timeAnimation).SetEase(Ease.OutBack);
                break;
            case PopUpAppearType.ScaleSmallToBig:
                t.localScale = targetScale * 0.7f;
                Tween.Scale(t, targetScale, timeAnimation).SetEase(Ease.OutBack);
                break;
            case PopUpAppearType.ScaleFromButton:
                // Starts small on the button and grows into the full screen rectangle.
                t.position = pos;
                t.size = parentObj.size;
                t.localScale = new Vector2(0.2f, 0.2f);
                Tween.Scale(t, targetScale, timeAnimation).SetEase(Ease.InOutQuad);
                Tween.MoveLocal(t, Vector2.Zero, timeAnimation).SetEase(Ease.InOutQuad);
                break;
        }
    }

    public void DisablePopUp(UIPopUp popUp)
    {
        if (listPopUp.Contains(popUp)) popUp.gameObject.SetActive(false);
        bool anyActive = listPopUp.Exists(p => p.IsAlive && p.gameObject.activeSelf);
        if (!anyActive && imgBlack.gameObject.activeSelf) imgBlack.gameObject.SetActive(false);
    }

    /// <summary>Closes the most recently opened popup that is still shown, as the back key would.</summary>
    public void CloseNewestPopUp()
    {
        foreach (var p in listPopUp)
        {
            if (!p.IsAlive || !p.gameObject.activeSelf) continue;
            p.ClosePopUp(false, true);
            return;
        }
    }

    /// <summary>A notice with a title and a text; the action runs when it is dismissed, however that happens.</summary>
    public UIPopUpNotificationBase CreateNotificationPopUp(string title, string description, Action? action, bool plainText)
    {
        isShowNotifi = true;
        var popUp = (UIPopUpNotificationBase)CreatePopUp(plainText ? objNotiPlain : objNoti, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
        popUp.SetUp(title, description, action);
        return popUp;
    }

    public UIPopUp CreatePopupQuitGame()
    {
        Debug.Log("CreatePopupQuitGame");
        return CreatePopUp(PopUpTemplates.Load(QUIT_GAME_TEMPLATE), PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
    }
}
