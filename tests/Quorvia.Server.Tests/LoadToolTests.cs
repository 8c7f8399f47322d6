using Quorvia.ServerLoad;

namespace Quorvia.Server.Tests;

/// <summary>The load tool end to end with a handful of players: its figures come from real server processes and its read-back agrees.</summary>
public class LoadToolTests
{
    [Theory]
    [InlineData("none", 1)]
    [InlineData("kill-server", 2)]
    public async Task A_small_run_signs_everyone_in_and_finds_every_acknowledged_write_in_the_database(string fault, int instances)
    {
        var o = Options.Parse(["--engine", "sqlite", "--instances", instances.ToString(), "--players", "20", "--seconds", "3", "--ramp", "0.2",
            "--fault", fault, "--fault-at", "1", "--iterations", "1000", "--addresses", "4",
            "--server", Path.Combine(AppContext.BaseDirectory, "Quorvia.Server.dll"), "--label", "smoke"]);
        var row = new StringWriter();
        var rc = await Runner.Run(o, row, TextWriter.Null);
        Assert.Equal(0, rc);
        Assert.Contains("| 20/20 in ", row.ToString());
        Assert.Contains("20/20 exact, none lost or doubled", row.ToString());
        if (fault == "kill-server") Assert.Contains("1/1 servers healthy after", row.ToString());
    }
}
