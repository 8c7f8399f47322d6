using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Skins;

namespace Quorvia.UI.Appearance;

/// <summary>
/// Keeps an image on the current home theme's background: the theme in force when it becomes
/// active, and each new one at once while it is shown.
/// </summary>
public sealed class UIThemeBackground : MonoBehaviour
{
    public Image? image;
    private readonly Action<object?> m_onThemeChange;

    public UIThemeBackground() { m_onThemeChange = p => Show(p as ThemesDataModel); }

    /// <summary>Puts the component on a background image (the home screen's "imgBackground").</summary>
    public static UIThemeBackground Attach(Image image)
    {
        var c = image.gameObject.AddComponent<UIThemeBackground>();
        c.image = image;
        if (ThemesManager.HasInstance) c.Show(ThemesManager.Instance.CurrentThemes);
        return c;
    }

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.ChangeThemes, m_onThemeChange);
        if (ThemesManager.HasInstance) Show(ThemesManager.Instance.CurrentThemes);
    }

    protected override void OnDisable()
    {
        if (EventDispatcher.HasInstance) this.RemoveListener(EventID.ChangeThemes, m_onThemeChange);
    }

    public void Show(ThemesDataModel? theme)
    {
        image ??= GetComponent<Image>();
        if (image == null || theme == null || string.IsNullOrEmpty(theme.BG) || !Resources.Exists(theme.BG, ".png")) return;
        image.sprite = theme.BG;
        image.color = Color.white;
        image.gradientBottom = null;
    }
}
