using System.Text.RegularExpressions;

namespace Quorvia.UI;

/// <summary>A notice whose text may carry style tags; the tags are dropped for display.</summary>
public sealed class UIPopUpNotification : UIPopUpNotificationBase
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpNotification", p => BuildNotice<UIPopUpNotification>(p, "UIPopUpNotification"));

    private static readonly Regex StyleTag = new(@"</?(b|i|u|s|color|size|sup|sub)(=[^>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    protected override string Present(string description) => StyleTag.Replace(description ?? "", "");
}
