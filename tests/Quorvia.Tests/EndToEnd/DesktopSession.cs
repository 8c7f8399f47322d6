using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// One data folder for a run of the real game: scripts played into it, the dumps and screenshots
/// they leave (screenshots stay in the test output folder for a look by eye), and the saved
/// profile rewritten through the command-line tool before a run.
/// </summary>
internal sealed class DesktopSession : IDisposable
{
    public readonly string dir = Path.Combine(Path.GetTempPath(), "lk-e2e-" + Guid.NewGuid().ToString("N")[..10]);
    public readonly string shots;

    public DesktopSession(string name)
    {
        shots = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(shots);
        Directory.CreateDirectory(Data);
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>The session's runs measure their own frames: no other game may run beside them.</summary>
    public bool alone;

    public string Data => Path.Combine(dir, "data");
    public string Shot(string name) => Path.Combine(shots, name + ".png");
    public string Dump(string name) => Path.Combine(dir, name + ".json");

    /// <summary>Runs the script; with <see cref="alone"/> set, no other game runs beside it.</summary>
    public DesktopProcess.Result Play(string script, Action<ProcessStartInfo>? tweak = null, params string[] extra)
    {
        var file = Path.Combine(dir, "script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(file, script);
        var args = new List<string> { "--data-dir", Data, "--window", "540x960", "--script", file };
        args.AddRange(extra);
        var r = DesktopProcess.Run(args, underXvfb: true, TimeSpan.FromSeconds(600), tweak, alone);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stderr}");
        return r;
    }

    /// <summary>
    /// The first start: the terms accepted and the default song opened; the next start goes home.
    /// <paramref name="thenWaitFor"/> is a script step for what must have happened before it quits.
    /// </summary>
    public void FirstStart(string thenWaitFor = "") => Play($"""
        waitfor UIPopupGameTerm 60
        click btnAccept
        waitfor GamePlay 60
        {thenWaitFor}
        quit
        """);

    /// <summary>Rewrites the saved profile (coins, records...) the way a player restores a backup.</summary>
    public void EditProfile(Action<JsonObject> edit)
    {
        var backup = Path.Combine(dir, "profile-backup.json");
        var export = CliProcess.Run("profile", "export", backup, "--data-dir", Data);
        Assert.True(export.exitCode == 0, export.stderr);
        var profile = JsonNode.Parse(File.ReadAllText(backup))!.AsObject();
        edit(profile);
        File.WriteAllText(backup, profile.ToJsonString());
        var import = CliProcess.Run("profile", "import", backup, "--data-dir", Data);
        Assert.True(import.exitCode == 0, import.stderr);
    }

    /// <summary>The saved profile as the command-line tool shows it.</summary>
    public JsonObject Profile()
    {
        var show = CliProcess.Run("profile", "show", "--data-dir", Data);
        Assert.True(show.exitCode == 0, show.stderr);
        return JsonNode.Parse(show.stdout)!.AsObject();
    }

    // ---- dumps ----

    public static JsonElement[] Nodes(string dump) =>
        JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("nodes").EnumerateArray().ToArray();

    public static string Scene(string dump) =>
        JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("scene").GetString()!;

    /// <summary>The visible nodes named so; a name with slashes matches the end of the path.</summary>
    public static IEnumerable<JsonElement> Named(JsonElement[] nodes, string name) =>
        nodes.Where(n => n.GetProperty("visible").GetBoolean()
            && (name.Contains('/') ? n.GetProperty("path").GetString()!.EndsWith("/" + name, StringComparison.Ordinal)
                                   : n.GetProperty("name").GetString() == name));

    public static bool Visible(JsonElement[] nodes, string name) => Named(nodes, name).Any();

    /// <summary>Every text shown on the dumped screen.</summary>
    public static string[] Texts(JsonElement[] nodes) =>
        nodes.Where(n => n.TryGetProperty("text", out _)).Select(n => n.GetProperty("text").GetString() ?? "").ToArray();

    public static string? Text(JsonElement[] nodes, string name) =>
        Named(nodes, name).Select(n => n.TryGetProperty("text", out var t) ? t.GetString() : null).FirstOrDefault();

    public static float[] Rect(JsonElement[] nodes, string name) =>
        Named(nodes, name).First().GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();

    public static int Number(JsonElement[] nodes, string name) => int.Parse(Text(nodes, name)!);

    // ---- pictures ----

    public static double Distance((double r, double g, double b) a, (double r, double g, double b) b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    /// <summary>Pixels of a canvas rectangle that pass a test (half-size window: every other canvas pixel).</summary>
    public static int Count(Screenshot shot, float[] rect, Func<(int r, int g, int b), bool> test)
    {
        int n = 0;
        for (float y = rect[1]; y < rect[1] + rect[3]; y += 2)
            for (float x = rect[0]; x < rect[0] + rect[2]; x += 2)
                if (test(shot.Pixel(x, y))) n++;
        return n;
    }

    public static bool IsLight((int r, int g, int b) p) => p.r > 200 && p.g > 200 && p.b > 200;
    public static bool IsGold((int r, int g, int b) p) => p.r > 200 && p.g > 140 && p.b < 120;
}
