using Quorvia.Core;
using Quorvia.Progression;

namespace Quorvia.Online;

/// <summary>
/// The cloud database and the profile sync: starts the cloud services, relays the social
/// sign-in, reads and writes the player's record and the crown leaderboard.
/// (Entry points only so far; the services behind them come next.)
/// </summary>
public sealed class FirebaseController : SingletonMono<FirebaseController>
{
    /// <summary>The cloud services passed their start-up check (analytics sends only then).</summary>
    public static bool SafeUseFirebase;

    /// <summary>The signed-in cloud account, or null.</summary>
    public CloudUser? CurrentUser => null;

    public void Initialize() { }

    /// <summary>Writes the profile's JSON text as the player's cloud record.</summary>
    public void SaveUserData(string data) { }

    /// <summary>Refreshes the player's entry and reads the crown ranking; answers with GetLeaderboardTotal.</summary>
    public void GetLeaderboard() => EventDispatcher.Instance.PostEvent(EventID.GetLeaderboardTotal, null);
}
