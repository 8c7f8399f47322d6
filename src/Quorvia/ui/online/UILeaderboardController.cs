using Quorvia.Engine;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Online;

/// <summary>The crown leaderboard popup. (Entry point only so far.)</summary>
public sealed class UILeaderboardController : MonoBehaviour
{
    /// <summary>Opens the leaderboard from the home screen.</summary>
    public static void Open() =>
        UIPopUpManager.Instance.CreateNotificationPopUp(Lang.Get("LEADERBOARD"), Lang.Get("LEADERBOARD"), null, true);
}
