using System.Numerics;
using Quorvia.Engine;

namespace Quorvia.UI;

/// <summary>
/// A notice: title, text, an OK button and a close button. Its action runs when it is
/// dismissed by any means (OK, close, back key, backdrop), not only on OK.
/// </summary>
public abstract class UIPopUpNotificationBase : UIPopUp
{
    public Text txtTitle = null!, txtDescription = null!;
    public Button btnConfirm = null!;
    public Action? actionConfirm;

    protected override void Start()
    {
        base.Start();
        btnConfirm.onClick += OnButtonClosePopUp;
    }

    public void SetUp(string title, string description, Action? action)
    {
        txtTitle.text = title;
        txtDescription.text = Present(description);
        actionConfirm = action;
    }

    /// <summary>How the description is shown.</summary>
    protected abstract string Present(string description);

    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        base.ClosePopUp(hasSound, closeByButtonBack);
        UIPopUpManager.Instance.isShowNotifi = false;
        // Taken off first, so a popup reopened by the action keeps its new one.
        var action = actionConfirm;
        actionConfirm = null;
        action?.Invoke();
    }

    protected static T BuildNotice<T>(Transform parent, string name) where T : UIPopUpNotificationBase, new()
    {
        var (popup, card) = BuildFrame<T>(parent, name, new Vector2(880, 760), "", closeButton: true);
        popup.txtTitle = card.Find("txtTitle")!.gameObject.GetComponent<Text>()!;
        popup.txtDescription = UIKit.Label(card, "txtDescription", new Vector2(0, -20), new Vector2(760, 360), "", 44, Color.white, TextAlign.MiddleCenter, wrap: true);
        popup.btnConfirm = UIKit.TextButton(card, "btnConfirm", new Vector2(0, 260), new Vector2(420, 130), GameText.Get("OK"), UIKit.Pink, static () => { });
        return popup;
    }
}
