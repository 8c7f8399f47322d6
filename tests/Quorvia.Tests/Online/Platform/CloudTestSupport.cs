/*
 * Lets the database tests address nodes by a joined path and wait for tasks with a time limit, so
 * a hung task fails the test instead of blocking the run.
 */
using System.Text.Json.Nodes;
using Quorvia.Online.Platform;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Online.Platform;

internal static class CloudTestSupport
{
    public static readonly TimeSpan Wait = Patience.HANG;

    /// <summary>The reference of a "/"-joined path, one Child call per segment.</summary>
    public static IDatabaseReference At(this IRealtimeDatabase db, string path)
    {
        var r = db.RootReference;
        // An empty path must skip the split, which would yield one empty segment.
        if (path.Length > 0) foreach (var s in path.Split('/')) r = r.Child(s);
        return r;
    }

    public static T Await<T>(this Task<T> task)
    {
        Assert.True(task.Wait(Wait), "the task did not end in time");
        return task.Result;
    }

    public static void Await(this Task task) => Assert.True(task.Wait(Wait), "the task did not end in time");

    /// <summary>The exception a task faulted with (the test fails if it completed).</summary>
    public static Exception Fault(this Task task)
    {
        // A timeout raises an assertion failure, not an AggregateException, so it passes the catch
        // and is not returned as the fault.
        try { Assert.True(task.Wait(Wait), "the task did not end in time"); }
        catch (AggregateException e) { return e.GetBaseException(); }
        Assert.Fail("the task completed instead of faulting");
        return null!;
    }

    /// <summary>
    /// Null means nothing stored and matches only null; member order is ignored.
    /// </summary>
    public static bool SameJson(string? expected, string? actual) =>
        expected == null ? actual == null : actual != null && JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(actual));
}
