using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Progression;
using Quorvia.Progression.Rewards;
using Quorvia.Upload;

namespace Quorvia.Online;

/// <summary>Puts the online services behind the hooks of the profile, analytics, rewards and the game manager.</summary>
public static class OnlineServices
{
    public static void Connect()
    {
        ProfileManager.Cloud = new OnlineProfileCloud();
        GameAnalyser.Instance.cloudReady = static () => FirebaseController.SafeUseFirebase;
        GameAnalyser.Instance.socialInitialized = static () => FacebookController.HasInstance && FacebookController.Instance.IsInitialized;
        RewardHooks.StartSocialSignIn = static () => FacebookController.Instance.SignIn();
        GameManager.isSocialLoggedIn = static () => FacebookController.Instance.IsLogged;
        // The local sign-in asks the player for the name of their account.
        Quorvia.Online.Platform.LocalSocialSdk.AskDisplayName = static answer => Quorvia.UI.Online.UIPopUpAskName.Ask(answer);
        // A server account's sign-in asks for its name and password.
        Quorvia.Online.Platform.ServerSignIn.Ask = static request => Quorvia.UI.Online.UIPopUpServerSignIn.Open(request);
        SongUploader.clearCloudInitCallbacks = static () => { if (FirebaseController.HasInstance) FirebaseController.Instance.ClearInitCallbacks(); };
    }
}
