/*
 * Forwards the profile's cloud calls to the cloud controller and the social sign-in, keeping no
 * state itself.
 */
using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Progression;
using Quorvia.Progression.Rewards;
using Quorvia.Upload;

namespace Quorvia.Online;

/// <summary>The profile's view of the cloud: the cloud controller and the social sign-in.</summary>
public sealed class OnlineProfileCloud : IProfileCloud
{
    public CloudUser? CurrentUser => FirebaseController.HasInstance ? FirebaseController.Instance.CurrentUser : null;
    public string SocialUserId => FacebookController.Instance.UserID;

    public void Initialize()
    {
        FirebaseController.Instance.Initialize();
        FacebookController.Instance.Initialize();
    }

    /// <summary>
    /// Null when nothing was sent: the database has not started, or the stored social id is refused
    /// as a key.
    /// </summary>
    public Task? SaveUserData(string json) => FirebaseController.Instance.SaveUserData(json);
}
