using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvia.Upload.Analysis;

/// <summary>
/// The analysis cache <c>&lt;songName&gt;.rthm</c>: JSON with a format version, the identity of the
/// file it was made from (full path, size, a hash of its first and last 64 KB and its length) and
/// the results. A cache that is old, damaged or made from another file is treated as absent.
/// </summary>
public static class AnalysisCache
{
    public const string FORMAT = "lantern-keys-rthm";
    public const int VERSION = 3;
    public const string EXTENSION = ".rthm";
    private const int HASH_SPAN = 64 * 1024;

    /// <summary>The cache file of a song file: its name without extension, in the cache folder.</summary>
    public static string PathFor(string audioPath, string cacheFolder) =>
        Path.Combine(cacheFolder, Path.GetFileNameWithoutExtension(Path.GetFileName(audioPath)) + EXTENSION);

    public sealed record Identity(string path, long size, string hash);

    public static Identity Identify(string audioPath)
    {
        string full = Path.GetFullPath(audioPath);
        using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        long size = fs.Length;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buf = new byte[HASH_SPAN];
        int n = ReadFully(fs, buf);
        sha.AppendData(buf, 0, n);
        if (size > HASH_SPAN)
        {
            fs.Seek(Math.Max(HASH_SPAN, size - HASH_SPAN), SeekOrigin.Begin);
            n = ReadFully(fs, buf);
            sha.AppendData(buf, 0, n);
        }
        sha.AppendData(BitConverter.GetBytes(size));
        return new Identity(full, size, Convert.ToHexString(sha.GetHashAndReset()));
    }

    private static int ReadFully(Stream s, byte[] buf)
    {
        int total = 0, r;
        while (total < buf.Length && (r = s.Read(buf, total, buf.Length - total)) > 0) total += r;
        return total;
    }

    /// <summary>The cached analysis when the file is this version's and made from this source; otherwise null.</summary>
    public static SongAnalysis? TryRead(string cachePath, Identity source)
    {
        try
        {
            if (!File.Exists(cachePath)) return null;
            var root = JsonNode.Parse(File.ReadAllText(cachePath)) as JsonObject;
            if (root == null || (string?)root["format"] != FORMAT || (int?)root["version"] != VERSION) return null;
            var src = root["source"] as JsonObject;
            if (src == null || (string?)src["path"] != source.path || (long?)src["size"] != source.size || (string?)src["hash"] != source.hash)
                return null;
            var a = new SongAnalysis
            {
                frameLength = (float)root["frameLength"]!,
                bpm = (float)root["bpm"]!,
                magnitudes = root["magnitudes"]!.Deserialize<float[]>() ?? Array.Empty<float>(),
            };
            if (!(a.frameLength > 0) || !float.IsFinite(a.bpm)) return null;
            foreach (var b in root["beats"]!.AsArray())
            {
                var t = b!.AsArray();
                int index = (int)t[0]!;
                var beat = new BeatInfo { index = index, length = (float)t[1]!, bpm = (float)t[2]! };
                // What the analyser never writes: a beat before the song, of no length, or past the longest chart.
                if (index < 0 || !(beat.length > 0) || a.frameLength * (index + (double)beat.length) > Charts.ChartValidator.MAX_TIME || !float.IsFinite(beat.bpm))
                    return null;
                a.beats[index] = beat;
            }
            foreach (var o in root["onsets"]!.AsArray()) a.onsets.Add((int)o!);
            return a;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException
                                      or IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Writes the cache through a temporary file, so a crash never leaves half a cache.</summary>
    public static void Write(string cachePath, Identity source, SongAnalysis a)
    {
        var root = new JsonObject
        {
            ["format"] = FORMAT,
            ["version"] = VERSION,
            ["source"] = new JsonObject { ["path"] = source.path, ["size"] = source.size, ["hash"] = source.hash },
            ["frameLength"] = a.frameLength,
            ["bpm"] = a.bpm,
            ["beats"] = new JsonArray(a.beats.Values.Select(b => (JsonNode)new JsonArray(b.index, b.length, b.bpm)).ToArray()),
            ["onsets"] = new JsonArray(a.onsets.Select(o => (JsonNode)o).ToArray()),
            ["magnitudes"] = JsonSerializer.SerializeToNode(a.magnitudes.Select(m => MathF.Round(m, 3)).ToArray()),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(cachePath))!);
        string tmp = cachePath + ".tmp";
        File.WriteAllText(tmp, root.ToJsonString());
        File.Move(tmp, cachePath, true);
    }
}
