
namespace Quorvia.UI;

/// <summary>A notice that shows its text exactly as given.</summary>
public sealed class UIPopUpNotificationPlain : UIPopUpNotificationBase
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpNotificationPlain", p => BuildNotice<UIPopUpNotificationPlain>(p, "UIPopUpNotificationPlain"));

    protected override string Present(string description) => description ?? "";
}
