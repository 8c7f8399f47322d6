using System.Text.RegularExpressions;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Tests.Flow;
using Quorvia.UI;
using Quorvia.UI.Localisation;
using Quorvia.Boot;

namespace Quorvia.Tests.Localisation;

/// <summary>
/// Every word on the screens comes from the term tables of the language in force, whether the
/// game started in it or the player switched to it on the home screen.
/// </summary>
public class ScreenLanguageTests : FlowTest
{
    private readonly List<string> m_names = new() { "Lantern Keys" };
    private readonly List<string> m_leftovers = new();

    /// <summary>The words of the language's own terms, longest first (a term's text without its placeholders).</summary>
    private static List<string> Fragments(string language) =>
        Lang.Current.TableOf(language).Values
            .SelectMany(t => Regex.Split(t, @"\{\d+\}"))
            .Select(f => f.Trim())
            .Where(f => f.Count(char.IsLetter) >= 2)
            .Distinct()
            .OrderByDescending(f => f.Length)
            .ToList();

    /// <summary>Notes every text drawn this frame with two or more letters in a row that neither a term nor a name explains.</summary>
    private void Look(string where, string language)
    {
        host.Frame();
        var fragments = Fragments(language);
        foreach (var text in host.renderer.texts.Distinct())
        {
            var rest = text;
            foreach (var n in m_names.OrderByDescending(n => n.Length)) rest = rest.Replace(n, " ", StringComparison.Ordinal);
            // Whole words only, and in any letter case (the start tile writes its word in capitals).
            foreach (var f in fragments)
                rest = Regex.Replace(rest, @"(?<!\p{L})" + Regex.Escape(f) + @"(?!\p{L})", " ", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
            if (Regex.IsMatch(rest, @"\p{L}{2,}")) m_leftovers.Add($"{where}: \"{text}\"");
        }
    }

    private void Step(float seconds = 0.8f) => host.RunFor(seconds);

    private void Choose(string language)
    {
        Click("btnSetting");
        Step();
        Click("btnLanguage");
        Step();
        Click("btnLanguage_" + language);
        Step(0.3f);
        Back();
        Step();
        Back();
        Step();
        Assert.Equal(language, Lang.Current.CurrentLanguage);
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "ko", false }, { "vi", false }, { "ko", true }, { "vi", true },
    };

    [Theory, MemberData(nameof(Cases))]
    public void No_English_is_left_on_the_screens(string language, bool switchedOnHome)
    {
        AsReturningPlayer();
        PlayerPrefs.SetString(Lang.LANGUAGE_KEY, switchedOnHome ? "en" : language);
        Boot();
        RunUntilScene("Home");
        Step(1.5f);
        foreach (var s in FlowHooks.ListAllSongs()) { m_names.Add(s.Name); m_names.Add(s.Author); }
        // The home screen and its music tab are built before the switch.
        Click("btnTabMusic");
        Step();
        Click("btnTabHome");
        Step();
        if (switchedOnHome) Choose(language);

        Look("home", language);
        Click("btnTabMusic");
        Step();
        Look("music", language);
        Click("btnAuthor");
        Step();
        Look("artists", language);
        Back();
        Step();
        Click("btnTabOnline");
        Step();
        Look("online", language);
        Click("btnTabHome");
        Step();
        Click("btnDailyGift");
        Step();
        Look("daily reward", language);
        Back();
        Step();
        Click("btnSetting");
        Step();
        Look("settings", language);
        Back();
        Step();
        Click("btnQuest");
        Step();
        Look("quests", language);
        Back();
        Step();

        // A run of a song with three stars: the endless question, then the start tile and the themes.
        RunEnvironment.BestStarOfSong = static _ => 3;
        Click("btnSong_3");
        RunUntilScene("GamePlay", 5);
        Step();
        Look("endless question", language);
        Click("btnNormalMode");
        Step();
        Look("run", language);
        QuorviaGamePlay.Instance!.ChangeModeGame(1);
        Step(0.2f);
        Look("endless run", language);

        // Nothing tapped: the run ends, the continue popup counts down, then the results.
        Click(QuorviaGamePlay.START);
        Assert.True(host.RunUntil(() => Visible(UIPopUpContinue.Template.name), 30), "the continue popup");
        Step(0.5f);
        Look("continue", language);
        RunUntilScene(ResultScreen.NAME, 10);
        Step(3);
        Look("results", language);
        Assert.Contains(host.renderer.texts, t => t.Contains("Haneul Postcard", StringComparison.Ordinal));

        Assert.True(m_leftovers.Count == 0, "English left on screen:\n" + string.Join("\n", m_leftovers));
    }
}
