namespace Quorvia.Progression;

/// <summary>A signed-in cloud account.</summary>
public sealed record CloudUser(string UserId, string DisplayName);

/// <summary>
/// What the profile needs from the cloud database and the social sign-in. The online services
/// install theirs in <see cref="ProfileManager.Cloud"/> before the profile initialises.
/// </summary>
public interface IProfileCloud
{
    /// <summary>The signed-in cloud account, or null.</summary>
    CloudUser? CurrentUser { get; }
    /// <summary>The social-network user id; empty when there is none.</summary>
    string SocialUserId { get; }
    /// <summary>Starts the cloud database and the social sign-in.</summary>
    void Initialize();
    /// <summary>Stores the profile's JSON text as the player's cloud record; the write, or null when nothing was sent.</summary>
    Task? SaveUserData(string json);
}
