namespace Quorvia.UI.Rewards;

/// <summary>The reward screens' notices (an advert that could not be shown...); tests catch them.</summary>
public static class RewardNotices
{
    private sealed class Hooks
    {
        public Action<string, string> Show = static (title, text) => UIPopUpManager.Instance.CreateNotificationPopUp(title, text, null, false);
    }

    /// <summary>Shows a notice with a title and a text.</summary>
    public static Action<string, string> Show
    {
        get => Engine.Engine.Current.Service<Hooks>().Show;
        set => Engine.Engine.Current.Service<Hooks>().Show = value;
    }
}
