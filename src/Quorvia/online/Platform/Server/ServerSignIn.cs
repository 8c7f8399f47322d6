using Quorvia.Core;

namespace Quorvia.Online.Platform;

/// <summary>Where a server sign-in asks the player: the game's form installs itself here at start-up, per game.</summary>
public static class ServerSignIn
{
    private sealed class Hooks
    {
        public Action<ServerSignInRequest>? Ask;
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>Opens the sign-in form for a request; with none installed a sign-in counts as cancelled.</summary>
    public static Action<ServerSignInRequest>? Ask { get => H.Ask; set => H.Ask = value; }
}
