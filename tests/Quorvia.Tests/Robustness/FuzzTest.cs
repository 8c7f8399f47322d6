using System.Text.RegularExpressions;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Tests.Content;
using Quorvia.Tests.TestSupport;
using Xunit.Abstractions;

namespace Quorvia.Tests.Robustness;

/// <summary>
/// A fuzzing test: a fresh engine, the samples the generators start from, and a check at the end
/// that nothing was written outside the data folder (the temp folder's entries, the places the
/// hostile names point at, and the repository's content folders are as they were).
/// </summary>
public abstract class FuzzTest : EngineTest
{
    protected readonly ITestOutputHelper output;
    private readonly string m_sandbox;
    private readonly Dictionary<string, long> m_contentBefore;

    /// <summary>
    /// This test's engine, on a data folder four levels down a sandbox of its own, so every
    /// "../" a hostile name can hold still lands in the sandbox, where the check finds it.
    /// </summary>
    protected new readonly HeadlessHost host;
    protected new Quorvia.Engine.Engine engine => host.engine;
    protected new string dataFolder => host.engine.App.persistentDataPath;

    /// <summary>Absolute places the hostile values name.</summary>
    private static readonly string[] s_absoluteTargets = { "/outside", "/tmp/lk-outside" };

    protected FuzzTest(ITestOutputHelper output)
    {
        this.output = output;
        m_sandbox = Path.Combine(Path.GetTempPath(), "lk-fuzz-" + Guid.NewGuid().ToString("N")[..12]);
        var data = Path.Combine(m_sandbox, "s1", "s2", "s3", "data");
        Directory.CreateDirectory(data);
        host = NewGame(data);
        m_contentBefore = ContentListing();
        foreach (var t in s_absoluteTargets) Assert.False(File.Exists(t) || Directory.Exists(t), $"{t} exists before the run");
    }

    private static Dictionary<string, long> ContentListing()
    {
        var d = new Dictionary<string, long>();
        foreach (var root in new[] { "content", "storage" })
            foreach (var f in Directory.EnumerateFiles(RepoFiles.PathOf(root), "*", SearchOption.AllDirectories))
                d[f] = new FileInfo(f).Length ^ File.GetLastWriteTimeUtc(f).Ticks;
        return d;
    }

    public override void Dispose()
    {
        try
        {
            foreach (var t in s_absoluteTargets) Assert.False(File.Exists(t) || Directory.Exists(t), $"something was written at {t}");
            var data = Path.GetFullPath(dataFolder);
            var strays = Directory.EnumerateFileSystemEntries(m_sandbox, "*", SearchOption.AllDirectories)
                .Where(e => !data.StartsWith(e + Path.DirectorySeparatorChar) && e != data && !e.StartsWith(data + Path.DirectorySeparatorChar)).ToList();
            Assert.True(strays.Count == 0, "written outside the data folder: " + string.Join(", ", strays));
            var after = ContentListing();
            Assert.True(after.Count == m_contentBefore.Count && after.All(kv => m_contentBefore.TryGetValue(kv.Key, out var v) && v == kv.Value),
                "the repository's content or storage folder changed");
        }
        finally
        {
            try { Directory.Delete(m_sandbox, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            base.Dispose();
        }
    }

    protected void Report(string line) => output.WriteLine(line);

    /// <summary>Errors that come from an exception caught by the engine (a frame step or a coroutine that threw).</summary>
    protected List<string> ThrownErrors() => log
        .Where(l => l.level == LogLevel.Error && Regex.IsMatch(l.text, @"\b[A-Z]\w*Exception\b(:|\s)|\n\s+at "))
        .Select(l => l.text).ToList();

    protected static string Sample(params string[] parts) => File.ReadAllText(RepoFiles.PathOf(parts));

    protected static string[] Samples(string folder, string pattern) =>
        Directory.GetFiles(RepoFiles.PathOf(folder.Split('/')), pattern).OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllText).ToArray();

    /// <summary>Empties the data folder between cases (the engine stays).</summary>
    protected void ClearDataFolder()
    {
        foreach (var d in Directory.GetDirectories(dataFolder)) Directory.Delete(d, true);
        foreach (var f in Directory.GetFiles(dataFolder)) File.Delete(f);
    }

    /// <summary>Opens an empty scene of the name on this test's engine.</summary>
    protected new void OpenScene(string name, int index = 1, Action<Scene>? build = null)
    {
        engine.MakeCurrent();
        engine.Scenes.Register(index, name, build ?? (_ => { }));
        engine.Scenes.LoadScene(name);
        host.Frame();
    }
}
