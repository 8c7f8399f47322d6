/*
 * Turns the command line into the settings of one load run. The field initialisers are the
 * defaults, Parse overwrites them option by option (the last of a repeated option wins), and
 * checks that involve several options wait until all are read, so their order doesn't matter. A
 * set that breaks a rule ends in an ArgumentException instead of a run.
 */
using System.Globalization;

namespace Quorvia.ServerLoad;

public sealed class Options
{
    public string engine = "postgresql", fault = "none", label = "", serverDll = "";
    /// <summary>
    /// With addresses at 0 or below, Load uses one client on the plain loopback address.
    /// </summary>
    public int instances = 1, players = 2000, iterations = 600_000, addresses = 250;
    /// <summary>
    /// faultAt counts from the start of the steady phase, not from the sign-ins, which are spread
    /// over rampSeconds.
    /// </summary>
    public double seconds = 60, periodSeconds = 1, rampSeconds = 20, faultAt = 20, downSeconds = 3, requestTimeoutSeconds = 10, signInTimeoutSeconds = 120;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop doesn't read it as an option. When there is
            // none, i stays put and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            // Whole-number options come through here too and are cut by their cast: 2.9 becomes 2.
            double Num() => double.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--engine": o.engine = Next(); break;
                case "--instances": o.instances = (int)Num(); break;
                case "--players": o.players = (int)Num(); break;
                case "--seconds": o.seconds = Num(); break;
                case "--period": o.periodSeconds = Num(); break;
                case "--ramp": o.rampSeconds = Num(); break;
                case "--iterations": o.iterations = (int)Num(); break;
                case "--addresses": o.addresses = (int)Num(); break;
                case "--fault": o.fault = Next(); break;
                case "--fault-at": o.faultAt = Num(); break;
                case "--down": o.downSeconds = Num(); break;
                case "--timeout": o.requestTimeoutSeconds = Num(); break;
                case "--signin-timeout": o.signInTimeoutSeconds = Num(); break;
                case "--server": o.serverDll = Next(); break;
                case "--label": o.label = Next(); break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        if (o.engine is not ("postgresql" or "sqlite")) throw new ArgumentException("--engine is postgresql or sqlite.");
        if (o.fault is not ("none" or "kill-server" or "restart-db" or "crash-db")) throw new ArgumentException("--fault is none, kill-server, restart-db or crash-db.");
        if (o.fault == "kill-server" && o.instances < 2) throw new ArgumentException("kill-server needs --instances 2 or more.");
        if (o.fault is "restart-db" or "crash-db" && o.engine != "postgresql") throw new ArgumentException($"{o.fault} is a PostgreSQL fault.");
        // Load puts 200 hosts in each third octet, from 1 to 254: the last index, 50799, gives
        // octets 254 and 209. A higher one would leave that range.
        if (o.addresses > 200 * 254) throw new ArgumentException("--addresses is at most 50800.");
        // Searched for only when no path was given, so the tool can run outside the repository
        // with --server.
        if (o.serverDll.Length == 0) o.serverDll = DefaultServer();
        return o;
    }

    /// <summary>The Release build of the server in the repository this tool was built in.</summary>
    private static string DefaultServer()
    {
        // Climbs from the tool's own folder to the first one holding the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "LanternKeys.slnx")))
                return Path.Combine(d.FullName, "src", "Quorvia.Server", "bin", "Release", "net10.0", "Quorvia.Server.dll");
        throw new ArgumentException("The repository was not found above the tool; give --server DLL.");
    }
}
