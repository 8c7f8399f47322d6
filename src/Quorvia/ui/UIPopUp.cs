using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Boot;

namespace Quorvia.UI;

/// <summary>
/// A popup screen as a template: its name (the name every instance carries) and the code that
/// builds an instance, inactive, under a parent.
/// </summary>
public sealed record UIPopUpTemplate(string name, Func<Transform, UIPopUp> build);

/// <summary>
/// Base of every popup screen: an optional close button, a refresh each time it is shown, and
/// closing through the popup manager and the back-button stack.
/// </summary>
public class UIPopUp : MonoBehaviour
{
    public Button? btnClosePopUp;

    protected override void Start()
    {
        if (btnClosePopUp != null)
        {
            btnClosePopUp.playSound = false; // closing plays the sound itself
            btnClosePopUp.onClick += OnButtonClosePopUp;
        }
    }

    protected override void OnEnable() => UpdateView();

    /// <summary>Refreshes the contents; called each time the popup becomes active.</summary>
    public virtual void UpdateView() { }

    public void OnButtonClosePopUp() => ClosePopUp(true, false);

    /// <summary>Hides the popup; unless the back key closed it, drops the back-key entry its opening pushed.</summary>
    public virtual void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        if (hasSound) FlowHooks.PlayButtonSound();
        UIPopUpManager.Instance.DisablePopUp(this);
        if (!closeByButtonBack) FlowHooks.RemoveButtonBackAction(null);
    }

    /// <summary>
    /// The usual popup frame: a full-screen root (inactive until opened), a rounded card with a
    /// neon edge that stops taps reaching the backdrop, a title and a close button top-right.
    /// </summary>
    public static (T popup, Transform card) BuildFrame<T>(Transform parent, string name, Vector2 cardSize, string title, bool closeButton)
        where T : UIPopUp, new()
    {
        var root = new GameObject(name, parent);
        root.SetActive(false);
        root.transform.size = new Vector2(1080, 1920);
        var popup = root.AddComponent<T>();
        UIKit.Panel(root.transform, "imgCardEdge", Vector2.Zero, cardSize + new Vector2(10, 10), UIKit.Pink, 54, UIKit.Cyan);
        var card = UIKit.Panel(root.transform, "imgCard", Vector2.Zero, cardSize, UIKit.CardTop, 48, UIKit.CardBottom);
        card.raycastTarget = true;
        UIKit.Label(card.transform, "txtTitle", new Vector2(0, -cardSize.Y / 2 + 110), new Vector2(cardSize.X - 240, 110), title, 64, Color.white);
        if (closeButton)
            popup.btnClosePopUp = UIKit.IconButton(card.transform, "btnClosePopUp", new Vector2(cardSize.X / 2 - 80, -cardSize.Y / 2 + 80), 110,
                "UI/close", UIKit.Violet, static () => { });
        return (popup, card.transform);
    }
}
