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
        if (args.Count == 0 || (args[0] == "show") != (args.Count == 1) || args.Count > 2 || args[0] is not ("show" or "export" or "import"))
        {
            stderr.WriteLine("usage: lk profile show|export FILE|import FILE [--data-dir DIR]");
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
