/*
 * Attaches to an existing button's object and passes its click straight to the sign-in call,
 * leaving the button's visibility and the loading screen alone.
 */
using Quorvia.Engine;
using Quorvia.Online;

namespace Quorvia.UI.Online;

/// <summary>A home-screen sign-in button: it signs in at once.</summary>
public sealed class UIHomeFacebook : MonoBehaviour
{
    public Button btnLogin = null!;

    public static UIHomeFacebook Attach(Button loginButton)
    {
        var ui = loginButton.gameObject.AddComponent<UIHomeFacebook>();
        ui.btnLogin = loginButton;
        loginButton.onClick += ui.OnClickLogin;
        return ui;
    }

    public void OnClickLogin() => FacebookController.Instance.SignIn();
}
