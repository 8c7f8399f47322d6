/*
 * Checks Localization against two sources: small tables held in memory, and JSON files read
 * through FromFolder. Fixture builds a fresh object per call, so a language change in one test
 * can't reach another, and its tables have deliberate gaps that the expected values in Lookups and
 * Picks rely on. Warnings go to a callback that the tests collect in a list and search, since a
 * bad language, text or file is reported there while the object stays usable. The last test reads
 * the shipped tables and so depends on their real wording.
 */
using Quorvia.Tests.Content;
using Quorvia.UI.Localisation;

namespace Quorvia.Tests.Localisation;

/// <summary>The term lookup: fall-backs, language changes and formatting.</summary>
public class LocalizationTests
{
    /// <summary>
    /// The gaps matter: ko lacks ONLY_EN and BROKEN, its EMPTY has no English counterpart, vi has
    /// no LANGUAGE_NAME, and the English BROKEN never closes its brace. Filling one in would make a
    /// fall-back test pass without testing the fall-back. With no list given, warnings are dropped.
    /// </summary>
    private static Localization Fixture(List<string>? warnings = null, string? language = null) => new(
        new Dictionary<string, string>
        {
            ["en"] = """{ "LANGUAGE_NAME": "English", "PLAY": "Play", "ONLY_EN": "English only", "HIGHEST_SCORE": "Best: {0}", "BROKEN": "Best: {0" }""",
            ["ko"] = """{ "LANGUAGE_NAME": "한국어", "PLAY": "플레이", "HIGHEST_SCORE": "최고 점수: {0}", "EMPTY": "" }""",
            ["vi"] = """{ "PLAY": "Chơi" }""",
        },
        language,
        w => warnings?.Add(w));

    public static TheoryData<string, string, string> Lookups => new()
    {
        // language, term, expected text
        { "ko", "PLAY", "플레이" },
        { "ko", "ONLY_EN", "English only" },   // missing in Korean: English
        { "ko", "NO_SUCH_TERM", "NO_SUCH_TERM" }, // missing everywhere: the term itself
        { "ko", "EMPTY", "EMPTY" },            // an empty text counts as missing
        { "en", "PLAY", "Play" },
        { "vi", "PLAY", "Chơi" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Get_FallsBackToEnglishThenToTheTerm(string language, string term, string expected)
    {
        var loc = Fixture(language: language);
        // Proves the language was accepted first; otherwise an English result could come from a
        // rejected code instead of a missing term.
        Assert.Equal(language, loc.CurrentLanguage);
        Assert.Equal(expected, loc.Get(term));
    }

    [Fact]
    public void SetLanguage_RaisesTheEventOnlyOnARealChange()
    {
        var loc = Fixture();
        var changes = new List<string>();
        loc.LanguageChanged += changes.Add;

        Assert.True(loc.SetLanguage("KO"));   // codes are read without letter case
        Assert.True(loc.SetLanguage("ko"));   // already in force: no second event
        Assert.False(loc.SetLanguage("fr"));  // no table: nothing changes
        Assert.False(loc.SetLanguage(""));

        // Four calls leave one entry: "KO" is reported as the table's own code "ko", and neither
        // the repeat nor the two refused codes add another.
        Assert.Equal(["ko"], changes);
        Assert.Equal("ko", loc.CurrentLanguage);
        Assert.Equal("플레이", loc.Get("PLAY"));
    }

    [Fact]
    public void UnknownStartingLanguage_StaysEnglishAndIsReported()
    {
        var warnings = new List<string>();
        var loc = Fixture(warnings, language: "fr");
        Assert.Equal("en", loc.CurrentLanguage);
        Assert.Contains(warnings, w => w.Contains("fr"));
    }

    [Fact]
    public void Format_FillsPlaceholdersAndShowsABrokenTextUnfilled()
    {
        var warnings = new List<string>();
        var loc = Fixture(warnings, language: "ko");
        Assert.Equal("최고 점수: 1234", loc.Format("HIGHEST_SCORE", 1234));
        // BROKEN exists only in English, so this goes through the fall-back from ko before the
        // formatting fails. The raw text comes back and the warning names the term.
        Assert.Equal("Best: {0", loc.Format("BROKEN", 5));
        Assert.Contains(warnings, w => w.Contains("BROKEN"));
        Assert.Equal("NO_SUCH_TERM", loc.Format("NO_SUCH_TERM", 1));
    }

    [Fact]
    public void AvailableLanguages_ListEnglishFirstWithOwnNames()
    {
        var loc = Fixture();
        // The vi table here has no LANGUAGE_NAME, so its display name has to come from somewhere
        // other than the table.
        Assert.Equal(
            [new LanguageInfo("en", "English"), new LanguageInfo("ko", "한국어"), new LanguageInfo("vi", "Tiếng Việt")],
            loc.AvailableLanguages);
    }

    /// <summary>
    /// An empty stored choice counts as none, a region suffix is dropped after either "-" or "_",
    /// and a code without a table, such as "fr" or "de-DE", is passed over.
    /// </summary>
    public static TheoryData<string?, string?, string> Picks => new()
    {
        // stored choice, system culture, language used
        { "vi", "ko-KR", "vi" },
        { null, "ko-KR", "ko" },
        { "", "vi_VN", "vi" },
        { "fr", "de-DE", "en" },
        { null, null, "en" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void PickLanguage_PrefersTheStoredChoiceThenTheSystemThenEnglish(string? stored, string? system, string expected)
    {
        Assert.Equal(expected, Fixture().PickLanguage(stored, system));
    }

    [Fact]
    public void FromFolder_SkipsATableThatDoesNotParse()
    {
        var dir = Directory.CreateTempSubdirectory("lk-loc-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "en.json"), """{ "PLAY": "Play" }""");
            // The closing brace is missing, so this is not valid JSON. As ko is also the language
            // asked for, the test covers both the skipped table and the return to English.
            File.WriteAllText(Path.Combine(dir.FullName, "ko.json"), """{ "PLAY": "플레이" """);
            var warnings = new List<string>();
            var loc = Localization.FromFolder(dir.FullName, "ko", warnings.Add);
            Assert.Equal(["en"], loc.AvailableLanguages.Select(l => l.Code));
            Assert.Equal("en", loc.CurrentLanguage);
            Assert.Contains(warnings, w => w.Contains("ko"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void ShippedTables_LoadWithTheirLanguagesAndNoWarnings()
    {
        var warnings = new List<string>();
        var loc = Localization.FromFolder(RepoFiles.PathOf("content", "localisation"), "vi", warnings.Add);
        // Checked first, because a table that was skipped or a language that was refused would
        // show up here with its reason.
        Assert.Empty(warnings);
        Assert.Equal(["English", "한국어", "Tiếng Việt"], loc.AvailableLanguages.Select(l => l.DisplayName));
        Assert.Equal("Thất bại", loc.Get("FAILED"));
        Assert.Equal("Mở khóa ở cấp 12", loc.Format("LEVEL_REQUIRED", 12));
    }
}
