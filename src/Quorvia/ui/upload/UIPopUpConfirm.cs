/*
 * Puts a yes/no question on screen and runs the caller's action only when yes is pressed. Ask
 * creates the popup from Template, whose Build makes the widgets, then fills in the texts and the
 * action. The no button and a yes press both end in ClosePopUp, which drops the stored action.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Upload;

/// <summary>A yes/no question; the action runs on yes only.</summary>
public sealed class UIPopUpConfirm : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpConfirm", Build);

    public Text txtTitle = null!, txtDescription = null!;
    public Button btnYes = null!, btnNo = null!;
    private Action? m_onYes;

    public static UIPopUpConfirm Ask(string title, string question, Action onYes)
    {
        var popup = (UIPopUpConfirm)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.3f, Vector2.Zero, false);
        popup.txtTitle.text = title;
        popup.txtDescription.text = question;
        popup.m_onYes = onYes;
        return popup;
    }

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UIPopUpConfirm>(parent, Template.name, new Vector2(860, 640), "", closeButton: true);
        popup.txtTitle = card.Find("txtTitle")!.gameObject.GetComponent<Text>()!;
        popup.txtDescription = UIKit.Label(card, "txtDescription", new Vector2(0, -40), new Vector2(720, 200), "", 44, UIKit.Text2, TextAlign.MiddleCenter, wrap: true);
        popup.btnNo = UIKit.TextButton(card, "btnNo", new Vector2(-190, 190), new Vector2(330, 130), Lang.Get("NO"), UIKit.Violet, () => popup.ClosePopUp(true, false));
        popup.btnYes = UIKit.TextButton(card, "btnYes", new Vector2(190, 190), new Vector2(330, 130), Lang.Get("YES"), UIKit.Pink, popup.OnButtonYes);
        return popup;
    }

    public void OnButtonYes()
    {
        // Copied before closing because ClosePopUp clears m_onYes; the action then runs after the
        // close call, so a popup it opens comes after this one.
        var action = m_onYes;
        ClosePopUp(true, false);
        action?.Invoke();
    }

    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        // With the action gone, a second yes press while the popup closes finds null and runs
        // nothing.
        m_onYes = null;
        base.ClosePopUp(hasSound, closeByButtonBack);
    }
}
