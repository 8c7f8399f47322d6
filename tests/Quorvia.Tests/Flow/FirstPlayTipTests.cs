using System.Numerics;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Tests.Content;
using StbImageSharp;

namespace Quorvia.Tests.Flow;

/// <summary>The tip over the very first run: a hand that ends on the START tile, then the run as usual.</summary>
public class FirstPlayTipTests : FlowTest
{
    private Vector2 StartCentre()
    {
        var s = QuorviaGamePlay.Instance!.noteStart!;
        return engine.Camera.WorldToScreenPoint(s.transform.position + new Vector2(0, s.heightInUnit / 2 * s.transform.lossyScale.Y));
    }

    /// <summary>Where the hand's finger points on the canvas: its picture's tip spot inside its rectangle.</summary>
    private Vector2 FingerTip()
    {
        var (node, rect) = SceneQuery.FindVisible(engine, "imgHand") ?? throw new Xunit.Sdk.XunitException("no hand");
        Assert.Equal(UIPopUpFirstPlayTip.HAND_PICTURE, node.GetComponent<Image>()!.sprite);
        return new Vector2(rect.x, rect.y) + UIPopUpFirstPlayTip.HAND_TIP * new Vector2(rect.width, rect.height);
    }

    [Fact]
    public void The_first_tap_brings_the_hand_onto_the_START_tile_the_second_closes_the_tip()
    {
        Boot();
        host.RunFrames(5);
        Click("btnAccept");
        RunUntilScene("GamePlay");
        Assert.True(host.RunUntil(() => Visible("UIPopUpFirstPlayTip") && Visible(QuorviaGamePlay.START), 5), "the tip over the run");
        var run = QuorviaGamePlay.Instance!;

        // A tap anywhere, even on START, only moves the hand while the tip is up.
        host.Tap(StartCentre());
        host.RunFor(0.45f);
        Assert.Equal(QuorviaGamePlay.GameStage.Initialized, run.CurrentGameStage);
        // There it taps in place: its finger comes down on START's centre and never strays far.
        var target = StartCentre();
        float nearest = float.MaxValue, farthest = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            float d = Vector2.Distance(FingerTip(), target);
            nearest = MathF.Min(nearest, d);
            farthest = MathF.Max(farthest, d);
        }
        Assert.True(nearest < 6, $"the finger comes no nearer than {nearest:0} px to START's centre {target}");
        Assert.True(farthest < 40, $"the hand strays {farthest:0} px from START");

        host.Tap(new Vector2(540, 300));
        host.RunFrames(2);
        Assert.False(Visible("UIPopUpFirstPlayTip"));
        Assert.False(QuorviaGamePlay.IsTipOpen);
        Click(QuorviaGamePlay.START);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }

    [Fact]
    public void The_auto_player_taps_past_the_tip_and_plays_the_first_run()
    {
        // As the desktop's --autoplay does: a player on every run, from a fresh data folder.
        engine.Scenes.sceneLoaded += s => { if (s.name == GameScene.NAME) new GameObject("AutoPlayer").AddComponent<AutoPlayer>(); };
        Boot();
        host.RunFrames(5);
        Click("btnAccept");
        RunUntilScene("GamePlay");
        Assert.True(host.RunUntil(() => Visible("UIPopUpFirstPlayTip"), 5), "the tip over the first run");

        Assert.True(host.RunUntil(() => QuorviaGamePlay.Instance?.CurrentGameStage == QuorviaGamePlay.GameStage.Playing, 10), "the run never started");
        Assert.False(Visible("UIPopUpFirstPlayTip"));
        Assert.True(host.RunUntil(() => QuorviaGamePlay.Instance!.numTileConsumed >= 5, 20), "no tile was played");
    }

    [Fact]
    public void The_hand_pictures_tip_spot_is_the_end_of_its_pointing_finger()
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(RepoFiles.PathOf("content", UIPopUpFirstPlayTip.HAND_PICTURE + ".png")), ColorComponents.RedGreenBlueAlpha);
        int Alpha(Vector2 f)
        {
            int x = (int)(f.X * img.Width), y = (int)(f.Y * img.Height);
            return img.Data[(y * img.Width + x) * 4 + 3];
        }
        var tip = UIPopUpFirstPlayTip.HAND_TIP;
        Assert.True(Alpha(tip) > 240, "the spot is on the glove");
        // A little further along the finger's direction (up and to the left) the glove has ended.
        var beyond = tip + Vector2.Normalize(new Vector2(-0.34f, -0.94f)) * (28f / img.Width);
        Assert.True(Alpha(beyond) < 160, $"the glove goes on past the spot (alpha {Alpha(beyond)})");
    }
}
