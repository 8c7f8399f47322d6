using Quorvia.Engine;

namespace Quorvia.UI.Online;

/// <summary>
/// The account area of a panel: shows the sign-in buttons or the sign-out button and opens the
/// account-sync choice when a cloud profile arrives. (Entry point only so far.)
/// </summary>
public sealed class UIFacebook : MonoBehaviour
{
    public readonly List<Button> btnLogin = new();
    public Button? btnLogOut;

    /// <summary>Puts the account logic on <paramref name="area"/> with its buttons (made by the panel).</summary>
    public static UIFacebook Attach(GameObject area, IEnumerable<Button> loginButtons, Button? logoutButton)
    {
        var ui = area.AddComponent<UIFacebook>();
        ui.btnLogin.AddRange(loginButtons);
        ui.btnLogOut = logoutButton;
        foreach (var b in ui.btnLogin) b.onClick += static () => Quorvia.Online.FacebookController.Instance.SignIn();
        if (logoutButton != null) logoutButton.onClick += static () => Quorvia.Online.FacebookController.Instance.SignOut();
        logoutButton?.gameObject.SetActive(false);
        return ui;
    }
}
