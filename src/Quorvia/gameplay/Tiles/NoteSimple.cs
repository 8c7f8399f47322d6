using System.Numerics;
using Quorvia.Charts;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// The tap tile, and the base of every tile kind: set-up from a tile record, the press, the
/// geometry the run asks about, and the drawn body. The tile's origin is its bottom edge.
/// </summary>
public class NoteSimple : MonoBehaviour, INoteTile
{
    public const int DEFAULT_SCREEN_SIZE_X = (int)BoardUnits.CANVAS_WIDTH, DEFAULT_SCREEN_SIZE_Y = (int)BoardUnits.CANVAS_HEIGHT;
    public const string EFFECT_MUSICNOTES = "Effect_Musicnotes";

    public TileData tileData = new();
    public bool isClickable;
    /// <summary>The tile has been played (tapped, held through, or sounded by itself): it no longer counts as missed.</summary>
    public bool isFinish;
    public float height;
    public int indexColumn;
    public float heightInUnit;
    public bool isPlaySound;
    public EffectHit effectHit = EffectHit.CircleHit;
    public bool isFirstNote = true, isLastNote;
    public float scaleFactor = 1f;
    /// <summary>
    /// The bottom edge's place on the board, in the board's units and in double: where the tile
    /// shows when the board has not scrolled. The run places it at this less its scroll each frame.
    /// </summary>
    public double boardY;

    protected SpriteRenderer m_edge = null!, m_body = null!, m_tapped = null!;
    /// <summary>Seconds since the tapped glow appeared; negative while it is not fading.</summary>
    protected float m_tappedAge = -1;
    protected const float TAPPED_FADE = 0.5f;

    private QuorviaGamePlay? m_run;
    private RunContext? m_env;
    /// <summary>The run this tile belongs to, looked up once (tiles ask it every frame).</summary>
    protected QuorviaGamePlay? Run => m_run != null && m_run.IsAlive ? m_run : m_run = QuorviaGamePlay.Instance;
    /// <summary>The game's run context, looked up once.</summary>
    protected RunContext Env => m_env ??= RunEnvironment.Current;
    /// <summary>Seconds of song per ordinary tile in the tile's run.</summary>
    protected float SecondPerTile => Run?.SECOND_PER_TILE ?? QuorviaGamePlay.DEFAULT_SECOND_PER_TILE;

    /// <summary>Builds the drawn parts once, when the pool makes the object.</summary>
    public virtual void Build()
    {
        var theme = BoardTheme.Current;
        m_edge = TileArt.Rect(transform, "Edge", new Vector2(2.62f, BoardUnits.TILE_HEIGHT), Vector2.Zero, theme.accent, 0.14f);
        m_body = TileArt.Rect(transform, "Body", new Vector2(2.5f, 4.7f), Vector2.Zero, theme.body, 0.1f, TileArt.ORDER_TILE + 1);
        m_body.gradientBottom = theme.bodyBottom;
        m_tapped = TileArt.Rect(transform, "Tapped", new Vector2(2.6f, BoardUnits.TILE_HEIGHT), Vector2.Zero, theme.accent.WithAlpha(0.35f), 0.14f, TileArt.ORDER_TILE + 1);
    }

    public virtual void SetUp(TileData data, Vector2 spawnPos, int column, float height)
    {
        isPlaySound = false;
        tileData = data;
        indexColumn = column;
        scaleFactor = 1f; // the canvas is always letterboxed to the reference shape
        transform.localPosition = new Vector2((column - 1.5f) * QuorviaGamePlay.OFFSET_POSITION, spawnPos.Y);
        heightInUnit = QuorviaGamePlay.DEFAULT_SIZE_TILE_Y * height / SecondPerTile;
        this.height = height;
        isClickable = true;
        isFinish = false;
        effectHit = BoardTheme.Current.effectHit;
        LayoutBody(QuorviaGamePlay.DEFAULT_SIZE_TILE_X);
        ApplyLook(BoardTheme.Current.HasPictures ? BoardTheme.Current.pictures!.NoteNormal : null, BoardTheme.Current.accent);
        m_tapped.gameObject.SetActive(false);
        m_tappedAge = -1;
        transform.localScale = new Vector2(1, scaleFactor);
    }

    protected void LayoutBody(float width)
    {
        bool pictures = BoardTheme.Current.HasPictures;
        TileArt.Fit(m_edge, width, heightInUnit, 0.04f);
        TileArt.Fit(m_body, width, heightInUnit, pictures ? 0 : 0.1f);
        TileArt.Fit(m_tapped, width, heightInUnit, pictures ? 0 : 0.04f);
    }

    /// <summary>
    /// The body's look from the theme: its picture (nine-sliced so tall tiles keep their edges)
    /// when it has one, else a dark rounded body inside a neon edge of <paramref name="edge"/>.
    /// </summary>
    protected void ApplyLook(string? picture, Color edge)
    {
        var theme = BoardTheme.Current;
        m_body.gameObject.SetActive(true);
        if (picture != null)
        {
            m_body.sprite = picture;
            m_body.slice = 24;
            m_body.color = Color.white;
            m_body.gradientBottom = null;
            m_edge.gameObject.SetActive(false);
            m_tapped.sprite = theme.pictures!.NoteNormalTapped;
            m_tapped.slice = 24;
        }
        else
        {
            m_body.sprite = null;
            m_body.color = theme.body;
            m_body.gradientBottom = theme.bodyBottom;
            m_edge.gameObject.SetActive(true);
            m_edge.color = edge;
            m_tapped.sprite = null;
        }
    }

    public virtual void OnPress(TouchCover? touch, Vector2? pos = null)
    {
        if (!isClickable) return;
        SoundFlags.cancelSound = false;
        isClickable = false;
        isFinish = true;
        if (tileData.type == TileType.Normal) ShowTapEffect();
        StartAudioOrMark();
        Run?.TileFinished();
        if (pos is { } p) Run?.IncreaseScore(p.Y);
    }

    /// <summary>The first tile of the song starts its audio; otherwise a Normal listen mode marks the sound.</summary>
    protected void StartAudioOrMark()
    {
        if (isFirstNote && (Env.ListenMode == ListenMode.Auto || Env.PlaysRealAudio))
            Run?.StartAutoPlayMusic(transform.position);
        else if (Env.ListenMode == ListenMode.Normal)
            PlaySound();
    }

    protected virtual void ShowTapEffect()
    {
        m_body.gameObject.SetActive(false);
        m_edge.gameObject.SetActive(false);
        m_tapped.gameObject.SetActive(true);
        m_tapped.color = BoardTheme.Current.HasPictures ? Color.white : BoardTheme.Current.accent.WithAlpha(0.45f);
        m_tappedAge = 0;
        var fx = effectHit switch
        {
            EffectHit.CircleHit => TileEffects.CIRCLE_HIT,
            EffectHit.MusicNote => EFFECT_MUSICNOTES,
            _ => TileEffects.BROKEN,
        };
        float above = effectHit == EffectHit.MusicNote ? BoardUnits.TILE_HEIGHT : effectHit == EffectHit.CircleHit ? 1.35f : heightInUnit / 2;
        TileEffects.Spawn(fx, transform.position + new Vector2(0, above), BoardTheme.Current.accent);
    }

    protected internal override void Update()
    {
        if (m_tappedAge < 0) return;
        // The tapped glow fades out and swells a little.
        m_tappedAge += Time.deltaTime;
        float k = Mathf.Clamp01(m_tappedAge / TAPPED_FADE);
        m_tapped.color = m_tapped.color with { a = (BoardTheme.Current.HasPictures ? 1f : 0.45f) * (1 - k) };
        m_tapped.transform.localScale = new Vector2(1 + 0.1f * Mathf.Clamp01(m_tappedAge / 0.25f), 1);
        if (k >= 1) { m_tapped.gameObject.SetActive(false); m_tappedAge = -1; }
    }

    /// <summary>Shows the tile where the board's scroll puts it.</summary>
    public void PlaceOnBoard(double scroll)
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector2(p.X, (float)(boardY - scroll));
    }

    public bool IsClickable() => isClickable;
    public bool GetFinish() => isFinish;
    public virtual void OnKeepTouch() { }
    public virtual void OnReleaseTouch() { }

    public virtual void Reset()
    {
        isClickable = true;
        isFinish = false;
        if (isLastNote) SpeedGameController.Instance?.LastNoteCompleted();
    }

    public TileType GetTypeNote() => tileData.type;
    public void SetTypeNote(TileType t) => tileData.type = t;

    /// <summary>World y of the tile's bottom edge.</summary>
    public float GetBottomPosition() => transform.position.Y;
    public float GetTopPosition() => GetBottomPosition() + heightInUnit;
    public float GetTopHeightForReset() => GetBottomPosition() + heightInUnit + 1;

    public float GetTopHeightForPass() =>
        Run != null && Run.CurrentGameStage == QuorviaGamePlay.GameStage.Listening ? GetBottomPosition() - BoardUnits.TILE_HEIGHT : GetBottomPosition() + 2.4f;

    public void PlaySound() => isPlaySound = true;

    /// <summary>Width of the touch rectangle, which stands on the bottom edge.</summary>
    public virtual float TouchWidth => QuorviaGamePlay.DEFAULT_SIZE_TILE_X;

    /// <summary>True when the board rectangle (x0..x1, y0..y1) overlaps this tile's touch rectangle.</summary>
    public bool TouchOverlaps(float x0, float x1, float y0, float y1)
    {
        var p = transform.position;
        float hw = TouchWidth / 2;
        return x1 >= p.X - hw && x0 <= p.X + hw && y1 >= p.Y && y0 <= p.Y + heightInUnit;
    }

    /// <summary>Tints the body (the wrong-tap ghost is white at 40 %).</summary>
    public void TintBody(Color c)
    {
        m_body.gameObject.SetActive(true);
        m_edge.gameObject.SetActive(!BoardTheme.Current.HasPictures);
        m_body.color = c;
        m_body.gradientBottom = m_body.sprite == null ? c : null;
        m_edge.color = c;
    }

    /// <summary>Back to the theme's look after a tint.</summary>
    public void RestoreBody() => ApplyLook(BoardTheme.Current.HasPictures ? BoardTheme.Current.pictures!.NoteNormal : null, BoardTheme.Current.accent);
}
