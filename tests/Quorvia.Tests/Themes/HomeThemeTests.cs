/*
 * Checks how the home theme is restored, changed, stored and announced. A listener registered in
 * the constructor records each ChangeThemes event, so the tests can compare the exact sequence of
 * announcements with the stored preference and the current model. The last test drives the same
 * path through the picker popup and looks at the background picture and the tags on its buttons.
 */
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Tests.TestSupport;
using Quorvia.Skins;
using Quorvia.UI;
using Quorvia.UI.Appearance;

namespace Quorvia.Tests.Themes;

public class HomeThemeTests : EngineTest
{
    /// <summary>
    /// Holds null for an event whose payload is not a theme model. xUnit builds a new instance for
    /// each case, so the list starts empty.
    /// </summary>
    private readonly List<ThemesDataModel?> m_posted = new();

    public HomeThemeTests() =>
        EventDispatcher.Instance.RegisterListener(EventID.ChangeThemes, p => m_posted.Add(p as ThemesDataModel));

    /// <summary>
    /// A payload that was no theme model shows up as -1, which no expected sequence contains.
    /// </summary>
    private int[] PostedIndexes => m_posted.Select(t => t?.index ?? -1).ToArray();

    [Theory]
    [InlineData(null, 0)]
    [InlineData(5, 5)]
    [InlineData(9, 0)]   // a stored number outside the seven themes
    [InlineData(-2, 0)]
    public void The_start_up_restores_the_stored_theme_and_announces_it(int? stored, int expected)
    {
        // With null the preference stays unset, which has to lead to theme 0 just as an
        // out-of-range number does.
        if (stored is { } s) PlayerPrefs.SetInt(PlayerPrefDefine.CURRENT_THEMES, s);
        var themes = ThemesManager.Instance;
        themes.Initialize();
        // The second call must not announce again, so one post is expected in total.
        themes.Initialize();
        Assert.Equal(expected, themes.CurrentThemes!.index);
        Assert.Equal(new[] { expected }, PostedIndexes);
        Assert.Equal("Themes/" + ThemesManager.THEMES_NAME[expected] + "/BG", themes.CurrentThemes.BG);
    }

    [Fact]
    public void Changing_by_number_takes_1_to_6_and_stores_it()
    {
        var themes = ThemesManager.Instance;
        themes.Initialize();
        m_posted.Clear();
        // Both numbers lie just outside 1 to 6. They are refused before the models are loaded,
        // which is why isLoadAllThemes is still false.
        themes.ChangeThemes(0);
        themes.ChangeThemes(7);
        Assert.Empty(m_posted);
        Assert.False(themes.isLoadAllThemes);

        themes.ChangeThemes(3);
        Assert.True(themes.isLoadAllThemes);
        Assert.Equal(Enumerable.Range(0, 7), themes.themesDataModels.Select(t => t!.index));
        Assert.Equal(3, PlayerPrefs.GetInt(PlayerPrefDefine.CURRENT_THEMES, -1));
        Assert.Equal(new[] { 3 }, PostedIndexes);
        Assert.Equal("Themes/Themes_Cho/BG", m_posted[0]!.BG);

        // The model form: the current theme again does nothing, another one is stored and posted.
        themes.ChangeThemes(themes.themesDataModels[3]!);
        // Theme 0 is refused by number but accepted as a model, so this is the way back to the
        // first theme.
        themes.ChangeThemes(themes.themesDataModels[0]!);
        Assert.Equal(new[] { 3, 0 }, PostedIndexes);
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefDefine.CURRENT_THEMES, -1));
        // Without an argument the current theme is announced again, which adds the second 0.
        themes.ChangeThemes();
        Assert.Equal(new[] { 3, 0, 0 }, PostedIndexes);
    }

    [Fact]
    public void The_picker_changes_the_home_background_at_once_and_marks_the_theme_in_use()
    {
        OpenScene("Home");
        ThemesManager.Instance.Initialize();
        var canvas = UIKit.CanvasRoot("Canvas", 0);
        // The background starts with the picture of theme 0, so the later change to theme 4 can be
        // seen on it.
        UIKit.Background(canvas.transform, "Themes/Themes_Macdinh/BG");
        var bg = canvas.transform.Find("imgBackground")!.gameObject.GetComponent<Image>()!;
        UIThemeBackground.Attach(bg);
        m_posted.Clear();

        UIPopUpThemes.Open();
        host.RunFrames(30);
        var popup = GameObject.FindObjectOfType<UIPopUpThemes>()!;
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "btnTheme_" + i), popup.themeButtons.Select(b => b.name));
        Assert.True(SceneQuery.IsVisible(engine, "btnTheme_6"));

        Assert.True(host.Click("btnTheme_4"));
        Assert.Equal("Themes/Themes_Tho/BG", bg.sprite);
        Assert.Equal(new[] { 4 }, PostedIndexes);
        Assert.Equal(4, PlayerPrefs.GetInt(PlayerPrefDefine.CURRENT_THEMES, -1));
        Assert.Equal(new[] { false, false, false, false, true, false, false }, popup.inUseTags.Select(t => t.activeSelf));

        // The first theme is chosen by its model, so it works from the picker too.
        Assert.True(host.Click("btnTheme_0"));
        Assert.Equal("Themes/Themes_Macdinh/BG", bg.sprite);
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefDefine.CURRENT_THEMES, -1));
        Assert.True(popup.inUseTags[0].activeSelf);
    }
}
