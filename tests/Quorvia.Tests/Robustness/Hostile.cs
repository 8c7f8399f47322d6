using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Robustness;

/// <summary>
/// How many generated cases a run tries. CI runs the small share; <c>LK_FUZZ=full</c> runs the
/// full share (ten times as many) and <c>LK_FUZZ_SEED</c> replays a reported seed.
/// </summary>
internal static class FuzzBudget
{
    public static bool Full => string.Equals(Environment.GetEnvironmentVariable("LK_FUZZ"), "full", StringComparison.OrdinalIgnoreCase);
    public static string? Seed => Environment.GetEnvironmentVariable("LK_FUZZ_SEED") is { Length: > 0 } s ? s : null;
    public static int Cases(int ci) => Full ? ci * 10 : ci;
}

/// <summary>One edit of a valid sample: where, how long, and what goes in.</summary>
internal readonly record struct Edit(int kind, double at, int length, int token, byte value);

/// <summary>
/// Hostile inputs: real samples edited at the byte level or in their JSON structure, and random
/// text or bytes. Everything is drawn through CsCheck, so a failing case shrinks and its seed replays.
/// </summary>
internal static class Hostile
{
    /// <summary>Snippets that break parsers or the values they produce.</summary>
    public static readonly string[] Tokens =
    {
        "\"", "\\", "{", "}", "[", "]", ",", ":", "null", "true", "false", "-1", "0", "-0", "1e39", "-1e39", "1e-46",
        "NaN", "\"NaN\"", "Infinity", "\"-Infinity\"", "2147483648", "-2147483649", "9223372036854775808", "1.5", "1e308", "\"\"",
        "\"../../x\"", "\"..\\\\..\\\\x\"", "\"/etc/passwd\"", "\"C:\\\\Windows\"", "\\u0000", "\"\\u0000\"", "\\uD800", "\"\\uDFFF\"",
        "\u00e9", "서울", "\U0001F4A5", ",,", "/*", "//", "\r", "\n", "\r\n", "\t", "\"\",\"\"", new string('[', 70), new string('{', 3),
        new string('a', 5000), "{\"a\":", "0x1F", "+1", "01", ".5", "5.", "1e", "--1", "\u00a0", "\ufeff",
    };

    // The structural edits' replacement values.
    private static readonly Func<Random, JsonNode?>[] Values =
    {
        _ => null, _ => JsonValue.Create(true), _ => JsonValue.Create(false), _ => JsonValue.Create(""), _ => JsonValue.Create(-1),
        _ => JsonValue.Create(0), _ => JsonValue.Create(int.MaxValue), _ => JsonValue.Create(int.MinValue), _ => JsonValue.Create(2147483648L),
        _ => JsonValue.Create(long.MaxValue), _ => JsonValue.Create(1e39), _ => JsonValue.Create(-1e39), _ => JsonValue.Create(1e-46),
        _ => JsonValue.Create(double.MaxValue), _ => JsonValue.Create(0.5), _ => JsonValue.Create(-0.0001), _ => JsonValue.Create("NaN"),
        _ => JsonValue.Create("Infinity"), _ => JsonValue.Create("../../../outside"), _ => JsonValue.Create("..\\..\\outside"),
        _ => JsonValue.Create("/tmp/lk-outside"), _ => JsonValue.Create("a\0b"), _ => JsonValue.Create("x/y:z*?<>|"), _ => JsonValue.Create(new string('z', 10_000)),
        _ => JsonValue.Create("\ud800"), _ => JsonValue.Create("2026-13-45T99:99:99Z"), _ => new JsonArray(), _ => new JsonObject(),
        r => new JsonArray(JsonValue.Create(r.Next()), null, JsonValue.Create("s")), r => new JsonObject { ["k"] = r.Next(), ["n"] = null },
        r => JsonValue.Create(r.Next(-1000, 1000)), r => JsonValue.Create((r.NextDouble() - 0.5) * 1e6), r => Deep(r.Next(1, 80)),
    };

    private static JsonNode Deep(int depth)
    {
        JsonNode n = new JsonArray();
        for (int i = 0; i < depth; i++) n = new JsonArray(n);
        return n;
    }

    public static readonly Gen<Edit> GenEdit =
        Gen.Select(Gen.Int[0, 6], Gen.Double.Unit, Gen.Int[0, 64], Gen.Int[0, Tokens.Length - 1], Gen.Byte,
            (k, at, len, tok, b) => new Edit(k, at, len, tok, b));

    /// <summary>A sample with a few byte-level edits: flips, cuts, copies, inserted tokens, truncation.</summary>
    public static byte[] Apply(byte[] sample, Edit[] edits)
    {
        var b = new List<byte>(sample);
        foreach (var e in edits)
        {
            int at = Math.Min(b.Count, (int)(e.at * b.Count));
            int len = Math.Min(e.length, b.Count - at);
            switch (e.kind)
            {
                case 0: if (at < b.Count) b[at] ^= (byte)(e.value | 1); break;
                case 1: b.RemoveRange(at, len); break;
                case 2: b.InsertRange(at, b.GetRange(at, len)); break;
                case 3: b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[e.token])); break;
                case 4: b.RemoveRange(at, b.Count - at); break;
                case 5: if (at < b.Count) b[at] = e.value; break;
                default:
                    // Repeat a span many times: long lists, long lines.
                    var span = b.GetRange(at, len);
                    for (int i = 0; i < e.value % 40; i++) b.InsertRange(at, span);
                    break;
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// A JSON sample with some of its values replaced, removed or multiplied, written back out.
    /// The edits are drawn from <paramref name="seed"/>; <paramref name="count"/> shrinks.
    /// </summary>
    public static string Restructure(string json, int seed, int count)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException) { return json; }
        if (root == null) return json;
        var r = new Random(seed);
        for (int n = 0; n < count; n++)
        {
            var nodes = new List<JsonNode>();
            Collect(root, nodes);
            var target = nodes[r.Next(nodes.Count)];
            var parent = target.Parent;
            int op = r.Next(10);
            if (parent == null) { if (op < 3) root = Values[r.Next(Values.Length)](r) ?? JsonValue.Create(0); continue; }
            if (parent is JsonObject o)
            {
                var key = target.GetPropertyName();
                if (op == 0) o.Remove(key);
                else if (op == 1) { o.Remove(key); o[key.ToUpperInvariant() == key ? key.ToLowerInvariant() : key.ToUpperInvariant()] = target; }
                else o[key] = Values[r.Next(Values.Length)](r);
            }
            else if (parent is JsonArray a)
            {
                int i = target.GetElementIndex();
                if (op == 0) a.RemoveAt(i);
                else if (op == 1)
                {
                    // Many copies of one element (long lists).
                    int copies = r.Next(2) == 0 ? r.Next(2, 50) : r.Next(1000, 3000);
                    for (int c = 0; c < copies; c++) a.Insert(i, target.DeepClone());
                }
                else if (op == 2) a.Add(Values[r.Next(Values.Length)](r));
                else a[i] = Values[r.Next(Values.Length)](r);
            }
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// A chart whose numbers are moved to the edges of what can be played: tiny and huge lengths,
    /// times running backwards, overlaps, many taps, flags flipped. Most stay playable, so the run gets to play them.
    /// </summary>
    public static string Nudge(string json, int seed, int count)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException) { return json; }
        if (root?["eventList"] is not JsonArray events || events.Count == 0) return json;
        var r = new Random(seed);
        float[] edges = { 0, 0.01f, 0.0101f, 0.001f, 0.5f, 1.0000001f, 14399.9f, 14400, 3, -0f };
        float Edge() => r.Next(3) == 0 ? edges[r.Next(edges.Length)] : (float)(r.NextDouble() * 30);
        for (int n = 0; n < count; n++)
        {
            switch (r.Next(7))
            {
                case 0: root["DurationNote"] = r.Next(2) == 0 ? 0.01f + (float)r.NextDouble() * 0.05f : Edge(); break;
                case 1: events[r.Next(events.Count)]!["StartTime"] = Edge(); break;
                case 2: events[r.Next(events.Count)]!["EndTime"] = Edge(); break;
                case 3: { var e = events[r.Next(events.Count)]!; e["IsBig"] = true; e["NoteCount"] = r.Next(3) == 0 ? 999 : r.Next(0, 20); break; }
                case 4: events[r.Next(events.Count)]!["IsDuet"] = r.Next(2) == 0; break;
                case 5: { var e = events[r.Next(events.Count)]!; for (int c = r.Next(1, 30); c > 0; c--) events.Insert(r.Next(events.Count), e.DeepClone()); break; }
                default: if (events.Count > 1) events.RemoveAt(r.Next(events.Count)); break;
            }
        }
        return root.ToJsonString();
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) { if (v != null) Collect(v, into); }
        else if (node is JsonArray a) foreach (var v in a) { if (v != null) Collect(v, into); }
    }

    private static readonly Gen<char> JsonishChar = Gen.Char["{}[]\",:0123456789.-+eE \n\t\rnultrfasNIy\\/_aé\u0000"];

    /// <summary>Text in the shape of a sample: edited bytes, edited structure, or random JSON-ish and random characters.</summary>
    public static Gen<string> Text(IReadOnlyList<string> samples)
    {
        var bytes = samples.Select(s => Encoding.UTF8.GetBytes(s)).ToArray();
        var byteEdited = Gen.Select(Gen.Int[0, samples.Count - 1], GenEdit.Array[1, 8], (i, e) => Encoding.UTF8.GetString(Apply(bytes[i], e)));
        var restructured = Gen.Select(Gen.Int[0, samples.Count - 1], Gen.Int, Gen.Int[1, 6], (i, seed, n) => Restructure(samples[i], seed, n));
        var both = Gen.Select(restructured, GenEdit.Array[1, 3], (t, e) => Encoding.UTF8.GetString(Apply(Encoding.UTF8.GetBytes(t), e)));
        return Gen.Frequency(
            (4, byteEdited),
            (4, restructured),
            (2, both),
            (1, Gen.String[JsonishChar, 0, 300]),
            (1, Gen.String[0, 200]),
            (1, Gen.OneOf(Tokens.Select(Gen.Const).ToArray())));
    }

    /// <summary>Bytes in the shape of a sample (edited, cut short), random bytes, or random bytes behind a sample's header.</summary>
    public static Gen<byte[]> Bytes(IReadOnlyList<byte[]> samples, int headerBytes = 64)
    {
        var edited = Gen.Select(Gen.Int[0, samples.Count - 1], GenEdit.Array[1, 12], (i, e) => Apply(samples[i], e));
        var headerEdited = Gen.Select(Gen.Int[0, samples.Count - 1], Gen.Int[0, headerBytes - 1], Gen.Byte.Array[1, 8], (i, at, junk) =>
        {
            var b = (byte[])samples[i].Clone();
            for (int k = 0; k < junk.Length && at + k < b.Length; k++) b[at + k] = junk[k];
            return b;
        });
        var truncated = Gen.Select(Gen.Int[0, samples.Count - 1], Gen.Double.Unit, (i, f) => samples[i][..(int)(f * samples[i].Length)]);
        var randomTail = Gen.Select(Gen.Int[0, samples.Count - 1], Gen.Int[0, headerBytes], Gen.Byte.Array[0, 4096], (i, keep, tail) =>
            samples[i][..Math.Min(keep, samples[i].Length)].Concat(tail).ToArray());
        return Gen.Frequency(
            (3, edited), (3, headerEdited), (2, truncated), (2, randomTail),
            (1, Gen.Byte.Array[0, 2048]),
            (1, Gen.Const(Array.Empty<byte>())));
    }

    /// <summary>A readable summary of a case for the failure report.</summary>
    public static string Show(string text) =>
        text.Length <= 400 ? System.Text.Json.JsonSerializer.Serialize(text) : System.Text.Json.JsonSerializer.Serialize(text[..400]) + $"... ({text.Length} chars)";

    public static string Show(byte[] b) =>
        $"{b.Length} bytes: {Convert.ToHexString(b.AsSpan(0, Math.Min(64, b.Length)))}{(b.Length > 64 ? "..." : "")}";
}

/// <summary>Runs a property over generated cases, one at a time, with a watchdog for hangs.</summary>
internal static class Fuzz
{
    /// <summary>No single case may take longer than this.</summary>
    public static readonly TimeSpan CaseLimit = Patience.HANG;

    /// <summary>Cases run by this process, for the report line.</summary>
    public static long TotalCases;

    /// <summary>
    /// Checks <paramref name="check"/> on <paramref name="cases"/> cases of <paramref name="gen"/>
    /// (single-threaded: the engine is process-wide). A case that throws fails the test with its
    /// shrunk input and seed; a case that runs past <see cref="CaseLimit"/> fails it as a hang.
    /// </summary>
    public static void Run<T>(string format, Gen<T> gen, Action<T> check, int cases, Func<T, string> show, Action<string>? report = null)
    {
        T? current = default;
        long started = 0, slowest = 0;
        int done = 0;
        var cancelled = false;
        var engine = Quorvia.Engine.Engine.Current;
        var work = Task.Factory.StartNew(() =>
        {
            // The engine is "current" per thread; the property runs on this one.
            engine?.MakeCurrent();
            gen.Sample(t =>
            {
                if (Volatile.Read(ref cancelled)) return;
                current = t;
                Volatile.Write(ref started, Stopwatch.GetTimestamp());
                check(t);
                long took = Stopwatch.GetTimestamp() - Volatile.Read(ref started);
                if (took > slowest) slowest = took;
                Volatile.Write(ref started, 0);
                done++;
            }, iter: cases, threads: 1, seed: FuzzBudget.Seed, print: show, writeLine: report ?? (_ => { }));
        }, TaskCreationOptions.LongRunning);

        while (!work.Wait(TimeSpan.FromMilliseconds(200)))
        {
            long s = Volatile.Read(ref started);
            if (s != 0 && Stopwatch.GetElapsedTime(s) > CaseLimit)
            {
                Volatile.Write(ref cancelled, true);
                throw new Xunit.Sdk.XunitException($"{format}: a case ran past {CaseLimit.TotalSeconds} s (hang): {show(current!)}");
            }
        }
        work.GetAwaiter().GetResult(); // the shrunk failure, if any
        Interlocked.Add(ref TotalCases, done);
        report?.Invoke($"{format}: {done} cases, slowest {Stopwatch.GetElapsedTime(0, slowest).TotalMilliseconds:0.#} ms");
    }
}
