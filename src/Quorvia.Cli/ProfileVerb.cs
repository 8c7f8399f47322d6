using Quorvia.Core;
using Quorvia.Engine.Hosting;
using Quorvia.Progression;

namespace Quorvia.Cli;

/// <summary>
/// <c>lk profile show|export FILE|import FILE [--data-dir DIR]</c>: the player's saved profile as
/// plain JSON, a backup of it, or a backup restored after checking it (the profile it replaces
/// is kept aside in the save folder).
/// </summary>
internal static class ProfileVerb
{
    public const int EXIT_USAGE = 64, EXIT_REFUSED = 65, EXIT_NO_FILE = 66, EXIT_IO = 74;

    public static int Run(List<string> args, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count > 0 && args[0] == "savestorm") return SaveStorm(args.Skip(1).ToList(), dataDir, stdout, stderr);
        if (args.Count == 0 || (args[0] == "show") != (args.Count == 1) || args.Count > 2 || args[0] is not ("show" or "export" or "import"))
        {
            stderr.WriteLine("usage: lk profile show|export FILE|import FILE|savestorm [--saves N] [--pad K] [--data-dir DIR]");
            return EXIT_USAGE;
        }
        _ = new HeadlessHost(dataDir); // the save store reads its folder and password through the engine
        return args[0] switch
        {
            "show" => Show(dataDir, stdout, stderr),
            "export" => Export(args[1], dataDir, stdout, stderr),
            _ => Import(args[1], dataDir, stdout, stderr),
        };
    }

    /// <summary>
    /// <c>lk profile savestorm [--saves N] [--pad K]</c>: saves the profile and the settings over and
    /// over through the game's own save path, for a test that kills the process at random moments.
    /// Each round sets the profile's coins and the setting "savestorm" to the round's number, saves
    /// both, then prints the number: a printed number is on disk. The first line is "ready N"
    /// (N the number loaded). Rounds continue from the saved number; N rounds, or until killed.
    /// <c>--pad K</c> gives a new profile K song names so each save writes a larger file.
    /// </summary>
    private static int SaveStorm(List<string> args, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        long saves = long.MaxValue;
        int pad = 0;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--saves" && i + 1 < args.Count && long.TryParse(args[++i], out var n) && n > 0) saves = n;
            else if (args[i] == "--pad" && i + 1 < args.Count && int.TryParse(args[++i], out var k) && k >= 0) pad = k;
            else { stderr.WriteLine("usage: lk profile savestorm [--saves N] [--pad K] [--data-dir DIR]"); return EXIT_USAGE; }
        }
        var host = new HeadlessHost(dataDir);
        host.engine.Scenes.Register(1, "Home", _ => { });
        host.engine.Scenes.LoadScene("Home");
        host.Frame();
        var profile = ProfileManager.Instance;
        profile.LoadLocalUserData();
        var m = ProfileManager.UserDataModel;
        if (m.IsNewUser && m.listSongBought.Count == 0 && pad > 0)
        {
            for (int i = 0; i < pad; i++) m.listSongBought.Add($"Padding song {i:D5} for a larger save");
            profile.SaveLocalUserData();
        }
        int start = m.coin;
        if (PlayerPrefs.GetInt(STORM_KEY) != start) { stderr.WriteLine($"lk: the profile says {start}, the settings {PlayerPrefs.GetInt(STORM_KEY)}"); }
        stdout.WriteLine($"ready {start}");
        stdout.Flush();
        for (long r = 1; r <= saves; r++)
        {
            int round = start + (int)r;
            m.coin = round;
            profile.SaveLocalUserData();
            PlayerPrefs.SetInt(STORM_KEY, round);
            stdout.WriteLine(round);
            stdout.Flush();
        }
        return 0;
    }

    /// <summary>The setting the save storm counts in.</summary>
    public const string STORM_KEY = "savestorm";

    private static UserDataModel? ReadSaved(string dataDir, TextWriter stderr, out int exit)
    {
        exit = 0;
        if (!SaveStore.Exists(ProfileStore.ENTRY)) { stderr.WriteLine($"lk: no saved profile in {dataDir}"); exit = EXIT_NO_FILE; return null; }
        if (!SaveStore.TryRead(ProfileStore.ENTRY, true, out var text, out var error))
        {
            stderr.WriteLine($"lk: the saved profile cannot be read: {error}");
            exit = EXIT_REFUSED;
            return null;
        }
        var model = ProfileStore.Parse(text, out error);
        if (model == null) { stderr.WriteLine($"lk: the saved profile is not a profile: {error}"); exit = EXIT_REFUSED; }
        return model;
    }

    private static int Show(string dataDir, TextWriter stdout, TextWriter stderr)
    {
        var model = ReadSaved(dataDir, stderr, out var exit);
        if (model == null) return exit;
        stdout.WriteLine(ProfileStore.ToJson(model));
        return 0;
    }

    private static int Export(string file, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        var model = ReadSaved(dataDir, stderr, out var exit);
        if (model == null) return exit;
        try { AtomicFile.WriteAllText(file, ProfileStore.ToJson(model)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"lk: cannot write {file}: {e.Message}");
            return EXIT_IO;
        }
        stdout.WriteLine($"profile exported to {file}");
        return 0;
    }

    private static int Import(string file, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"lk: cannot read backup {file}: {e.Message}");
            return EXIT_NO_FILE;
        }
        var model = ProfileStore.ParseBackup(text, out var error);
        if (model == null) { stderr.WriteLine($"lk: backup refused: {error}"); return EXIT_REFUSED; }

        string? aside = null;
        if (SaveStore.Exists(ProfileStore.ENTRY))
        {
            aside = ProfileStore.KeepAside(ProfileStore.REPLACED_SUFFIX, copy: true);
            if (aside == null) { stderr.WriteLine("lk: the current profile could not be kept aside; nothing was changed"); return EXIT_IO; }
        }
        if (!SaveStore.Write(ProfileStore.ENTRY, ProfileStore.ToJson(model), true, out error))
        {
            stderr.WriteLine($"lk: the profile could not be written: {error}");
            return EXIT_IO;
        }
        stdout.WriteLine(aside == null ? $"profile restored from {file}" : $"profile restored from {file}; the replaced profile was kept as {aside}");
        return 0;
    }
}
