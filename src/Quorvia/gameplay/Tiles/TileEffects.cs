using System.Numerics;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// Tap, hold and completion effects: pooled objects that animate themselves (no per-tap tweens,
/// so steady play allocates nothing) and go back to their pool after <see cref="EffectLife.TimeBeforeDestruction"/>.
/// </summary>
public static class TileEffects
{
    public const string CATEGORY = "NoteTiles";
    public const string CIRCLE_HIT = "EffectCircleHit";
    public const string BROKEN = "EffectBroken";
    public const string LONG_TAP = "EffectTouchNoteLong";
    public const string COMPLETED_LONG = "EffectCompletedNoteLong";
    public const string COMPLETED_TOUCH = "EffectCompletedTouch";
    public const string BIG_TAP = "EffectBigTap";

    /// <summary>Makes the effect pools of the run once; existing pools stay as they are.</summary>
    public static void EnsurePools()
    {
        var pools = Engine.Engine.Current.Pools;
        pools.CreatePool(CATEGORY, CIRCLE_HIT, () => Make(CIRCLE_HIT, EffectLife.Kind.Ring), 24, 100);
        pools.CreatePool(CATEGORY, NoteSimple.EFFECT_MUSICNOTES, () => Make(NoteSimple.EFFECT_MUSICNOTES, EffectLife.Kind.Notes), 24, 100);
        pools.CreatePool(CATEGORY, BROKEN, () => Make(BROKEN, EffectLife.Kind.Shards), 24, 100);
        pools.CreatePool(CATEGORY, LONG_TAP, () => Make(LONG_TAP, EffectLife.Kind.Ring), 12, 100);
        pools.CreatePool(CATEGORY, COMPLETED_LONG, () => Make(COMPLETED_LONG, EffectLife.Kind.Burst), 12, 100);
        pools.CreatePool(CATEGORY, COMPLETED_TOUCH, () => Make(COMPLETED_TOUCH, EffectLife.Kind.Burst), 4, 50);
        pools.CreatePool(CATEGORY, BIG_TAP, () => Make(BIG_TAP, EffectLife.Kind.Ring), 16, 100);
    }

    internal static GameObject Make(string name, EffectLife.Kind kind)
    {
        var go = new GameObject(name);
        var life = go.AddComponent<EffectLife>();
        life.Build(kind);
        return go;
    }

    /// <summary>Board size of an effect's frames (the pictures are drawn at 100 pixels a unit).</summary>
    private static Vector2 FrameSize(string name, IReadOnlyList<string> frames) => name switch
    {
        LONG_TAP => new Vector2(2.56f, 2.56f),
        COMPLETED_LONG => new Vector2(3.2f, 3.2f),
        COMPLETED_TOUCH => new Vector2(2.7f, 1.6f),
        _ when frames.Count > 0 && frames[0].Contains("Broken") => new Vector2(BoardUnits.COLUMN_WIDTH, BoardUnits.TILE_HEIGHT),
        _ when frames.Count > 0 && frames[0].Contains("Musicnotes") => new Vector2(2.7f, 4.0f),
        _ => new Vector2(2.7f, 2.7f),
    };

    /// <summary>Shows an effect at a board point; nothing when its pool is missing or full.</summary>
    public static void Spawn(string name, Vector2 worldPos, Color color)
    {
        var go = Engine.Engine.Current.Pools.Spawn(BoardTheme.Current.PoolFor(name));
        if (go == null) return;
        go.transform.position = worldPos;
        var frames = BoardTheme.Current.FramesOf(name);
        go.GetComponent<EffectLife>()?.Play(color, frames, FrameSize(name, frames));
    }
}
