using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Engine;

public class ScriptRunnerTests : EngineTest
{
    public ScriptRunnerTests()
    {
        SplashScene.playOnStart = false; // stay on the title card
        GameBoot.Start(engine, new GameOptions(dataFolder));
    }

    public override void Dispose()
    {
        SplashScene.playOnStart = true;
        base.Dispose();
    }

    [Fact]
    public void A_script_waits_for_widgets_by_name_clicks_them_dumps_and_quits()
    {
        var dump = Path.Combine(dataFolder, "dump.json");
        var failure = host.RunScript($"""
            # first screen
            waitfor Splash 5
            waitfor btnStart
            click btnStart
            key D
            screenshot {Path.Combine(dataFolder, "a.png")}
            dump {dump}
            quit
            """);
        Assert.Null(failure);
        Assert.True(engine.App.quitRequested);
        Assert.Equal(1, GameObject.FindObjectOfType<SplashScene>()!.startPresses);
        Assert.Single(host.screenshots);
        var json = File.ReadAllText(dump);
        Assert.Contains("\"btnStart\"", json);
        Assert.Contains("\"START\"", json);
    }

    [Theory]
    [InlineData("waitfor NoSuchPopup 0.5", 1, "not visible")]
    [InlineData("wait 0.1\nclick btnNothing", 2, "no visible widget")]
    public void A_script_that_cannot_go_on_names_its_line(string script, int line, string message)
    {
        var failure = host.RunScript(script);
        Assert.NotNull(failure);
        Assert.Equal(line, failure!.line);
        Assert.Contains(message, failure.Message);
    }

    [Theory]
    [InlineData("jump 1 2")]
    [InlineData("tap 10")]
    [InlineData("key NOPE")]
    [InlineData("wait soon")]
    public void Bad_lines_are_refused_before_anything_runs(string script)
    {
        var failure = host.RunScript("waitfor btnStart\n" + script);
        Assert.NotNull(failure);
        Assert.Equal(2, failure!.line);
    }
}
