/*
 * Forwards to the application state of whichever engine is current at the call, and works out a
 * default data folder without needing an engine.
 */
namespace Quorvia.Engine;

public static class Application
{
    public static string persistentDataPath => Engine.Current.App.persistentDataPath;
    public static string contentRoot => Engine.Current.App.contentRoot;
    public static void Quit(int code = 0) => Engine.Current.App.Quit(code);
    public static bool isQuitting => Engine.Current.App.quitRequested;

    /// <summary>The data folder the desktop game uses when none is given.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset; either way the base becomes .local/share under the
        // user's profile folder.
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "lantern-keys");
    }
}
