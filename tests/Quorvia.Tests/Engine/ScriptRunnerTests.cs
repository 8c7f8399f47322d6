/*
 * Runs small text scripts on the headless host and checks how they end: a null result when the
 * script gets through, or a failure that carries the script line and a message. The constructor
 * boots the game into the fixture's data folder, so each test begins at a fresh start, where
 * btnAccept comes up. Scripts and direct calls drive the same engine, so a test can read scenes,
 * tweens and time once RunScript has returned.
 */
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
        // The quotes are part of the search, so the name and the label must each stand in the JSON
        // as a whole string.
        Assert.Contains("\"btnAccept\"", json);
        Assert.Contains("\"Accept\"", json);
    }

    [Fact]
    public void A_name_with_its_parent_picks_that_node_only()
    {
        Assert.Null(host.RunScript("waitfor btnAccept 5"));
        // Snapshot paths are split at slashes and the last two parts are joined again, so
        // A/B/btnAccept gives B/btnAccept. The button must be visible by now, or First throws.
        var path = SceneQuery.Snapshot(engine).nodes.First(n => n.name == "btnAccept" && n.visible).path.Split('/');
        string withParent = path[^2] + "/" + path[^1];
        Assert.NotNull(SceneQuery.FindVisible(engine, withParent));
        // The same button is still on screen here, so a null result shows that the parent part is
        // compared too.
        Assert.Null(SceneQuery.FindVisible(engine, "noSuchParent/btnAccept"));
        Assert.Null(host.RunScript($"click {withParent}\nwaitfor GamePlay 10"));
    }

    [Fact]
    public void The_state_waits_follow_the_terms_popup_out_and_the_first_song_in()
    {
        // The script names this file without a folder, so waitfile must look in the data folder to
        // find it.
        File.WriteAllText(Path.Combine(dataFolder, "marker.txt"), "");
        Assert.True(host.RunUntil(() => SceneQuery.FindVisible(engine, "btnAccept") != null));
        var label = SceneQuery.Snapshot(engine).nodes.First(n => n.visible && n.text == "Accept").name;
        // The label serves both text forms, = with the full text and ~ with a pattern. No
        // btnAccept is expected at y 5000, so the waitpast line gets through by its "or" name,
        // which is already visible.
        var failure = host.RunScript($"""
            waitfor {label}=Accept 5
            waitfor {label}~^Acc 5
            waitpast btnAccept 5000 5 or {label}
            click btnAccept
            waitgone btnAccept 10
            waitscene GamePlay 10
            waitsettled 10
            waitfile marker.txt 1
            quit
            """);
        Assert.Null(failure);
        Assert.Equal("GamePlay", engine.Scenes.activeScene.name);
        Assert.False(engine.Scenes.IsChangePending);
        Assert.Null(SceneQuery.FindVisible(engine, "btnAccept"));
    }

    [Fact]
    public void Waitsettled_waits_for_a_tween_that_ends_but_not_for_an_endless_loop_and_waitframes_counts_frames()
    {
        host.RunFrames(3);
        // Tweens and scene changes left from the boot must be over first, or they would lengthen
        // the wait measured below.
        host.RunUntil(() => !engine.Tweens.AnyEnding && !engine.Scenes.IsChangePending);
        var ending = Tween.Value(0, 1, 2f, _ => { });
        var endless = Tween.Value(0, 1, 0.5f, _ => { }).SetLoops(-1);
        double start = engine.Time.realtimeSinceStartup;
        Assert.Null(host.RunScript("waitsettled 10"));
        Assert.True(ending.IsComplete);
        Assert.True(endless.IsActive);
        // The ending tween lasts 2 s, so a shorter wait would have missed it, and a wait held up
        // by the endless loop would run towards the 10 s limit.
        Assert.InRange(engine.Time.realtimeSinceStartup - start, 2, 3);

        int frame = engine.Time.frameCount;
        Assert.Null(host.RunScript("waitframes 30"));
        Assert.InRange(engine.Time.frameCount - frame, 30, 32);
    }

    /// <summary>
    /// Each case gives a script, the line that must fail, counted from 1, and a part of the
    /// message. The short 0.5 s limits make the waits give up quickly.
    /// </summary>
    [Theory]
    [InlineData("waitfor NoSuchPopup 0.5", 1, "not visible")]
    [InlineData("wait 0.1\nclick btnNothing", 2, "no visible widget")]
    [InlineData("waitfor btnAccept=No such text 0.5", 1, "does not show 'No such text'")]
    [InlineData("waitfor btnAccept 5\nwaitgone btnAccept 0.5", 2, "still visible")]
    [InlineData("waitscene Home 0.5", 1, "waitscene Home")]
    [InlineData("waitpast btnAccept 5000 0.5", 1, "none at y 5000")]
    [InlineData("waitpast btnAccept 5000 0.5 or NoSuchPopup", 1, "none at y 5000 and no NoSuchPopup")]
    [InlineData("waitfile no-such-file.txt 0.5", 1, "no such file")]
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
    [InlineData("waitpast btnAccept")]
    [InlineData("waitframes many")]
    public void Bad_lines_are_refused_before_anything_runs(string script)
    {
        var failure = host.RunScript("waitfor btnAccept\n" + script);
        Assert.NotNull(failure);
        Assert.Equal(2, failure!.line);
    }
}
