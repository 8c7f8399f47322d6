namespace Quorvia.Progression;

/// <summary>No cloud: nobody is signed in and nothing is sent.</summary>
public sealed class OfflineProfileCloud : IProfileCloud
{
    public CloudUser? CurrentUser => null;
    public string SocialUserId => "";
    public void Initialize() { }
    public Task? SaveUserData(string json) => null;
}
