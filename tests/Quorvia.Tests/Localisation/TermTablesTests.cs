/*
 * Reads the shipped JSON tables directly, without Localization, so that a gap its fall-backs would
 * hide fails here. Each test loads what it needs through Table and compares ko and vi with
 * English, the reference for both terms and placeholders. English in turn is checked against the
 * terms named in code and against the titles and descriptions of the achievements.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorvia.Tests.Content;

namespace Quorvia.Tests.Localisation;

/// <summary>The shipped term tables: complete, non-empty, and with matching placeholders.</summary>
public class TermTablesTests
{
    /// <summary>
    /// Captures the index alone and allows an alignment or format after it: "{0}", "{1,5}" and
    /// "{0:N0}" give 0, 1 and 0.
    /// </summary>
    private static readonly Regex s_placeholder = new(@"\{(\d+)(?:[,:][^}]*)?\}");

    public static TheoryData<string> OtherLanguages => new() { "ko", "vi" };
    public static TheoryData<string> AllLanguages => new() { "en", "ko", "vi" };

    private static Dictionary<string, string> Table(string code) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(RepoFiles.Read("content", "localisation", code + ".json"))!;

    /// <summary>
    /// A set, so word order and repeats don't matter: "{1} of {0}" and "{0}/{1}, {0}" both give 0
    /// and 1. A translation may move or repeat a number but not drop one.
    /// </summary>
    private static SortedSet<int> Placeholders(string text) =>
        new(s_placeholder.Matches(text).Select(m => int.Parse(m.Groups[1].Value)));

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void Language_HasExactlyTheEnglishTerms(string code)
    {
        var english = Table("en").Keys.ToHashSet();
        var other = Table(code).Keys.ToHashSet();
        // Both directions are needed: this one finds terms the translation lacks, the next finds
        // extras.
        Assert.Empty(english.Except(other));
        Assert.Empty(other.Except(english)); // a term only here is a typo: nothing asks for it
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Language_HasNoEmptyTextsAndEveryTextFormats(string code)
    {
        foreach (var (term, text) in Table(code))
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{code}: {term} is empty");
            // Four arguments, 0 to 3, so a text that uses {4} or higher fails here, as does one
            // with an unbalanced brace.
            var args = Enumerable.Range(0, 4).Select(i => (object)i).ToArray();
            var ex = Record.Exception(() => string.Format(text, args));
            Assert.True(ex == null, $"{code}: {term} does not format: {text}");
        }
    }

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void Language_UsesTheSamePlaceholdersAsEnglish(string code)
    {
        var english = Table("en");
        var other = Table(code);
        // The indexer throws if the translation lacks the term, so a missing term fails this test
        // too.
        foreach (var (term, text) in english)
            Assert.True(Placeholders(text).SetEquals(Placeholders(other[term])), $"{code}: {term}: \"{other[term]}\" against \"{text}\"");
    }

    [Fact]
    public void English_HasEveryTermTheGameAsksFor()
    {
        string[] named =
        [
            "BUY_FAILED", "NOT_ENOUGHT_COIN", "PLAY_FAILED", "NOT_ENOUGHT_LIFE", "HIGHEST_SCORE", "NEW_BEST_SCORE",
            "DAY", "FAILED", "NO_ADS_AVAILABLE", "ACHIEVEMENT", "NOTI_ACHIEVEMENT", "LOGIN_FAILED", "NOTICE_LOGIN_FAILED",
            "SONG_UNLOCKED", "PLAY", "UPLOAD", "LEVEL_REQUIRED", "NORMAL", "AUTO", "ON", "OFF",
        ];
        var english = Table("en");
        Assert.All(named, t => Assert.True(english.ContainsKey(t), t));
        // The formats the screens fill with a number.
        Assert.Contains("{0}", english["HIGHEST_SCORE"]);
        Assert.Contains("{0}", english["LEVEL_REQUIRED"]);
    }

    [Fact]
    public void QuestTexts_ExistForEveryAchievementAndTakeNoMoreNumbersThanItHasConditions()
    {
        var english = Table("en");
        foreach (var a in Tables.Achievements())
        {
            Assert.True(english.ContainsKey(a.title), a.ID + " title " + a.title);
            Assert.True(english.ContainsKey(a.description), a.ID + " description " + a.description);
            // The quest screen fills {0}, {1}... with the targets of the conditions, in order.
            var highest = Placeholders(english[a.description]).DefaultIfEmpty(-1).Max();
            // A description without placeholders yields -1 and passes even with no conditions. One
            // that uses {1} has highest 1 and needs at least two conditions.
            Assert.True(highest < a.listConditions.Count, $"{a.ID}: {a.description} wants {highest + 1} numbers");
        }
    }

    [Fact]
    public void EachTableNamesItsOwnLanguage()
    {
        Assert.Equal("English", Table("en")["LANGUAGE_NAME"]);
        Assert.Equal("한국어", Table("ko")["LANGUAGE_NAME"]);
        Assert.Equal("Tiếng Việt", Table("vi")["LANGUAGE_NAME"]);
    }
}
