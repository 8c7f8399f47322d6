
/*
 * Maps each popup resource name to its template, so that UIPopUpManager can open the quit popup by
 * name.
 */
namespace Quorvia.UI;

/// <summary>The shipped popup templates by resource name.</summary>
public static class PopUpTemplates
{
    private static readonly IReadOnlyDictionary<string, UIPopUpTemplate> s_templates = new Dictionary<string, UIPopUpTemplate>(StringComparer.Ordinal)
    {
        [UIPopUpManager.QUIT_GAME_TEMPLATE] = UIPopupQuitGame.Template,
        [UIPopUpNotification.Template.name] = UIPopUpNotification.Template,
        [UIPopUpNotificationPlain.Template.name] = UIPopUpNotificationPlain.Template,
    };

    /// <summary>
    /// Names must match exactly, case included; an unknown one throws instead of returning null.
    /// </summary>
    public static UIPopUpTemplate Load(string resource) =>
        s_templates.TryGetValue(resource, out var t) ? t : throw new ArgumentException("No popup template " + resource);
}
