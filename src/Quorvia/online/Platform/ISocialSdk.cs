using System.Text.Json.Nodes;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

public sealed record SocialAccessToken(string UserId, string TokenString);

/// <summary>End of a sign-in attempt; <see cref="Error"/> is null when it went through.</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled);

/// <summary>A decoded picture, 8-bit RGBA rows from the top.</summary>
public sealed record GraphPicture(int Width, int Height, byte[] Rgba);

/// <summary>Answer to a Graph GET: an error text, or the raw JSON, its parsed object and, for pictures, the image.</summary>
public sealed record GraphResult(string? Error, string RawResult, JsonObject? ResultDictionary, GraphPicture? Picture);

/// <summary>
/// The social network SDK. Its callbacks arrive on the main thread (the backend queues them there).
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onHideGame"/> reports whether its own screens cover the game.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);
    void ActivateApp();
    bool IsLoggedIn { get; }
    SocialAccessToken? CurrentAccessToken { get; }
    void LogInWithReadPermissions(Action<SocialLoginResult> callback);
    void LogOut();
    /// <summary>GET by path, e.g. "/me?fields=first_name".</summary>
    void GraphGet(string path, Action<GraphResult> callback);
    void ShareLink(string contentUrl, string title, string hashtag, Action<string> callback);
    void LogAppEvent(string name, IReadOnlyDictionary<string, object>? parameters = null);
}
