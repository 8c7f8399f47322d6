/*
 * Turns the executable's arguments into one DesktopOptions value. Parse starts from defaults and
 * walks the arguments left to right, so a repeated option keeps its last value and the first bad
 * one ends the parse. It reports by exception: ArgumentException for a bad argument, HelpRequested
 * for -h or --help.
 */
using System.Globalization;

namespace Quorvia.Desktop;

/// <summary>The executable's command line.</summary>
public sealed record DesktopOptions(string dataDir, int width, int height, bool fullscreen, string? script, bool log, bool stats, bool autoplay = false)
{
    public const string Usage =
        "Usage: LanternKeys [--data-dir DIR] [--window WxH] [--fullscreen] [--script FILE] [--log] [--stats] [--autoplay]";

    public static DesktopOptions Parse(string[] args)
    {
        string dataDir = Engine.Application.DefaultDataFolder();
        int w = 540, h = 960;
        bool fullscreen = false, log = false, stats = false, autoplay = false;
        string? script = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value so the loop does not read it as an option. The value is taken
            // as it stands: "--script --log" sets script to "--log".
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--data-dir": dataDir = Next(); break;
                case "--window":
                    {
                        var v = Next();
                        var parts = v.ToLowerInvariant().Split('x');
                        // NumberStyles.None accepts digits only, so signs, spaces and numbers too
                        // big for an int fail: "800X600" gives 800 and 600, "800x-600" throws.
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w) ||
                            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) || w < 64 || h < 64)
                            throw new ArgumentException($"--window wants WIDTHxHEIGHT (at least 64x64), not '{v}'");
                        break;
                    }
                case "--fullscreen": fullscreen = true; break;
                case "--script": script = Next(); break;
                case "--log": log = true; break;
                case "--stats": stats = true; break;
                case "--autoplay": autoplay = true; break;
                case "-h": case "--help": throw new HelpRequested();
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return new DesktopOptions(dataDir, w, h, fullscreen, script, log, stats, autoplay);
    }
}

public sealed class HelpRequested : Exception { }
