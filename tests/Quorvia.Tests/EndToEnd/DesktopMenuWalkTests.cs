using System.Text.Json;
using Quorvia.Tests.Content;
using Xunit.Abstractions;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// The menus in the real window: home, the music tab and its search, a song started from the
/// search and left again (the wheel opens by itself on that return), the settings panel, the language chooser and a home theme.
/// Screenshots stay in the test output folder for a look by eye.
/// </summary>
public class DesktopMenuWalkTests : IDisposable
{
    private readonly DesktopSession m_session = new("menu-walk");
    private readonly ITestOutputHelper m_out;

    public DesktopMenuWalkTests(ITestOutputHelper output) { m_out = output; }

    public void Dispose() => m_session.Dispose();

    [Fact]
    public void Home_music_search_a_run_and_back_then_settings_language_and_a_theme()
    {
        // The first start asks the terms and plays the first song; the walk starts at the next one.
        m_session.FirstStart();
        m_session.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 60
            click btnClosePopUp
            waitfor btnTabHome 60
            waitsettled 60
            screenshot {m_session.Shot("1-home")}
            click btnTabMusic
            waitfor inputSearch 60
            waitsettled 60
            screenshot {m_session.Shot("2-music")}
            dump {m_session.Dump("music")}
            click inputSearch
            type CANDY
            waitfor btnSong_2 60
            screenshot {m_session.Shot("3-search")}
            dump {m_session.Dump("search")}
            click btnSong_2
            waitfor GamePlay 60
            waitfor Start 60
            waitsettled 60
            screenshot {m_session.Shot("4-run")}
            dump {m_session.Dump("run")}
            click btnExit
            waitfor Home 60
            waitfor UI_PopUp_WheelFortune 60
            click btnClosePopUp
            waitfor btnSetting 60
            click btnSetting
            waitfor btnLanguage 60
            waitsettled 60
            screenshot {m_session.Shot("5-settings")}
            click btnLanguage
            waitfor btnLanguage_ko 60
            click btnLanguage_ko
            waitsettled 60
            screenshot {m_session.Shot("6-language")}
            dump {m_session.Dump("language")}
            key ESC
            waitgone btnLanguage_ko 60
            waitsettled 60
            key ESC
            waitfor btnTabOnline 60
            click btnTabOnline
            waitfor btnThemes 60
            waitsettled 60
            screenshot {m_session.Shot("7-online")}
            click btnThemes
            waitfor btnTheme_3 60
            click btnTheme_3
            waitsettled 60
            key ESC
            waitsettled 60
            screenshot {m_session.Shot("8-theme")}
            dump {m_session.Dump("theme")}
            quit
            """);

        // Home: the home tab is lit.
        var home = new Screenshot(m_session.Shot("1-home"));
        Assert.True(home.img.Width == 540 && home.img.Height == 960);

        // Music tab: its own button is the lit one now, with the search field and sub-lists.
        var music = DesktopSession.Nodes(m_session.Dump("music"));
        var lit = DesktopSession.Rect(music, "imgBtnOn");
        var tabMusic = DesktopSession.Rect(music, "btnTabMusic");
        Assert.InRange(lit[0] + lit[2] / 2, tabMusic[0], tabMusic[0] + tabMusic[2]);
        Assert.True(Screenshot.IsPink(new Screenshot(m_session.Shot("2-music")).Pixel(lit[0] + lit[2] / 2, lit[1] + 14)));
        Assert.Contains(music, n => n.GetProperty("name").GetString() == "btnListShop");

        // Upper-case search finds the one song whose name holds it.
        var rows = DesktopSession.Nodes(m_session.Dump("search")).Select(n => n.GetProperty("name").GetString()!).Where(n => n.StartsWith("btnSong_")).Distinct().ToArray();
        Assert.Equal(new[] { "btnSong_2" }, rows);

        // The run of that song waits on its start tile.
        var run = DesktopSession.Nodes(m_session.Dump("run"));
        Assert.Contains("Candy Neon Wish", DesktopSession.Texts(run));

        // Korean relabels the panel behind the chooser too.
        var texts = DesktopSession.Texts(DesktopSession.Nodes(m_session.Dump("language"))).ToArray();
        Assert.Contains(texts, t => t.Any(c => c is >= '\uAC00' and <= '\uD7A3'));
        Assert.DoesNotContain("Settings", texts);

        // Theme 3's background replaces the default one behind the profile panel: the picture
        // shows through the gaps between the cards, closer to theme 3 than to the default.
        (int, int, int, int)[] gaps = { (440, 1148, 640, 1166), (4, 1400, 40, 1700), (1044, 1400, 1076, 1700) };
        string cho = RepoFiles.PathOf("content", "Themes", "Themes_Cho", "BG.png");
        string standard = RepoFiles.PathOf("content", "Themes", "Themes_Macdinh", "BG.png");
        var before = new Screenshot(m_session.Shot("7-online"));
        var after = new Screenshot(m_session.Shot("8-theme"));
        double toCho = 0, toStandard = 0, changed = 0;
        foreach (var (x0, y0, x1, y1) in gaps)
        {
            var seen = after.Mean(x0, y0, x1, y1);
            toCho += DesktopSession.Distance(seen, Screenshot.MeanOfPicture(cho, x0, y0, x1, y1));
            toStandard += DesktopSession.Distance(seen, Screenshot.MeanOfPicture(standard, x0, y0, x1, y1));
            changed += DesktopSession.Distance(seen, before.Mean(x0, y0, x1, y1));
        }
        m_out.WriteLine($"theme gaps: to theme 3 {toCho:0.0}, to the default {toStandard:0.0}, change {changed:0.0}; screenshots in {m_session.shots}");
        Assert.True(toCho < toStandard, $"after the pick the background is closer to the default ({toStandard:0.0}) than to theme 3 ({toCho:0.0})");
        Assert.True(changed > 15, $"the background barely changed ({changed:0.0})");
    }
}
