using System.Diagnostics;
using System.Globalization;
using Quorvia.ServerLoad;

// The game's server under load and faults, one configuration per run, printed as a Markdown row:
//   dotnet bench/Quorvia.ServerLoad/bin/Release/net10.0/Quorvia.ServerLoad.dll [--engine postgresql|sqlite]
//     [--instances N] [--players N] [--seconds S] [--ramp S] [--iterations N] [--addresses N]
//     [--fault none|kill-server|restart-db|crash-db] [--fault-at S] [--down S] [--server DLL] [--label TEXT]
//   ... --header   (the table's header only)
// bench/server-load.sh runs the whole set.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Contains("--header"))
{
    Console.WriteLine(Report.HEADER);
    return 0;
}
var o = Options.Parse(args);
return await Runner.Run(o, Console.Out, Console.Error);
