using System.Text.Json;
using Quorvia.Engine.Hosting;
using Quorvia.Tests.TestSupport;
using Xunit.Abstractions;

namespace Quorvia.Tests.Robustness;

/// <summary>
/// Many runs in one process (the command-line tool's soak, home → song → results → home, every
/// third run lost): after the first rounds nothing that belongs to a screen or a run piles up.
/// CI plays 20 runs; <c>lk soak --runs 1000</c> is the long one.
/// </summary>
public class SoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly string m_data = HeadlessHost.NewTempDataFolder();

    public void Dispose()
    {
        try { Directory.Delete(m_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Twenty_runs_leave_the_event_bus_the_objects_the_pools_and_the_heap_as_they_were_after_the_first_rounds()
    {
        int runs = FuzzBudget.Full ? 100 : 20; // the tool runner gives a minute; `lk soak --runs 1000` is the long one
        var (code, stdout, stderr) = CliProcess.Run("soak", "--runs", runs.ToString(), "--json", "--data-dir", m_data);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var r = doc.RootElement;
        output.WriteLine(stdout.Length > 2000 ? stdout[..2000] : stdout);

        // Every run got to its results, the lost ones too.
        foreach (var o in r.GetProperty("outcomes").EnumerateObject())
            Assert.True(o.Name is "results" or "lost, results", $"{o.Value} runs ended \"{o.Name}\"");

        Assert.True(r.GetProperty("errors").GetInt32() == 0, "a run threw: " + r.GetProperty("firstError").GetString());
        var samples = r.GetProperty("samples").EnumerateArray().ToList();
        int warmup = r.GetProperty("warmup").GetInt32();
        int Max(string key, Func<JsonElement, bool> which) => samples.Where(which).Max(s => s.GetProperty(key).GetInt32());
        bool During(JsonElement s) => s.GetProperty("run").GetInt32() <= warmup;
        bool After(JsonElement s) => s.GetProperty("run").GetInt32() > warmup;
        foreach (var key in new[] { "listeners", "objects", "coroutines", "tweens", "poolObjects" })
            Assert.True(Max(key, After) <= Max(key, During), $"{key} grew after the warm-up: {Max(key, During)} → {Max(key, After)}");
        Assert.Empty(r.GetProperty("leakedEvents").EnumerateArray());

        // The heap after a full collection: no steady climb.
        double slope = r.GetProperty("heapSlopeBytesPerRun").GetDouble();
        long grown = r.GetProperty("heapLast").GetInt64() - r.GetProperty("heapAfterWarmup").GetInt64();
        Assert.True(slope < 16 * 1024, $"the heap climbs {slope:0} bytes a run");
        Assert.True(grown < 2 * 1024 * 1024, $"the heap grew {grown / 1024} KB after the warm-up");
    }
}
