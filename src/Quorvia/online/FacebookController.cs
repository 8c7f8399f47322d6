using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Online;

/// <summary>
/// The social sign-in: sign in and out, the player's id ("FB_USER_ID"), name and picture, the
/// friends who play. (Entry points only so far.)
/// </summary>
public sealed class FacebookController : SingletonMono<FacebookController>
{
    /// <summary>Name of the player's picture in the texture registry, or null.</summary>
    public static string? UserAvatar;

    public string UserID => PlayerPrefs.GetString("FB_USER_ID", "");
    public bool IsLogged => false;

    public void Initialize() { }
    public void SignIn() => Debug.Log("Social sign-in is not available yet");
    public void SignOut() { }
    public void InviteFriends() => Debug.LogError("FB isn't initialized");
    public void ShareLink() => Debug.LogError("FB isn't initialized");
}
