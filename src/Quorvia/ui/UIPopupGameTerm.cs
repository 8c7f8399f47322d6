/*
 * Asks the player to accept or decline personalised adverts and records the reply. Create builds
 * the whole tree in code, wires the four buttons to the new instance and starts the opening
 * animation. The two link buttons only open a page and leave the question standing, while accept
 * and reject both end in Answer. Answer writes the preferences, sets the run-wide IsAnswer flag,
 * hides the popup and logs the choice.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Boot;

namespace Quorvia.UI;

/// <summary>
/// The terms question at first start: the privacy policy and terms pages, and accept or decline
/// of personalised adverts. The answer is stored once per installation.
/// </summary>
public sealed class UIPopupGameTerm : MonoBehaviour
{
    public const string RESOURCE = "UI_Popup_GameTerm";
    public const string ANALYTICS_EVENT = "USER_ANSWERS_CONSENT_ADS";

    private sealed class Answered { public bool value; }

    /// <summary>The player has answered in this run of the game.</summary>
    public static bool IsAnswer
    {
        // A missing Answered service counts as not answered. The stored preferences are not
        // consulted here, so the flag says nothing about an earlier run.
        get => Engine.Engine.Current.FindService<Answered>()?.value == true;
        set => Engine.Engine.Current.Service<Answered>().value = value;
    }

    public Button btnPolicy = null!, btnTerms = null!, btnAccept = null!, btnReject = null!;
    public Transform card = null!;

    /// <summary>Builds the popup with its own backdrop inside <paramref name="canvas"/> and plays its opening.</summary>
    public static UIPopupGameTerm Create(Transform canvas)
    {
        var root = UIKit.Node(canvas, "UIPopupGameTerm", new Vector2(540, 960), new Vector2(1080, 1920));
        var popup = root.AddComponent<UIPopupGameTerm>();
        var black = UIKit.Panel(root.transform, "imgBlack", Vector2.Zero, new Vector2(1080, 1920), new Color(0.02f, 0f, 0.06f, 0.72f));
        black.raycastTarget = true; // the question has to be answered
        var body = UIKit.Node(root.transform, "Body", Vector2.Zero, new Vector2(1080, 1920));
        var size = new Vector2(900, 1100);
        // The edge is 910 by 1110 behind a 900 by 1100 card, so a rim 5 units wide shows on each
        // side.
        UIKit.Panel(body.transform, "imgCardEdge", Vector2.Zero, size + new Vector2(10, 10), UIKit.Pink, 54, UIKit.Cyan);
        var card = UIKit.Panel(body.transform, "imgCard", Vector2.Zero, size, UIKit.CardTop, 48, UIKit.CardBottom);
        card.raycastTarget = true;
        var c = card.transform;
        UIKit.Label(c, "txtTitle", new Vector2(0, -430), new Vector2(800, 110), GameText.Get("TERMS_TITLE"), 64, Color.white);
        UIKit.Label(c, "txtDescription", new Vector2(0, -170), new Vector2(780, 380), GameText.Get("TERMS_TEXT"), 44, UIKit.Text2, TextAlign.MiddleCenter, wrap: true);
        popup.btnPolicy = UIKit.TextButton(c, "btnPolicy", new Vector2(-200, 110), new Vector2(360, 110), GameText.Get("PRIVACY_POLICY"), UIKit.Violet, popup.OnButtonPolicy, 40);
        popup.btnTerms = UIKit.TextButton(c, "btnTerms", new Vector2(200, 110), new Vector2(360, 110), GameText.Get("TERMS_OF_SERVICE"), UIKit.Violet, popup.OnButtonTerms, 40);
        popup.btnAccept = UIKit.TextButton(c, "btnAccept", new Vector2(0, 290), new Vector2(560, 140), GameText.Get("ACCEPT"), UIKit.Pink, popup.OnButtonAccept, 56);
        popup.btnReject = UIKit.TextButton(c, "btnReject", new Vector2(0, 440), new Vector2(400, 110), GameText.Get("REJECT"), UIKit.Violet, popup.OnButtonReject, 44);
        // Body holds both the edge and the card, so scaling it resizes them together while
        // imgBlack, its sibling, keeps its full size.
        popup.card = body.transform;
        // The opening starts at 70 percent, with the 900-wide card at 630, and OutBack overshoots
        // full size before settling.
        body.transform.localScale = new Vector2(0.7f);
        Tween.Scale(body.transform, Vector2.One, 0.4f).SetEase(Ease.OutBack);
        return popup;
    }

    public void OnButtonPolicy() => FlowHooks.OpenUrl(ORV.StaticsString.LINK_POLICY);

    public void OnButtonTerms() => FlowHooks.OpenUrl(ORV.StaticsString.LINK_TERM);

    public void OnButtonAccept() => Answer(true);

    public void OnButtonReject() => Answer(false);

    private void Answer(bool accept)
    {
        // Set to 1 for either reply: this key records that the question was answered, and
        // CONFIG_USER_ADS holds which way.
        PlayerPrefs.SetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.CONFIG_USER_ADS, accept ? 1 : 0);
        IsAnswer = true;
        gameObject.SetActive(false);
        FlowHooks.LogAnalyticsEvent(ANALYTICS_EVENT, accept ? "true" : "false");
    }
}
