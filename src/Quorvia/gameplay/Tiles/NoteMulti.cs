/*
 * Handles a tile that is pressed, then held while a lit bar climbs it. OnPress closes the tile to
 * further taps, OnShowUIWhenPress starts the bar, and IncreaseActiveHeight raises it until
 * OnReleaseTouch completes the hold and pays its score. OnKeepTouchEnd handles a lift before that.
 * The calls share cacheYHeight, the bar's top measured from the tile's bottom edge, and
 * isMoveComplete, which stops a second payment. SetUp must run before each reuse, as it clears
 * both.
 */
using System.Numerics;
using Quorvia.Charts;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// The long tile: pressed, then held while its lit part climbs with the board's scroll; held to
/// the top it pays its hold score.
/// </summary>
public sealed class NoteMulti : NoteSimple
{
    public bool isMoveComplete;
    public float cacheYHeight;
    /// <summary>
    /// Set when the press comes in the Listening stage; Update then raises the bar by the run's
    /// scroll with no finger needed.
    /// </summary>
    public bool isActiveAuto;

    private SpriteRenderer m_line = null!, m_held = null!, m_head = null!, m_tail = null!, m_headGlow = null!, m_circle = null!;
    private readonly List<SpriteRenderer> m_dots = new();
    /// <summary>
    /// Dots in use by the present tile. The list can be longer after a tile with more dots, so
    /// loops stop at this count to keep the spare ones hidden.
    /// </summary>
    private int m_dotCount;
    private bool m_holding;

    public override void Build()
    {
        base.Build();
        var theme = BoardTheme.Current;
        m_line = TileArt.Rect(transform, "Line", new Vector2(0.04f, 1f), Vector2.Zero, theme.longAccent.WithAlpha(0.9f), 0, TileArt.ORDER_TILE + 2);
        m_held = TileArt.Rect(transform, "HoldAnimation", new Vector2(2.5f, 1f), Vector2.Zero, theme.longAccent.WithAlpha(0.55f), 0.1f, TileArt.ORDER_TILE + 2);
        m_held.gradientBottom = theme.accent.WithAlpha(0.25f);
        m_headGlow = TileArt.Rect(transform, "HeadGlow", new Vector2(1.5f, 1.5f), Vector2.Zero, theme.longAccent.WithAlpha(0.35f), 0.75f, TileArt.ORDER_TILE + 3);
        m_head = TileArt.Rect(transform, "HeadLong", new Vector2(0.8f, 0.8f), Vector2.Zero, Color.white, 0.4f, TileArt.ORDER_TILE + 4);
        m_tail = TileArt.Rect(transform, "TailLong", new Vector2(1.6f, 0.16f), Vector2.Zero, theme.longAccent, 0.08f, TileArt.ORDER_TILE + 3);
        // A "start here" mark at the bottom of the tile.
        var circle = TileArt.Rect(transform, "Circle", new Vector2(0.9f, 0.9f), new Vector2(0, 1.2f), theme.longAccent.WithAlpha(0.8f), 0, TileArt.ORDER_TILE + 2);
        circle.filled = true; circle.fillMethod = FillMethod.Radial360; circle.ringThickness = 0.08f;
        m_circle = circle;
    }

    public override void SetUp(TileData data, Vector2 spawnPos, int column, float height)
    {
        // Runs first because the line and the dots below are measured from the height and record
        // it stores.
        base.SetUp(data, spawnPos, column, height);
        isActiveAuto = false;
        isMoveComplete = false;
        m_holding = false;
        cacheYHeight = 0;
        var theme = BoardTheme.Current;
        var pics = theme.pictures;
        ApplyLook(pics?.NoteLong, theme.longAccent);
        TileArt.Picture(m_held, pics?.NoteLongHold, theme.longAccent.WithAlpha(0.55f), 24);
        if (pics == null) m_held.gradientBottom = theme.accent.WithAlpha(0.25f);
        TileArt.Picture(m_line, pics?.Line, theme.longAccent.WithAlpha(0.9f));
        TileArt.Picture(m_head, pics?.HeadLong, Color.white);
        TileArt.Picture(m_headGlow, pics?.HoldAnimation.FirstOrDefault(), theme.longAccent.WithAlpha(0.35f));
        TileArt.Picture(m_tail, pics?.TailLong, theme.longAccent);
        m_head.transform.size = pics != null ? new Vector2(2.7f, 2.0f) : new Vector2(0.8f, 0.8f);
        m_headGlow.transform.size = pics != null ? new Vector2(2.7f, 2.7f) : new Vector2(1.5f, 1.5f);
        m_tail.transform.size = pics != null ? new Vector2(QuorviaGamePlay.SIZE_TAIL_X, 2.4f) : new Vector2(1.6f, 0.16f);
        m_head.gameObject.SetActive(false);
        m_headGlow.gameObject.SetActive(false);
        m_tail.gameObject.SetActive(false);
        m_held.gameObject.SetActive(false);
        float lineW = pics != null ? 0.24f : 0.04f;
        // The line runs from 2 units above the bottom to 1.4 below the top: a height of 10 gives
        // length 6.6 centred at 5.3. The floor of 0.01 keeps the size positive on short tiles.
        m_line.transform.size = new Vector2(lineW, MathF.Max(0.01f, heightInUnit - 3.4f));
        m_line.transform.localPosition = new Vector2(0, 2f + (heightInUnit - 3.4f) / 2);
        m_line.gameObject.SetActive(true);
        m_circle.gameObject.SetActive(true);
        TileArt.Picture(m_circle, pics?.Circle, theme.longAccent.WithAlpha(0.8f));
        m_circle.filled = pics == null;
        m_circle.transform.size = pics != null ? new Vector2(1.6f, 1.6f) : new Vector2(0.9f, 0.9f);
        LayoutDots();
    }

    /// <summary>Dots mark the notes of a long tile that has at least two; reused between tiles.</summary>
    private void LayoutDots()
    {
        int notes = tileData.notes.Count;
        m_dotCount = 0;
        if (notes >= 2)
        {
            // Allows at most two notes per second of height, plus one: 8 notes over 1.6 s give
            // min(8, 3 + 1) = 4, hence 3 dots, as the first note has none. When m is 1 the loop is
            // skipped, so m - 1 is never a zero divisor.
            int m = Math.Min(notes, (int)MathF.Floor(2 * height) + 1);
            m_dotCount = m - 1;
            for (int i = 1; i <= m - 1; i++)
            {
                if (m_dots.Count < i)
                    m_dots.Add(TileArt.Rect(transform, "Dot", new Vector2(0.3f, 0.3f), Vector2.Zero, Color.white.WithAlpha(0.8f), 0.15f, TileArt.ORDER_TILE + 2));
                var d = m_dots[i - 1];
                TileArt.Picture(d, BoardTheme.Current.pictures?.Dot, Color.white.WithAlpha(0.8f));
                d.transform.size = BoardTheme.Current.HasPictures ? new Vector2(0.48f, 0.48f) : new Vector2(0.3f, 0.3f);
                // Spreads the dots evenly along the line: height 10 with m = 4 puts them at 4.2,
                // 6.4 and 8.6, the last at the line's top.
                d.transform.localPosition = new Vector2(0, 2 + i * (heightInUnit - 3.4f) / (m - 1));
                d.gameObject.SetActive(true);
            }
        }
        for (int i = m_dotCount; i < m_dots.Count; i++) m_dots[i].gameObject.SetActive(false);
    }

    public override void OnPress(TouchCover? touch, Vector2? pos = null)
    {
        if (!isClickable) return;
        isClickable = false;
        // Finished from the press on, so lifting early does not turn the tile into a missed one.
        isFinish = true;
        if (touch != null) Run?.CacheTouchForNote(touch, this);
        SoundFlags.cancelSound = false;
        StartAudioOrMark();
        if (Run != null && Run.CurrentGameStage == QuorviaGamePlay.GameStage.Listening) isActiveAuto = true;
        if (!BoardTheme.Current.HasPictures) m_body.color = BoardTheme.Current.body with { a = 0.8f };
        m_circle.gameObject.SetActive(false);
        Run?.TileFinished();
        if (pos is { } p) Run?.IncreaseScore(p.Y);
    }

    /// <summary>Right after the press: the lit part starts at the finger (at least half a unit).</summary>
    public void OnShowUIWhenPress(Vector2 p)
    {
        float k = effectHit == EffectHit.CircleHit ? 1.5f : 2f;
        // Both heights are world y. A finger 1 unit above the bottom starts the bar at 3, or 2.5
        // with CircleHit; one 3 units below it would give -1 and is raised to 0.5.
        cacheYHeight = MathF.Max(p.Y - GetBottomPosition() + k, 0.5f);
        m_holding = true;
        m_head.gameObject.SetActive(true);
        m_headGlow.gameObject.SetActive(true);
        m_tail.gameObject.SetActive(true);
        m_tail.transform.localPosition = new Vector2(0, 0.1f);
        m_held.gameObject.SetActive(true);
        TileEffects.Spawn(TileEffects.LONG_TAP, transform.position + new Vector2(0, cacheYHeight), BoardTheme.Current.longAccent);
        DrawHeld();
    }

    /// <summary>
    /// Call this only while isMoveComplete is false, as Update does; DrawHeld would otherwise
    /// shrink the completed bar again.
    /// </summary>
    public void IncreaseActiveHeight(float addY)
    {
        cacheYHeight += addY;
        // The hold counts as complete 0.9 short of the top: at 9.1 on a tile of height 10. The
        // height is clamped before the release so the burst appears there.
        float limit = heightInUnit - 0.9f;
        if (cacheYHeight >= limit)
        {
            cacheYHeight = limit;
            DrawHeld();
            OnReleaseTouch();
        }
        else DrawHeld();
    }

    private void DrawHeld()
    {
        float top = MathF.Min(cacheYHeight, heightInUnit);
        float w = BoardTheme.Current.HasPictures ? 2.7f : 2.5f;
        m_held.transform.size = new Vector2(w, MathF.Max(0.01f, top - 0.1f));
        m_held.transform.localPosition = new Vector2(0, 0.1f + (top - 0.1f) / 2);
        var frames = BoardTheme.Current.pictures?.HoldAnimation;
        // Steps through ten frames a second and wraps: at 1.3 s with 4 frames, 13 % 4 shows frame
        // 1. Without frames the glow pulses in scale instead.
        if (frames is { Count: > 0 }) m_headGlow.sprite = frames[(int)(Time.time * 10) % frames.Count];
        m_head.transform.localPosition = new Vector2(0, top);
        m_headGlow.transform.localPosition = new Vector2(0, top);
        float pulse = frames is { Count: > 0 } ? 1 : 1 + 0.12f * MathF.Sin(Time.time * 18);
        m_headGlow.transform.localScale = new Vector2(pulse);
        // A dot goes out once the bar's top reaches it.
        for (int i = 0; i < m_dotCount; i++)
            m_dots[i].gameObject.SetActive(m_dots[i].transform.localPosition.Y > top);
    }

    /// <summary>
    /// Completes the hold and pays its score without testing the height, so an early lift must go
    /// through OnKeepTouchEnd instead.
    /// </summary>
    public override void OnReleaseTouch()
    {
        if (isMoveComplete) return;
        isMoveComplete = true;
        m_holding = false;
        Run?.IncreaseScore(tileData.score);
        for (int i = 0; i < m_dotCount; i++) m_dots[i].gameObject.SetActive(false);
        TileEffects.Spawn(TileEffects.COMPLETED_LONG, transform.position + new Vector2(0, cacheYHeight), BoardTheme.Current.longAccent);
        m_head.gameObject.SetActive(false);
        m_headGlow.gameObject.SetActive(false);
        m_tail.gameObject.SetActive(false);
        m_line.gameObject.SetActive(false);
        // The completed look: the whole tile glows.
        var pics = BoardTheme.Current.pictures;
        if (pics != null)
        {
            TileArt.Picture(m_held, pics.NoteLongTapped, Color.white, 24);
            // The held bar now covers the full tile in place of the body; ApplyLook shows the body
            // again at the next SetUp.
            m_body.gameObject.SetActive(false);
            m_held.transform.size = new Vector2(2.7f, heightInUnit);
        }
        else
        {
            m_held.color = BoardTheme.Current.longAccent.WithAlpha(0.4f);
            m_held.transform.size = new Vector2(2.5f, heightInUnit - 0.2f);
        }
        m_held.transform.localPosition = new Vector2(0, heightInUnit / 2);
    }

    /// <summary>The finger lifted early: the run goes on, only the hold score is lost.</summary>
    public void OnKeepTouchEnd()
    {
        // Reached when the press itself started the bar past the top, such as 3.5 + 2 on a tile of
        // height 5; that still counts as a full hold.
        if (cacheYHeight >= heightInUnit) { OnReleaseTouch(); return; }
        m_holding = false;
        m_headGlow.gameObject.SetActive(false);
        // Asks for the sound to be cut; the next normal or long tile pressed clears the flag.
        if (!isMoveComplete && Env.ListenMode == ListenMode.Normal) SoundFlags.cancelSound = true;
    }

    protected internal override void Update()
    {
        base.Update();
        // The first branch redraws through IncreaseActiveHeight; the second redraws at an
        // unchanged height to keep the glow moving.
        if (isActiveAuto && !isMoveComplete) IncreaseActiveHeight(Run?.cacheDeltaMove.Y ?? 0);
        else if (m_holding) DrawHeld();
    }

    public override void Reset() => base.Reset();
}
