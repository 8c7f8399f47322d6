namespace Quorvia.UI;

/// <summary>Tells the player a page could not be opened, and where it is, so nothing is a dead end.</summary>
public static class BrowserNotice
{
    public static void Show(string url)
    {
        if (!UIPopUpManager.HasInstance) return;
        UIPopUpManager.Instance.CreateNotificationPopUp(GameText.Get("NOTICE"), GameText.Format("NO_BROWSER", url), null, plainText: true);
    }
}
