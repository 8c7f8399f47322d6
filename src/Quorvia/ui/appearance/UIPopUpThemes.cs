/*
 * Lets the player pick the home theme from two rows of cards. Show loads the themes before asking
 * the popup manager for the popup, and Build turns each loaded theme into a card through AddCard.
 * The cards fill themeButtons and inUseTags in step, and UpdateView reads both by the same
 * position to move the frame and switch the tags. It runs after a choice and on a ChangeThemes
 * event while the popup is enabled, taking the theme in force from ThemesManager, not from the
 * event.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Skins;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Appearance;

/// <summary>
/// The home theme picker: the seven home themes as cards ("btnTheme_&lt;index&gt;") with a
/// preview of their background. Choosing one makes it the home theme at once (stored, and
/// announced, so the background behind the popup changes); the card in use is marked.
/// </summary>
public sealed class UIPopUpThemes : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_Themes", Build);

    private static readonly Vector2 CardSize = new(212, 452);
    private static readonly Vector2 PreviewSize = new(190, 338);

    public readonly List<Button> themeButtons = new();
    public readonly List<GameObject> inUseTags = new();
    public Image imgSelected = null!;
    /// <summary>
    /// Kept in a field so that OnDisable removes the same delegate that OnEnable registered; a
    /// fresh lambda would not match.
    /// </summary>
    private readonly Action<object?> m_onThemeChange;

    public UIPopUpThemes() { m_onThemeChange = _ => UpdateView(); }

    public static void Open() => Show();

    public static UIPopUpThemes Show()
    {
        ThemesManager.Instance.LoadAllThemes();
        return (UIPopUpThemes)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
    }

    private static UIPopUp Build(Transform parent)
    {
        var themes = ThemesManager.Instance.LoadAllThemes();
        var (popup, card) = BuildFrame<UIPopUpThemes>(parent, Template.name, new Vector2(1000, 1220), Lang.Get("THEMES"), closeButton: true);
        // Created before the cards so that it lies behind them; being 20 units larger each way, it
        // shows as a 10-unit rim.
        popup.imgSelected = UIKit.Panel(card, "imgSelected", Vector2.Zero, CardSize + new Vector2(20, 20), UIKit.Pink, 36, UIKit.Cyan);
        for (int i = 0; i < themes.Length; i++)
        {
            // An empty slot gets no card but keeps its place in the row, so positions in
            // themeButtons can differ from positions in themes.
            if (themes[i] is not { } theme) continue;
            // Four cards on the first row, the rest centred on the second.
            int row = i < 4 ? 0 : 1, inRow = row == 0 ? Math.Min(4, themes.Length) : themes.Length - 4;
            int col = row == 0 ? i : i - 4;
            // Centres the row on x = 0 with a step of 236 (212 + 24). Four cards land at -354,
            // -118, 118 and 354, three at -236, 0 and 236.
            float x = (col - (inRow - 1) / 2f) * (CardSize.X + 24);
            float y = row == 0 ? -185 : 290;
            popup.AddCard(card, theme, new Vector2(x, y));
        }
        return popup;
    }

    private void AddCard(Transform card, ThemesDataModel theme, Vector2 pos)
    {
        var go = UIKit.Node(card, "btnTheme_" + theme.index, pos, CardSize);
        var back = go.AddComponent<Image>();
        back.color = UIKit.Violet;
        back.cornerRadius = 28;
        back.gradientBottom = UIKit.CardBottom;
        var b = go.AddComponent<Button>();
        b.onClick += () => Choose(theme);
        b.hoverTint = new Color(1.45f, 1.35f, 1.5f); // the dark card needs a stronger lift to show the hover
        themeButtons.Add(b);

        var preview = UIKit.Panel(go.transform, "imgPreview", new Vector2(0, -47), PreviewSize, UIKit.BackTop, 18, UIKit.BackBottom);
        // Without the picture the panel keeps its gradient; with it, the tint and gradient are
        // cleared so the picture shows in its own colours.
        if (Resources.Exists(theme.BG, ".png")) { preview.sprite = theme.BG; preview.color = Color.white; preview.gradientBottom = null; }
        if (Resources.Exists(theme.IconBG, ".png"))
        {
            UIKit.Panel(go.transform, "imgIconRing", new Vector2(0, 112), new Vector2(104, 104), UIKit.CardTop, 52);
            UIKit.Picture(go.transform, "imgIcon", new Vector2(0, 112), new Vector2(92, 92), theme.IconBG);
        }
        var name = UIKit.Label(go.transform, "txtName", new Vector2(0, 190), new Vector2(CardSize.X - 12, 56), "", 30, Color.white);
        name.outline = 2; name.outlineColor = UIKit.BackTop;
        LocalizedText.BindFitted(name, () => NameOf(theme), 22);

        var tag = UIKit.Panel(go.transform, "imgInUse", new Vector2(0, -190), new Vector2(150, 50), UIKit.Pink, 25).gameObject;
        LocalizedText.BindFitted(UIKit.Label(tag.transform, "txtInUse", Vector2.Zero, new Vector2(144, 46), "", 28, Color.white), static () => Lang.Get("IN_USE"), 20);
        tag.SetActive(false);
        inUseTags.Add(tag);
    }

    /// <summary>The theme's name in the player's language ("Themes/Themes_Cho/BG" → THEME_NAME_CHO).</summary>
    public static string NameOf(ThemesDataModel theme)
    {
        // A path without a slash gives an empty name and skips the lookup. A folder without the
        // prefix is used whole, so "Neon/BG" gives THEME_NAME_NEON.
        var folder = theme.BG.Split('/') is { Length: >= 2 } parts ? parts[^2] : "";
        var suffix = folder.StartsWith("Themes_", StringComparison.Ordinal) ? folder["Themes_".Length..] : folder;
        return suffix.Length == 0 ? "" : Lang.Get("THEME_NAME_" + suffix.ToUpperInvariant());
    }

    public void Choose(ThemesDataModel theme)
    {
        // The theme changes first because UpdateView reads it back from the manager.
        ThemesManager.Instance.ChangeThemes(theme);
        UpdateView();
    }

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.ChangeThemes, m_onThemeChange);
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (EventDispatcher.HasInstance) this.RemoveListener(EventID.ChangeThemes, m_onThemeChange);
    }

    public override void UpdateView()
    {
        int current = ThemesManager.HasInstance ? ThemesManager.Instance.CurrentThemes?.index ?? -1 : -1;
        bool marked = false;
        for (int i = 0; i < themeButtons.Count; i++)
        {
            // Matched by name because list positions need not equal theme indexes. When current is
            // -1, for no manager or no theme, a card matches only if its own index is -1; with no
            // match the frame is hidden.
            bool inUse = themeButtons[i].name == "btnTheme_" + current;
            inUseTags[i].SetActive(inUse);
            if (!inUse) continue;
            marked = true;
            // The frame and the cards share a parent, so the local position can be copied as it
            // is.
            imgSelected.transform.localPosition = themeButtons[i].transform.localPosition;
        }
        imgSelected.gameObject.SetActive(marked);
    }
}
