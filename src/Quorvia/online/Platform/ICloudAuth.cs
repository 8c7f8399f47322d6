using System.Text.Json.Nodes;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

/// <summary>The cloud sign-in service.</summary>
public interface ICloudAuth
{
    /// <summary>The signed-in cloud account, or null.</summary>
    CloudUser? CurrentUser { get; }
    /// <summary>Signs in with a social-network access token; faults when the token is refused.</summary>
    Task<CloudUser> SignInWithCredentialAsync(string socialAccessToken);
    void SignOut();
}
