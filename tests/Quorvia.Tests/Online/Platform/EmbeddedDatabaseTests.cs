/*
 * Checks the embedded database through its public interface: each test opens it on the test's own
 * data folder, writes JSON at paths and reads it back as snapshots. The path and order tables
 * carry the storage rules, one case per rule, while the single tests cover key order, refused
 * input, concurrent writes, reopening and a broken file. Opening twice on the same folder after a
 * reset reaches the same stored data, which is how persistence is checked.
 */
using Microsoft.Data.Sqlite;
using Quorvia.Online.Platform;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Online.Platform;

public class EmbeddedDatabaseTests : EngineTest
{
    private IRealtimeDatabase Open()
    {
        OnlinePlatform.InstallEmbedded(dataFolder, TimeSpan.FromSeconds(5));
        return OnlinePlatform.Database!;
    }

    /// <summary>
    /// Splits at the first bar only, so the JSON part may hold more of them. Waiting for each write
    /// keeps a case's writes in their listed order.
    /// </summary>
    private static void Write(IRealtimeDatabase db, string pathAndJson)
    {
        int bar = pathAndJson.IndexOf('|');
        db.At(pathAndJson[..bar]).SetRawJsonValueAsync(pathAndJson[(bar + 1)..]).Await();
    }

    // Writes ("path|json", in order), then one read and what it must give (null = nothing there).
    public static TheoryData<string, string[], string, string?> PathCases => new()
    {
        { "object read whole", ["A|{\"x\":1,\"y\":{\"z\":\"t\"}}"], "A", "{\"x\":1,\"y\":{\"z\":\"t\"}}" },
        { "object read by child", ["A|{\"x\":1,\"y\":{\"z\":\"t\"}}"], "A/y/z", "\"t\"" },
        { "child write shows in the parent", ["A|{\"x\":1,\"y\":2}", "A/x|{\"deep\":true}"], "A", "{\"x\":{\"deep\":true},\"y\":2}" },
        { "new child under a missing parent", ["A/b/c|5"], "A", "{\"b\":{\"c\":5}}" },
        { "whole write replaces the subtree", ["A|{\"x\":1,\"y\":2}", "A|{\"z\":3}"], "A", "{\"z\":3}" },
        { "value becomes a parent", ["A|7", "A/x|1"], "A", "{\"x\":1}" },
        { "parent becomes a value", ["A|{\"x\":1}", "A|\"plain\""], "A/x", null },
        { "null removes, empty parents go", ["A/x|1", "A/x|null"], "A", null },
        { "null removes one child only", ["A|{\"x\":1,\"y\":2}", "A/x|null"], "A", "{\"y\":2}" },
        { "null members are not stored", ["A|{\"x\":null,\"y\":2}"], "A", "{\"y\":2}" },
        { "arrays and empty containers round-trip", ["A|{\"l\":[\"s1\",\"s2\"],\"e\":[],\"o\":{},\"n\":[{\"i\":1}]}"], "A", "{\"l\":[\"s1\",\"s2\"],\"e\":[],\"o\":{},\"n\":[{\"i\":1}]}" },
        { "an array element by index", ["A|[10,20,30]"], "A/1", "20" },
        { "integer keys stay an object", ["A|{\"HighScoreMiniGame\":{\"1\":5,\"2\":7}}"], "A/HighScoreMiniGame", "{\"1\":5,\"2\":7}" },
        { "neighbour paths stay apart", ["User|{\"a\":1}", "User2|2", "User-x|3", "Users|{\"b\":4}"], "User", "{\"a\":1}" },
        { "wildcard-like names are plain names", ["k%|1", "k_|2", "k|{\"v\":3}"], "k", "{\"v\":3}" },
        { "removal leaves the neighbours", ["User|{\"a\":1}", "User2|2", "User|null"], "", "{\"User2\":2}" },
        { "the root holds everything", ["User/1|{\"n\":\"a\"}", "Leaders/1|{\"Crown\":3}"], "", "{\"User\":{\"1\":{\"n\":\"a\"}},\"Leaders\":{\"1\":{\"Crown\":3}}}" },
        { "text keeps its characters", ["A|{\"name\":\"Đặng 민지 \\\"q\\\" '; DROP TABLE nodes; --\"}"], "A/name", "\"Đặng 민지 \\\"q\\\" '; DROP TABLE nodes; --\"" },
        { "numbers keep their form", ["A|{\"f\":1.5,\"big\":9007199254740993,\"neg\":-2}"], "A", "{\"f\":1.5,\"big\":9007199254740993,\"neg\":-2}" },
        { "nothing written", [], "Nope", null },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void Writes_and_reads_by_path(string name, string[] writes, string read, string? expected)
    {
        var db = Open();
        foreach (var w in writes) Write(db, w);
        var snap = db.At(read).GetValueAsync().Await();
        // This comparison ignores member order, so a change in key order does not show here; a
        // separate test below compares the raw text.
        Assert.True(CloudTestSupport.SameJson(expected, snap.GetRawJsonValue()), $"{name}: got {snap.GetRawJsonValue() ?? "nothing"}");
        Assert.Equal(expected != null, snap.Exists);
        // A read of "A/y/z" must give the key "z". Splitting the empty root path gives one empty
        // string, so the root's key is expected to be empty.
        Assert.Equal(read.Split('/').Last(), snap.Key);
    }

    [Fact]
    public void A_whole_object_reads_back_in_its_written_key_order_with_children()
    {
        var db = Open();
        Write(db, "Leaders/42|{\"Id\":\"42\",\"Name\":\"Me\",\"Crown\":3,\"Star\":9,\"Level\":2}");
        // Rewriting one child must leave it in its place: Crown stays third, between Name and
        // Star, and is not moved to the end.
        Write(db, "Leaders/42/Crown|4");
        var snap = db.At("Leaders/42").GetValueAsync().Await();
        // Compares the exact text, since key order is the point here.
        Assert.Equal("{\"Id\":\"42\",\"Name\":\"Me\",\"Crown\":4,\"Star\":9,\"Level\":2}", snap.GetRawJsonValue());
        Assert.Equal(5, snap.ChildrenCount);
        Assert.Equal("Me", snap.Child("Name").ValueText);
        Assert.Equal("4", snap.Child("Crown").ValueText);
    }

    // Children values for one key, and the order the query must give.
    public static TheoryData<string, string, string[]> OrderCases => new()
    {
        { "crowns ascending", "{\"a\":{\"Crown\":5},\"b\":{\"Crown\":9},\"c\":{\"Crown\":7}}", ["a", "c", "b"] },
        { "missing, booleans, numbers, strings, objects",
          "{\"s\":{\"Crown\":\"x\"},\"o\":{\"Crown\":{\"k\":1}},\"n\":{\"Crown\":-1.5},\"t\":{\"Crown\":true},\"f\":{\"Crown\":false},\"m\":{\"Other\":1},\"z\":{\"Crown\":2}}",
          ["m", "f", "t", "n", "z", "s", "o"] },
        { "numbers before numeric-looking text", "{\"a\":{\"Crown\":\"10\"},\"b\":{\"Crown\":9},\"c\":{\"Crown\":\"9\"}}", ["b", "a", "c"] },
        { "ties by key, integer keys first and numerically", "{\"b\":{\"Crown\":1},\"10\":{\"Crown\":1},\"2\":{\"Crown\":1},\"a\":{\"Crown\":1},\"007\":{\"Crown\":1}}", ["2", "10", "007", "a", "b"] },
        { "plain values count as missing", "{\"v\":3,\"w\":{\"Crown\":0}}", ["v", "w"] },
        { "no children", "{}", [] },
    };

    /// <summary>
    /// The order is missing, false, true, numbers, text, objects, with ties broken by key. In the
    /// tie case 2 and 10 come first as integers, while "007" sorts among the text keys because of
    /// its leading zeros.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Ordering_by_a_child_value(string name, string children, string[] expectedKeys)
    {
        var db = Open();
        Write(db, "Leaders|" + children);
        var snap = db.RootReference.Child("Leaders").OrderByChild("Crown").GetValueAsync().Await();
        // SequenceEqual fails on a wrong order as well as on a lost or extra child.
        Assert.True(expectedKeys.SequenceEqual(snap.Children.Select(c => c.Key)), $"{name}: got {string.Join(",", snap.Children.Select(c => c.Key))}");
    }

    /// <summary>
    /// Covers the path separator, the reserved marks, the empty name and control characters,
    /// including the delete character at the end.
    /// </summary>
    public static TheoryData<string> BadSegments => new() { "User/abc", "a.b", "#", "$key", "[0]", "x]", "", "tab\there", "line\n", "del\u007f" };

    [Theory]
    [MemberData(nameof(BadSegments))]
    public void A_name_that_is_not_one_segment_is_refused_before_the_database_is_touched(string bad)
    {
        var db = Open();
        // The refusal is thrown by the call itself, not through a faulted task, so no request is
        // ever started.
        Assert.Throws<ArgumentException>(() => db.RootReference.Child(bad));
        Assert.Throws<ArgumentException>(() => db.RootReference.Child("User").Child(bad));
        Assert.Throws<ArgumentException>(() => db.RootReference.OrderByChild(bad));
        // With no file on disk after opening and three refusals, opening alone does not create the
        // database either.
        Assert.False(File.Exists(Path.Combine(dataFolder, CloudStore.FILE_NAME)));
    }

    /// <summary>
    /// The first three have a forbidden key at the top, in a nested object and inside an array, so
    /// the check has to go through the whole value. The last two are not valid JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"a/b\":1}")]
    [InlineData("{\"ok\":{\"bad.key\":1}}")]
    [InlineData("[{\"$x\":1}]")]
    [InlineData("{\"x\":1")]
    [InlineData("not json")]
    public void A_write_with_a_bad_key_or_broken_text_faults_and_changes_nothing(string json)
    {
        var db = Open();
        Write(db, "A|{\"kept\":1}");
        // Here the error must arrive through the task: an exception thrown by the call itself
        // would bypass Fault and fail the test.
        var e = db.At("A").SetRawJsonValueAsync(json).Fault();
        Assert.True(e is ArgumentException or System.Text.Json.JsonException, e.GetType().Name);
        Assert.Equal("{\"kept\":1}", db.At("A").GetValueAsync().Await().GetRawJsonValue());
    }

    [Fact]
    public void Writes_issued_without_waiting_land_in_order_and_survive_a_reopen()
    {
        var db = Open();
        // ToArray starts all 40 writes before the read is issued; a lazy query would start none of
        // them yet. The values run from 0 to 39, so the last one to land must be 39.
        var tasks = Enumerable.Range(0, 40).Select(i => db.At("User/p").SetRawJsonValueAsync($"{{\"n\":{i}}}")).ToArray();
        // Issued while writes may still be pending, so it gives 39 only if the read waits its turn
        // behind them.
        var read = db.At("User/p").GetValueAsync();
        Assert.True(Task.WaitAll(tasks, CloudTestSupport.Wait));
        Assert.Equal("{\"n\":39}", read.Await().GetRawJsonValue());

        // Drops the first backend before opening again, so the value below has to come from the
        // file.
        OnlinePlatform.ResetToDefaults();
        var again = Open();
        Assert.Equal("39", again.At("User/p/n").GetValueAsync().Await().ValueText);
    }

    [Fact]
    public void A_file_that_is_not_a_database_fails_the_start_up_check_and_faults_reads()
    {
        // The broken file must be there before opening, under the name the store uses, so that it
        // is taken for an existing database.
        File.WriteAllText(Path.Combine(dataFolder, CloudStore.FILE_NAME), "this is not a database file, it is long enough to be read as a header");
        var db = Open();
        Assert.Equal(DependencyStatus.UnavailableOther, OnlinePlatform.App.CheckAndFixDependenciesAsync().Await());
        // IsType needs exactly this type, which works because Fault has already unwrapped the
        // task's exception.
        Assert.IsType<SqliteException>(db.At("User").GetValueAsync().Fault());
        Assert.Contains(log, l => l.text.Contains(CloudStore.FILE_NAME) && l.text.Contains("could not be opened"));
    }
}
