/*
 * Builds the rating card from a static template and handles its two choices. Build lays out the
 * title, stars, text and buttons while the popup is being made; Start later attaches the handlers.
 * Each handler tells GameManager first and then closes through the inherited ClosePopUp, while the
 * frame's own close button reaches neither handler.
 */
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Home;

/// <summary>
/// The rating request: Rate opens the store page, Never stops asking; closing it any other way
/// lets it ask again on a later day.
/// </summary>
public sealed class UIPopUpRateUs : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpRateUs", Build);

    public Button btnRate = null!, btnNever = null!;

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UIPopUpRateUs>(parent, Template.name, new Vector2(880, 900), "", closeButton: true);
        LocalizedText.Bind(card.Find("txtTitle")!.gameObject.GetComponent<Text>()!, "RATE_US");
        // The x positions step by 130 from -260 to 260, so the row is symmetric about 0 and the
        // 110-wide stars leave gaps of 20.
        for (int i = 0; i < 5; i++)
            UIKit.Picture(card, "imgStar" + i, new Vector2(-260 + i * 130, -170), new Vector2(110), "UI/star");
        LocalizedText.Label(card, "txtDescription", new Vector2(0, 20), new Vector2(740, 200), "RATE_US_TEXT", 44, Color.white, TextAlign.MiddleCenter, wrap: true);
        // The click actions are empty here because Start adds the instance handlers to onClick.
        popup.btnRate = LocalizedText.TextButton(card, "btnRate", new Vector2(0, 220), new Vector2(520, 130), "RATE_NOW", UIKit.Pink, static () => { });
        popup.btnNever = LocalizedText.TextButton(card, "btnNever", new Vector2(0, 360), new Vector2(520, 110), "NEVER", UIKit.Violet, static () => { }, 44);
        return popup;
    }

    protected override void Start()
    {
        base.Start();
        btnRate.playSound = btnNever.playSound = false; // closing plays it
        btnRate.onClick += OnButtonRate;
        btnNever.onClick += OnButtonNever;
    }

    public void OnButtonRate()
    {
        GameManager.Instance.OpenRate();
        ClosePopUp(true, false);
    }

    public void OnButtonNever()
    {
        GameManager.markRated();
        ClosePopUp(true, false);
    }
}
