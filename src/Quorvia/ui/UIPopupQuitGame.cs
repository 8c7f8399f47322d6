/*
 * Asks before the game is quit and saves the player's data on the way out. Build lays out the
 * frame and the buttons with empty handlers, and Start attaches the real ones to the instance.
 * Cancelling takes the inherited close path into ClosePopUp, which puts the question back on the
 * back key.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Boot;

namespace Quorvia.UI;

/// <summary>The quit question. Closing it leaves a back-key entry that asks again.</summary>
public sealed class UIPopupQuitGame : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopupQuitGame", Build);

    public Button btnQuitGame = null!, btnCancel = null!;

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UIPopupQuitGame>(parent, "UIPopupQuitGame", new Vector2(860, 640), GameText.Get("QUIT_GAME"), closeButton: true);
        UIKit.Label(card, "txtDescription", new Vector2(0, -40), new Vector2(720, 160), GameText.Get("QUIT_GAME_TEXT"), 46, UIKit.Text2, TextAlign.MiddleCenter, wrap: true);
        popup.btnCancel = UIKit.TextButton(card, "btnCancel", new Vector2(-190, 190), new Vector2(330, 130), GameText.Get("CANCEL"), UIKit.Violet, static () => { });
        popup.btnQuitGame = UIKit.TextButton(card, "btnQuitGame", new Vector2(190, 190), new Vector2(330, 130), GameText.Get("QUIT"), UIKit.Pink, static () => { });
        return popup;
    }

    protected override void Start()
    {
        base.Start();
        btnQuitGame.onClick += OnButtonQuitGame;
        btnCancel.playSound = false;
        btnCancel.onClick += OnButtonClosePopUp;
    }

    public void OnButtonQuitGame()
    {
        // Saving comes first because nothing after Quit can be relied on to run.
        FlowHooks.SaveLocalUserData();
        Application.Quit();
    }

    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        base.ClosePopUp(hasSound, closeByButtonBack);
        // AskAgain is static, so the entry left behind holds no reference to this closed popup.
        FlowHooks.AddButtonBackAction(AskAgain);
    }

    private static void AskAgain() => UIPopUpManager.Instance.CreatePopupQuitGame();
}
