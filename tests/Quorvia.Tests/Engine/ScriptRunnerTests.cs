using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Tests.TestSupport;
using Quorvia.Boot;

namespace Quorvia.Tests.Engine;

public class ScriptRunnerTests : EngineTest
{
    public ScriptRunnerTests()
    {
        GameBoot.Start(engine, new GameOptions(dataFolder));
    }

    [Fact]
    public void A_script_waits_for_widgets_by_name_clicks_them_dumps_and_quits()
    {
        var dump = Path.Combine(dataFolder, "dump.json");
        var failure = host.RunScript($"""
            # first screen: the terms question, then the first song
            waitfor Startup 5
            waitfor btnAccept
            dump {dump}
            click btnAccept
            waitfor GamePlay 10
            key D
            screenshot {Path.Combine(dataFolder, "a.png")}
            quit
            """);
        Assert.Null(failure);
        Assert.True(engine.App.quitRequested);
        Assert.True(Quorvia.UI.UIPopupGameTerm.IsAnswer);
        Assert.Equal("GamePlay", engine.Scenes.activeScene.name);
        Assert.Single(host.screenshots);
        var json = File.ReadAllText(dump);
        Assert.Contains("\"btnAccept\"", json);
        Assert.Contains("\"Accept\"", json);
    }

    [Fact]
    public void A_name_with_its_parent_picks_that_node_only()
    {
        Assert.Null(host.RunScript("waitfor btnAccept 5"));
        var path = SceneQuery.Snapshot(engine).nodes.First(n => n.name == "btnAccept" && n.visible).path.Split('/');
        string withParent = path[^2] + "/" + path[^1];
        Assert.NotNull(SceneQuery.FindVisible(engine, withParent));
        Assert.Null(SceneQuery.FindVisible(engine, "noSuchParent/btnAccept"));
        Assert.Null(host.RunScript($"click {withParent}\nwaitfor GamePlay 10"));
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
        var failure = host.RunScript("waitfor btnAccept\n" + script);
        Assert.NotNull(failure);
        Assert.Equal(2, failure!.line);
    }
}
