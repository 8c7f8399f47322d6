/*
 * Checks easing curves, tweens and object pools by letting the headless host run for set spans of
 * game time. Both classes open a scene named Test in their constructor, before any object, tween
 * or pool is made. The tween tests look at an object partway and again after the tween's end, and
 * the pool tests count calls to the factory to tell new objects from reused ones.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Engine;

public class TweenTests : EngineTest
{
    public TweenTests() => OpenScene("Test");

    /// <summary>
    /// The quadratic values can be worked by hand: InOutQuad gives 2 * 0.25² = 0.125 at 0.25 and 1
    /// - 2 * 0.25² = 0.875 at 0.75, and OutQuad gives 1 - 0.5² = 0.75 at 0.5.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseSamples => new()
    {
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.OutBack, 0f, 0f },
        { Ease.OutBack, 1f, 1f },
    };

    [Theory, MemberData(nameof(EaseSamples))]
    public void Easings_hit_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Out_back_overshoots_before_it_settles()
    {
        // Takes the highest of 101 samples, 0.01 apart with both ends included. A curve that never
        // passed its target would peak at 1 and fall below the range.
        float peak = Enumerable.Range(0, 101).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.05f, 1.15f);
    }

    [Fact]
    public void A_move_reaches_its_target_and_completes_once()
    {
        var go = new GameObject("m");
        int done = 0;
        Tween.Move(go.transform, new Vector2(10, 0), 0.4f).SetEase(Ease.OutBack).OnComplete(() => done++);
        host.RunFor(0.2f);
        // The upper bound lies past the target of 10 because OutBack overshoots on its way.
        Assert.InRange(go.transform.position.X, 1f, 11f);
        // This brings the total to 0.7 s, well past the 0.4 s move, so a second completion would
        // show in the counter.
        host.RunFor(0.5f);
        Assert.Equal(new Vector2(10, 0), go.transform.position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_tween_dies_with_its_object_and_a_yoyo_loop_comes_back()
    {
        var go = new GameObject("s");
        // Two loops of 0.5 s go from 1 to 2 and back to 1, so the scale is at its start again
        // after 1 s.
        Tween.Scale(go.transform, 2f, 0.5f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
        host.RunFor(1.05f);
        Assert.Equal(1f, go.transform.localScale.X, 3);

        int done = 0;
        Tween.Fade(go, 0f, 1f).OnComplete(() => done++);
        host.RunFor(0.3f);
        GameObject.Destroy(go);
        // The fade would have ended within this second, so a count of 0 shows that it was dropped
        // with its object and not completed.
        host.RunFor(1f);
        Assert.Equal(0, done);
        Assert.Equal(0, engine.Tweens.Count);
    }

    [Fact]
    public void A_path_passes_through_its_points()
    {
        var go = new GameObject("p");
        var pts = new[] { new Vector2(0, 10), new Vector2(10, 10) };
        Tween.Path(go.transform, pts, 1f).SetEase(Ease.Linear);
        // The path runs from the origin to (0, 10) and on to (10, 10), two legs of 10 each, so at
        // linear pace half the time ends on the corner. Steps of 0.05 s divide that half evenly.
        host.RunFor(0.5f, 0.05f);
        Assert.True(Vector2.Distance(new Vector2(0, 10), go.transform.position) < 1e-3f);
        host.RunFor(0.6f, 0.05f);
        Assert.Equal(new Vector2(10, 10), go.transform.position);
    }
}

public class PoolTests : EngineTest
{
    public PoolTests() => OpenScene("Test");

    [Fact]
    public void A_pool_preloads_reuses_and_stops_at_its_cap()
    {
        int made = 0;
        // The factory runs twice at once for the preload. The third Spawn makes one more, and the
        // fourth returns null because the limit of 3 counts objects already handed out.
        engine.Pools.CreatePool("NoteTiles", "Effect", () => new GameObject("fx" + made++), preload: 2, limit: 3);
        Assert.Equal(2, made);
        var a = engine.Pools.Spawn("Effect")!;
        var b = engine.Pools.Spawn("Effect")!;
        var c = engine.Pools.Spawn("Effect")!;
        Assert.Equal(3, made);
        Assert.Null(engine.Pools.Spawn("Effect"));
        Assert.True(a.activeInHierarchy);

        engine.Pools.Despawn(b);
        Assert.False(b.activeSelf);
        // Only b has been given back, and the pool is at its limit, so Spawn can succeed only by
        // reusing it.
        Assert.Same(b, engine.Pools.Spawn("Effect"));
        // An existing pool stays as it is.
        engine.Pools.CreatePool("NoteTiles", "Effect", () => new GameObject("other"), 10, 100);
        Assert.Equal(3, engine.Pools.GetPool("Effect")!.limit);
        Assert.Equal(3, made);
        _ = c;
    }

    [Fact]
    public void Pools_vanish_with_their_scene()
    {
        engine.Pools.CreatePool("NoteTiles", "Effect", () => new GameObject("fx"), 1, 5);
        OpenScene("Other", 2);
        Assert.False(engine.Pools.HasPool("Effect"));
    }
}
