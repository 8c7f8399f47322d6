using System.Globalization;
using System.Numerics;

namespace Quorvia.Engine.Hosting;

/// <summary>What a host does for a script beyond input: pictures of the frame.</summary>
public interface IScriptHost
{
    /// <summary>Saves the next drawn frame as a PNG.</summary>
    void Screenshot(string path);
}

/// <summary>A script line that cannot go on (a wait that timed out, a click on nothing, bad syntax).</summary>
public sealed class ScriptFailure(int line, string message) : Exception($"line {line}: {message}")
{
    public readonly int line = line;
}

/// <summary>
/// Plays a test script, one command a line, once per frame before the engine steps:
/// <c>wait S</c>, <c>tap X Y</c>, <c>down/move/up X Y [FINGER]</c>, <c>key NAME</c>,
/// <c>type TEXT</c>, <c>wheel NOTCHES</c>, <c>screenshot PATH</c>, <c>click NAME</c>,
/// <c>dump PATH</c>, <c>quit</c>, and the waits for a state: <c>waitfor NAME[=TEXT|~PATTERN] [SECONDS]</c>,
/// <c>waitgone NAME [SECONDS]</c>, <c>waitscene NAME [SECONDS]</c>, <c>waitsettled [SECONDS]</c>,
/// <c>waitpast NAME Y [SECONDS]</c>, <c>waitfile PATH [SECONDS]</c>, <c>waitframes N</c>.
/// Coordinates are on the 1080×1920 canvas. Taps and keys are held for two frames.
/// </summary>
public sealed class ScriptRunner
{
    public const float DEFAULT_WAITFOR_SECONDS = 20f;
    private const int HOLD_FRAMES = 2;

    private readonly List<(int line, string[] args)> m_commands = new();
    private readonly Engine m_engine;
    private readonly IScriptHost m_host;
    private int m_next;
    private Func<bool>? m_blocker;
    private readonly List<(int frame, Action action)> m_later = new();

    public bool IsFinished => m_next >= m_commands.Count && m_blocker == null && m_later.Count == 0;
    public string? SourceName { get; init; }

    public ScriptRunner(Engine engine, IScriptHost host, string scriptText)
    {
        m_engine = engine;
        m_host = host;
        var lines = scriptText.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i].Trim();
            if (l.Length == 0 || l.StartsWith('#')) continue;
            m_commands.Add((i + 1, l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
        }
        foreach (var (line, args) in m_commands) Validate(line, args);
    }

    public static ScriptRunner FromFile(Engine engine, IScriptHost host, string path) =>
        new(engine, host, File.ReadAllText(path)) { SourceName = path };

    /// <summary>Runs commands until one has to wait. Throws <see cref="ScriptFailure"/>.</summary>
    public void Tick()
    {
        int frame = m_engine.Time.frameCount;
        foreach (var l in m_later.Where(l => l.frame <= frame).ToList()) { m_later.Remove(l); l.action(); }
        while (true)
        {
            if (m_blocker != null)
            {
                if (!m_blocker()) return;
                m_blocker = null;
            }
            if (m_next >= m_commands.Count) return;
            var (line, args) = m_commands[m_next++];
            Execute(line, args);
        }
    }

    private static void Validate(int line, string[] a)
    {
        int need = a[0] switch
        {
            "wait" or "key" or "screenshot" or "waitfor" or "click" or "dump" or "type" or "wheel" => 1,
            "waitgone" or "waitscene" or "waitfile" or "waitframes" => 1,
            "tap" => 2, "down" or "move" or "up" => 2, "waitpast" => 2,
            "quit" or "waitsettled" => 0,
            _ => throw new ScriptFailure(line, $"unknown command '{a[0]}'"),
        };
        if (a.Length - 1 < need) throw new ScriptFailure(line, $"'{a[0]}' needs {need} argument(s)");
        if (a[0] is "tap" or "down" or "move" or "up") { Num(line, a[1]); Num(line, a[2]); }
        if (a[0] is "wait" or "wheel" or "waitframes") Num(line, a[1]);
        if (a[0] == "waitpast") Num(line, a[2]);
        if (a[0] == "key" && ParseKey(a[1]) == KeyCode.None) throw new ScriptFailure(line, $"unknown key '{a[1]}'");
    }

    private static float Num(int line, string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new ScriptFailure(line, $"'{s}' is not a number");

    public static KeyCode ParseKey(string name) => name.ToUpperInvariant() switch
    {
        "ESC" or "ESCAPE" or "BACK" => KeyCode.Escape,
        "BACKSPACE" => KeyCode.Backspace,
        "ENTER" or "RETURN" => KeyCode.Return,
        "SPACE" => KeyCode.Space,
        "TAB" => KeyCode.Tab,
        "SHIFT" => KeyCode.LeftShift,
        "UP" => KeyCode.Up, "DOWN" => KeyCode.Down, "LEFT" => KeyCode.Left, "RIGHT" => KeyCode.Right,
        var s when s.Length == 1 && s[0] is >= 'A' and <= 'Z' => Enum.Parse<KeyCode>(s),
        var s when s.Length == 1 && s[0] is >= '0' and <= '9' => KeyCode.Alpha0 + (s[0] - '0'),
        _ => KeyCode.None,
    };

    private void Later(int frames, Action a) => m_later.Add((m_engine.Time.frameCount + frames, a));

    private void WaitFrames(int frames)
    {
        int target = m_engine.Time.frameCount + frames;
        m_blocker = () => m_engine.Time.frameCount >= target;
    }

    private void Execute(int line, string[] a)
    {
        var input = m_engine.Input;
        switch (a[0])
        {
            case "wait":
                {
                    double until = m_engine.Time.realtimeSinceStartup + Num(line, a[1]);
                    m_blocker = () => m_engine.Time.realtimeSinceStartup >= until;
                    break;
                }
            case "tap":
                Tap(new Vector2(Num(line, a[1]), Num(line, a[2])));
                break;
            case "down":
            case "move":
            case "up":
                {
                    var p = new Vector2(Num(line, a[1]), Num(line, a[2]));
                    int finger = a.Length > 3 && int.TryParse(a[3], out var f) ? f : 0;
                    if (a[0] == "down") input.PointerDown(finger, p);
                    else if (a[0] == "move") input.PointerMove(finger, p);
                    else input.PointerUp(finger, p);
                    WaitFrames(1);
                    break;
                }
            case "key":
                {
                    var k = ParseKey(a[1]);
                    input.KeyDown(k);
                    Later(HOLD_FRAMES, () => input.KeyUp(k));
                    WaitFrames(HOLD_FRAMES + 1);
                    break;
                }
            case "type":
                // Types the rest of the line into the focused text field.
                input.TextInput(string.Join(' ', a.Skip(1)));
                WaitFrames(1);
                break;
            case "wheel":
                // wheel NOTCHES [X Y]: the pointer moves there first.
                if (a.Length > 3) input.pointerPosition = new Vector2(Num(line, a[2]), Num(line, a[3]));
                input.Scroll(Num(line, a[1]));
                WaitFrames(1);
                break;
            case "screenshot":
                m_host.Screenshot(string.Join(' ', a.Skip(1)));
                WaitFrames(1);
                break;
            case "dump":
                SceneQuery.WriteDump(m_engine, string.Join(' ', a.Skip(1)));
                break;
            case "waitfor":
                {
                    // "waitfor NAME=TEXT" also waits for the widget to show that text (a count-up that
                    // has landed, say), so scripts wait for a value rather than for a time. The text
                    // may hold spaces; a number at the end of the line is the time limit.
                    var (rest, seconds) = TimeLimit(a);
                    // "waitfor NAME~PATTERN" waits for a text that matches a regular expression.
                    string name = string.Join(' ', rest), wanted = null!;
                    int eq = name.IndexOfAny(['=', '~']);
                    bool pattern = eq > 0 && name[eq] == '~';
                    if (eq > 0) { wanted = name[(eq + 1)..]; name = name[..eq]; }
                    var regex = pattern ? new System.Text.RegularExpressions.Regex(wanted, System.Text.RegularExpressions.RegexOptions.CultureInvariant) : null;
                    Until(line, seconds, () => wanted == null ? SceneQuery.IsVisible(m_engine, name)
                            : regex != null ? SceneQuery.TextOf(m_engine, name) is { } shown && regex.IsMatch(shown)
                            : SceneQuery.ShowsText(m_engine, name, wanted),
                        wanted == null ? $"waitfor {name}: not visible" : $"waitfor {name}: does not show '{wanted}'");
                    break;
                }
            case "waitgone":
                {
                    var (rest, seconds) = TimeLimit(a);
                    string name = rest[0];
                    Until(line, seconds, () => !SceneQuery.IsVisible(m_engine, name), $"waitgone {name}: still visible");
                    break;
                }
            case "waitscene":
                {
                    var (rest, seconds) = TimeLimit(a);
                    string name = rest[0];
                    Until(line, seconds, () => m_engine.Scenes.activeScene.name == name && !m_engine.Scenes.IsChangePending,
                        $"waitscene {name}: the scene is {m_engine.Scenes.activeScene.name}");
                    break;
                }
            case "waitsettled":
                {
                    // Nothing moving towards an end: no tween that finishes (endless loops such as a
                    // pulsing button do not count) and no scene change on the way, two frames running
                    // (a finished tween may start the next one).
                    var (_, seconds) = TimeLimit(a);
                    int still = 0;
                    Until(line, seconds, () =>
                    {
                        still = m_engine.Tweens.AnyEnding || m_engine.Scenes.IsChangePending ? 0 : still + 1;
                        return still >= 2;
                    }, "waitsettled: still animating");
                    break;
                }
            case "waitpast":
                {
                    // Until a visible node of that name has its centre at or below canvas height Y
                    // (the board scrolls down): a tile that has reached a line. "or NAME" at the end
                    // also ends the wait when that node shows (what follows if the tile went by).
                    string? orName = a.Length >= 5 && a[^2] == "or" ? a[^1] : null;
                    var (rest, seconds) = TimeLimit(orName == null ? a : a[..^2]);
                    string name = rest[0];
                    float y = Num(line, rest[1]);
                    Until(line, seconds, () => SceneQuery.AnyCentreBelow(m_engine, name, y) || (orName != null && SceneQuery.IsVisible(m_engine, orName)),
                        $"waitpast {name}: none at y {rest[1]}" + (orName == null ? "" : $" and no {orName}"));
                    break;
                }
            case "waitfile":
                {
                    // A path without a folder of its own is in the data folder.
                    var (rest, seconds) = TimeLimit(a);
                    var path = string.Join(' ', rest);
                    var full = Path.IsPathRooted(path) ? path : Path.Combine(m_engine.App.persistentDataPath, path);
                    Until(line, seconds, () => File.Exists(full), $"waitfile {path}: no such file");
                    break;
                }
            case "waitframes":
                WaitFrames(Math.Max(0, (int)Num(line, a[1])));
                break;
            case "click":
                {
                    // Taps the widget once it has stopped moving (a popup still opening would move it
                    // out from under the tap), so scripts need no sleeps before their clicks.
                    string name = a[1];
                    if (SceneQuery.FindVisible(m_engine, name) == null)
                        throw new ScriptFailure(line, $"click {name}: no visible widget of that name");
                    Rect? last = null;
                    int still = 0;
                    double deadline = m_engine.Time.realtimeSinceStartup + DEFAULT_WAITFOR_SECONDS;
                    m_blocker = () =>
                    {
                        var found = SceneQuery.FindVisible(m_engine, name);
                        if (found == null) throw new ScriptFailure(line, $"click {name}: the widget went away");
                        var r = found.Value.rect;
                        still = last is { } l && Math.Abs(l.x - r.x) < 0.5f && Math.Abs(l.y - r.y) < 0.5f
                            && Math.Abs(l.width - r.width) < 0.5f && Math.Abs(l.height - r.height) < 0.5f ? still + 1 : 0;
                        last = r;
                        if (still >= 2)
                        {
                            Tap(r.center);
                            return false; // Tap set the wait for the release
                        }
                        if (m_engine.Time.realtimeSinceStartup > deadline)
                            throw new ScriptFailure(line, $"click {name}: the widget kept moving");
                        return false;
                    };
                    break;
                }
            case "quit":
                m_engine.App.Quit(0);
                m_blocker = () => false;
                break;
        }
    }

    /// <summary>A wait's arguments, and its time limit when a number ends the line after them.</summary>
    private static (string[] rest, float seconds) TimeLimit(string[] a)
    {
        var rest = a[1..];
        int need = a[0] == "waitpast" ? 2 : a[0] == "waitsettled" ? 0 : 1;
        if (rest.Length > need && float.TryParse(rest[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
            return (rest[..^1], s);
        return (rest, DEFAULT_WAITFOR_SECONDS);
    }

    private void Until(int line, float seconds, Func<bool> done, string failure)
    {
        double deadline = m_engine.Time.realtimeSinceStartup + seconds;
        m_blocker = () =>
        {
            if (done()) return true;
            if (m_engine.Time.realtimeSinceStartup > deadline)
                throw new ScriptFailure(line, $"{failure} after {seconds.ToString(CultureInfo.InvariantCulture)} s");
            return false;
        };
    }

    private void Tap(Vector2 p)
    {
        var input = m_engine.Input;
        input.PointerDown(0, p);
        Later(HOLD_FRAMES, () => input.PointerUp(0, p));
        WaitFrames(HOLD_FRAMES + 1);
    }
}
