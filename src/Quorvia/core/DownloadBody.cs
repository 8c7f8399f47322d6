namespace Quorvia.Core;

/// <summary>A download body that is longer than its cap or than the length it declared.</summary>
public sealed class DownloadTooLargeException(string message) : IOException(message);

/// <summary>
/// Writes a download's body to a temporary file of the data folder's "downloads" folder, never
/// to memory, and stops as soon as it passes its cap or its declared length: whatever a server
/// sends, a download holds one buffer and at most the cap on disk. A body that is refused,
/// cancelled or broken off leaves no partial file behind.
/// </summary>
public static class DownloadBody
{
    public const string FOLDER = "downloads";
    public const string PART_SUFFIX = ".part";
    private const int BufferSize = 81920;

    public static string FolderOf(string dataFolder) => Path.Combine(dataFolder, FOLDER);

    /// <summary>The refusal of a declared length over the cap, or null when it fits (or is unknown, -1).</summary>
    public static string? CheckDeclared(string what, long declared, long maxBytes) =>
        declared > maxBytes
            ? $"Download refused, {what} declares {declared} bytes, more than the {maxBytes} allowed"
            : null;

    /// <summary>
    /// Copies <paramref name="body"/> into a new ".part" file and returns its path; the caller
    /// moves or deletes it. Throws <see cref="DownloadTooLargeException"/> (or whatever the read
    /// throws) after deleting the partial file.
    /// </summary>
    public static async Task<string> ToTempFile(Stream body, string dataFolder, string what, long declared, long maxBytes, Action<int>? onRead, CancellationToken ct)
    {
        if (CheckDeclared(what, declared, maxBytes) is { } refusal) throw new DownloadTooLargeException(refusal);
        var folder = FolderOf(dataFolder);
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, Guid.NewGuid().ToString("N") + PART_SUFFIX);
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
            {
                var buffer = new byte[BufferSize];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > maxBytes) throw new DownloadTooLargeException($"Download refused, {what} is longer than the {maxBytes} bytes allowed");
                    if (declared >= 0 && total > declared) throw new DownloadTooLargeException($"Download refused, {what} is longer than the {declared} bytes it declared");
                    await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                    onRead?.Invoke(n);
                }
                await file.FlushAsync(ct).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }
            return temp;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes the partial files a killed or crashed download left behind.</summary>
    public static void DeleteLeftovers(string dataFolder)
    {
        var folder = FolderOf(dataFolder);
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*" + PART_SUFFIX)) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static void TryDelete(string? path)
    {
        if (path == null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
