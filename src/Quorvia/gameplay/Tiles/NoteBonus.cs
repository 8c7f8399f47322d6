/*
 * Shows a gift box on a tile and gives it out on a single tap. SetUp places the tile and makes it
 * clickable, Update rocks the box, and OnPress reports the pick, informs the run and returns the
 * object to its pool. Body and layout come from NoteSimple, but the press replaces the base one,
 * so it adds no score and marks no sound.
 */
using System.Numerics;
using Quorvia.Charts;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>A gift tile beside a tile: tapping it takes the gift; it never ends the run.</summary>
public sealed class NoteBonus : NoteSimple
{
    public BonusType bonusType;
    /// <summary>
    /// A private record per object, so that writing the type never changes the data handed to
    /// SetUp.
    /// </summary>
    private readonly TileData m_ownData = new() { type = TileType.Bonus };
    private Transform m_box = null!;

    public override void Build()
    {
        base.Build();
        var gold = BoardTheme.Current.bigAccent;
        m_box = new GameObject("Gift", transform).transform;
        m_box.localPosition = new Vector2(0, 2.4f);
        TileArt.Rect(m_box, "Box", new Vector2(1.5f, 1.2f), new Vector2(0, -0.2f), gold, 0.12f, TileArt.ORDER_TILE + 3);
        TileArt.Rect(m_box, "Lid", new Vector2(1.75f, 0.4f), new Vector2(0, 0.5f), Color.FromHex("#FF8A3F"), 0.1f, TileArt.ORDER_TILE + 4);
        TileArt.Rect(m_box, "RibbonV", new Vector2(0.26f, 1.6f), new Vector2(0, 0), BoardTheme.Current.accent2, 0.05f, TileArt.ORDER_TILE + 5);
        TileArt.Rect(m_box, "BowL", new Vector2(0.5f, 0.36f), new Vector2(-0.3f, 0.85f), BoardTheme.Current.accent2, 0.18f, TileArt.ORDER_TILE + 5);
        TileArt.Rect(m_box, "BowR", new Vector2(0.5f, 0.36f), new Vector2(0.3f, 0.85f), BoardTheme.Current.accent2, 0.18f, TileArt.ORDER_TILE + 5);
    }

    public override void SetUp(TileData data, Vector2 spawnPos, int column, float height)
    {
        // The gift keeps its own record; the data passed in is not stored.
        tileData = m_ownData;
        tileData.type = TileType.Bonus;
        isClickable = true;
        isFinish = false;
        indexColumn = column;
        // Columns 0 to 3 land at -1.5, -0.5, 0.5 and 1.5 offsets from the board's centre.
        transform.localPosition = new Vector2((column - 1.5f) * QuorviaGamePlay.OFFSET_POSITION, spawnPos.Y);
        // Height is in seconds of song: 1 s at 0.5 s per tile makes the body two tiles long.
        heightInUnit = QuorviaGamePlay.DEFAULT_SIZE_TILE_Y * height / SecondPerTile;
        LayoutBody(QuorviaGamePlay.DEFAULT_SIZE_TILE_X);
        ApplyLook(BoardTheme.Current.pictures?.NoteNormal, BoardTheme.Current.bigAccent);
        m_tapped.gameObject.SetActive(false);
        m_box.localPosition = new Vector2(0, heightInUnit / 2);
    }

    protected internal override void Update()
    {
        base.Update();
        m_box.localRotation = 6 * MathF.Sin(Time.time * 5);
    }

    public override void OnPress(TouchCover? touch, Vector2? pos = null)
    {
        if (!isClickable) return;
        // Cleared before anything else, so a repeated press returns at the check above.
        isClickable = false;
        isFinish = true;
        Env.ReportQuest("PICK_BONUS");
        var at = transform.position + new Vector2(0, heightInUnit / 2);
        TileEffects.Spawn(TileEffects.COMPLETED_LONG, at, BoardTheme.Current.bigAccent);
        Run?.RemoveNoteBonus(this);
        Run?.TakeBonusBox(at);
        // Despawning comes last because the calls before it still use this tile and its position.
        Engine.Engine.Current.Pools.Despawn(gameObject);
    }
}
