using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvia.Server;

/// <summary>Answers in the database's shapes: JSON values, and errors as {"error": "text"}.</summary>
public static class Replies
{
    public const string JSON = "application/json; charset=utf-8";

    public static Task Json(HttpContext c, int status, string json)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = JSON;
        c.Response.Headers.CacheControl = "no-store";
        return c.Response.WriteAsync(json, Encoding.UTF8);
    }

    public static Task Error(HttpContext c, int status, string message) =>
        Json(c, status, JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = message }));

    public static Task Limited(HttpContext c, TimeSpan after)
    {
        c.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Error(c, StatusCodes.Status429TooManyRequests, "Too many requests; try again later.");
    }

    /// <summary>The caller's address, as the rate limits key it.</summary>
    public static string Address(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Reads at most <paramref name="max"/> bytes of the body; null when it is longer (413 is
    /// then already answered).
    /// </summary>
    public static async Task<byte[]?> ReadBody(HttpContext c, int max)
    {
        if (c.Request.ContentLength > max) { await TooLarge(c, max); return null; }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 << 10];
        int n;
        while ((n = await c.Request.Body.ReadAsync(chunk, c.RequestAborted)) > 0)
        {
            if (buffer.Length + n > max) { await TooLarge(c, max); return null; }
            buffer.Write(chunk, 0, n);
        }
        c.Items[BODY_READ] = true;
        return buffer.ToArray();
    }

    private static readonly object BODY_READ = new();
    public static bool BodyWasRead(HttpContext c) => c.Items.ContainsKey(BODY_READ);

    // The rest of the body is never read, so the connection cannot carry another request.
    private static Task TooLarge(HttpContext c, int max)
    {
        c.Response.Headers.Connection = "close";
        return Error(c, StatusCodes.Status413PayloadTooLarge, $"A request body is at most {max} bytes.");
    }

    /// <summary>Whether a body's declared type is JSON (or none is declared).</summary>
    public static bool IsJsonOrNone(HttpContext c)
    {
        var type = c.Request.ContentType;
        if (string.IsNullOrEmpty(type)) return true;
        return Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(type, out var m) && m.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase);
    }
}
