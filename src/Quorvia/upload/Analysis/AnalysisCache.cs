using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvia.Upload.Analysis;

/// <summary>
/// The analysis cache of one song file, "&lt;hash&gt;.rthm": JSON with a format version, the identity
/// of the file it was made from (full path, size, a hash of its first and last 64 KB and its
/// length) and the results. A cache that is old, damaged or made from another file is treated as
/// absent. The name is a hash of the file's full path, size and modification time, so two songs
/// with one file name never share a cache; caches named the old way, after the file's name
/// without extension, are still read.
/// </summary>
public static class AnalysisCache
{
    public const string FORMAT = "lantern-keys-rthm";
    public const int VERSION = 5;
    public const string EXTENSION = ".rthm";
    private const int HASH_SPAN = 64 * 1024;
    /// <summary>Bytes read to find a cache's source: the longest path, escaped, fits many times over.</summary>
    private const int HEAD_BYTES = 64 * 1024;

    /// <summary>The cache file of a song file in the cache folder, named by the file's full path, size and modification time.</summary>
    public static string PathFor(string audioPath, string cacheFolder)
    {
        string full = Path.GetFullPath(audioPath);
        long size = -1, modified = 0;
        try
        {
            var info = new FileInfo(full);
            if (info.Exists) (size, modified) = (info.Length, info.LastWriteTimeUtc.Ticks);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var key = Encoding.UTF8.GetBytes(full + "\n" + size.ToString(CultureInfo.InvariantCulture) + "\n" + modified.ToString(CultureInfo.InvariantCulture));
        return Path.Combine(cacheFolder, Convert.ToHexStringLower(SHA256.HashData(key), 0, 16) + EXTENSION);
    }

    /// <summary>Where caches were kept before: the song file's name without extension (shared by every file of that name).</summary>
    public static string LegacyPathFor(string audioPath, string cacheFolder) =>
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

    /// <summary>
    /// The cached analysis of a song file: under its own name, else under the old name when that
    /// cache was made from this very file, in which case it moves to the file's own name (the old
    /// name is shared by every song of that file name).
    /// </summary>
    public static SongAnalysis? TryReadFor(string audioPath, string cacheFolder, Identity source)
    {
        string own = PathFor(audioPath, cacheFolder);
        var a = TryRead(own, source);
        if (a != null) return a;
        string legacy = LegacyPathFor(audioPath, cacheFolder);
        a = TryRead(legacy, source);
        if (a == null) return null;
        try { File.Move(legacy, own, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return a;
    }

    /// <summary>
    /// Writes the analysis of a song file under its own name and drops its other caches (made
    /// before the file last changed, or named the old way): one cache per song file.
    /// </summary>
    public static void WriteFor(string audioPath, string cacheFolder, Identity source, SongAnalysis a)
    {
        string own = PathFor(audioPath, cacheFolder);
        Write(own, source, a);
        foreach (var other in CachesOf(audioPath, cacheFolder))
        {
            if (string.Equals(other, own, StringComparison.Ordinal)) continue;
            try { File.Delete(other); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Every cache in the folder made from this song file (whatever its name, version or state of
    /// the file), and a damaged one under its own or its old name, which no song can use. A cache
    /// made from another file is never among them.
    /// </summary>
    public static List<string> CachesOf(string audioPath, string cacheFolder)
    {
        var found = new List<string>();
        string full = Path.GetFullPath(audioPath);
        string own = Path.GetFullPath(PathFor(audioPath, cacheFolder));
        string legacy = Path.GetFullPath(LegacyPathFor(audioPath, cacheFolder));
        string[] files;
        try { files = Directory.Exists(cacheFolder) ? Directory.GetFiles(cacheFolder, "*" + EXTENSION) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return found; }
        foreach (var f in files)
        {
            if (!f.EndsWith(EXTENSION, StringComparison.Ordinal)) continue; // the pattern also matches longer extensions
            var path = SourcePath(f);
            if (string.Equals(path, full, StringComparison.Ordinal)) found.Add(f);
            else if (path == null && Path.GetFullPath(f) is var name && (name == own || name == legacy)) found.Add(f);
        }
        return found;
    }

    /// <summary>The path of the file a cache was made from, or null when the cache is damaged or of another kind.</summary>
    public static string? SourcePath(string cachePath)
    {
        // The source comes first in the file: its first few KB are enough, unless the path is very long.
        var path = SourcePath(cachePath, 4096, out bool cut);
        return cut ? SourcePath(cachePath, HEAD_BYTES, out _) : path;
    }

    private static string? SourcePath(string cachePath, int limit, out bool cut)
    {
        cut = false;
        byte[] head;
        try
        {
            using var fs = new FileStream(cachePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            head = new byte[(int)Math.Min(fs.Length, limit)];
            ReadFully(fs, head);
            cut = fs.Length > limit;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        try
        {
            var reader = new Utf8JsonReader(head, isFinalBlock: !cut, state: default);
            bool format = false, inSource = false;
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName) continue;
                if (reader.CurrentDepth == 1)
                {
                    if (reader.ValueTextEquals("format")) { reader.Read(); format = reader.TokenType == JsonTokenType.String && reader.ValueTextEquals(FORMAT); }
                    else if (reader.ValueTextEquals("source")) inSource = true;
                    else inSource = false;
                }
                else if (inSource && reader.CurrentDepth == 2 && reader.ValueTextEquals("path"))
                {
                    cut = false;
                    if (!reader.Read()) { cut = head.Length == limit; return null; }
                    return format && reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { cut = false; }
        return null;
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
