/*
 * Takes one tap per note while the board stands still for a time worked out from the tile's
 * duration. SetUp works out that time, the first OnPress may stop the board, and Update counts the
 * time and lets the board go. Taps and stop end separately, so either can finish first.
 * SetUpContinue arms a new, scaled stop, and the next press then resumes the song at a matching
 * place.
 */
using System.Globalization;
using System.Numerics;
using Quorvia.Charts;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// The big tile across the two middle columns: the first tap stops the board for a while, and
/// it takes as many taps as it has notes.
/// </summary>
public sealed class NoteBig : NoteSimple
{
    public bool isClicked;
    public int countClick;
    public float countTimeOver;
    public float timeNoteBig;
    /// <summary>The board stop of this big tile has run its time (the tile itself may still take taps).</summary>
    public bool isBoardStopOver;
    public bool isContinue;
    /// <summary>
    /// True while a stop requested by this tile is still in force, so Update releases only a stop
    /// the tile itself made.
    /// </summary>
    private bool m_stoppedBoard;
    private Text m_counter = null!;
    /// <summary>
    /// The number the label now shows. It starts at -1, which no note count equals, so the first
    /// ShowCount writes the text.
    /// </summary>
    private int m_shownCount = -1;
    private static readonly string[] s_numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public override float TouchWidth => 2 * QuorviaGamePlay.DEFAULT_SIZE_TILE_X;

    /// <summary>Builds the counter texts ahead of the run.</summary>
    public static void WarmUp() => _ = s_numbers.Length;

    public override void Build()
    {
        base.Build();
        m_counter = TileArt.Label(transform, "Counter", new Vector2(4f, 2f), new Vector2(0, BoardUnits.TILE_HEIGHT), 1.6f, Color.white);
        m_counter.outline = 0.05f;
        m_counter.outlineColor = BoardTheme.Current.bigAccent;
    }

    /// <summary>
    /// Does not call the base set-up, so shared state is reset here too. The tile is two tiles tall
    /// whatever the height argument is; that value is only stored.
    /// </summary>
    public override void SetUp(TileData data, Vector2 spawnPos, int column, float height)
    {
        tileData = data;
        indexColumn = column;
        isPlaySound = false;
        transform.localPosition = new Vector2(0, spawnPos.Y);
        heightInUnit = 2 * BoardUnits.TILE_HEIGHT;
        this.height = height;
        isClickable = true;
        isFinish = false;
        isBoardStopOver = false;
        isClicked = false;
        isContinue = false;
        m_stoppedBoard = false;
        countClick = 0;
        countTimeOver = 0;
        effectHit = BoardTheme.Current.effectHit;
        LayoutBody(TouchWidth);
        ApplyLook(BoardTheme.Current.pictures?.NoteBig, BoardTheme.Current.bigAccent);
        m_tapped.gameObject.SetActive(false);
        m_tappedAge = -1;
        m_counter.gameObject.SetActive(true);
        m_counter.transform.localPosition = new Vector2(0, heightInUnit / 2);
        ShowCount(data.notes.Count);
        // Takes off the song time matching the tile's two-tile height: a duration of 3 s at 0.5 s
        // per tile leaves a 2 s stop. A result of zero or less ends the stop at the first counted
        // frame.
        timeNoteBig = data.duration - 2 * SecondPerTile;
        Debug.Log($"timeNoteBig: {timeNoteBig}");
    }

    private void ShowCount(int n)
    {
        if (n == m_shownCount) return;
        m_shownCount = n;
        m_counter.text = n >= 0 && n < s_numbers.Length ? s_numbers[n] : n.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnPress(TouchCover? touch, Vector2? pos = null)
    {
        if (!isClickable) return;
        var speed = SpeedGameController.Instance;
        if (!isClicked)
        {
            isClicked = true;
            if (isFirstNote)
            {
                // In this case the first tap only marks the sound: no music starts and the board
                // is not stopped.
                if (Env.ListenMode == ListenMode.Normal && !Env.PlaysRealAudio) PlaySound();
                else
                {
                    Run?.StartAutoPlayMusic(transform.position);
                    StopBoard(speed);
                }
            }
            else if (Env.IsPlayMusic) StopBoard(speed);
            else if (Env.ListenMode == ListenMode.Normal) PlaySound();
        }
        if (isContinue)
        {
            isContinue = false;
            // Resumes where the remaining stop plus two tiles end with the tile: start 10,
            // duration 3, stop cut to 1, 0.5 s per tile gives 10 + 3 - 1 - 1 = 11.
            Env.Transport.Resume(tileData.startTime + tileData.duration - timeNoteBig - 2 * SecondPerTile);
        }
        countClick++;
        int notes = tileData.notes.Count;
        ShowCount(Math.Max(0, notes - countClick));
        // The last tap closes the tile but does not release the board; Update still does that when
        // the time is up.
        if (countClick >= notes)
        {
            m_counter.gameObject.SetActive(false);
            m_body.color = Color.black with { a = 0.5f };
            isClickable = false;
            isFinish = true;
        }
        Run?.IncreaseScore(1);
        // A touch burst where the finger is.
        var at = touch != null && Run != null ? Run.ScreenToBoard(touch.position) : transform.position + new Vector2(0, heightInUnit / 2);
        TileEffects.Spawn(TileEffects.BIG_TAP, at, BoardTheme.Current.bigAccent);
    }

    private void StopBoard(SpeedGameController? speed)
    {
        if (speed == null) return;
        speed.ChangeSpeedBigNote(true);
        m_stoppedBoard = true;
    }

    /// <summary>After a continue bought while this tile is next: a shorter stop for the taps left.</summary>
    public void SetUpContinue()
    {
        countTimeOver = 0;
        int notes = tileData.notes.Count;
        // Keeps the share of taps left: 1 of 4 taken scales the time by 0.75. The float cast
        // avoids integer division, and zero notes give no stop.
        timeNoteBig *= notes > 0 ? 1 - countClick / (float)notes : 0;
        StopBoard(SpeedGameController.Instance);
        isBoardStopOver = false;
        isContinue = true;
    }

    protected internal override void Update()
    {
        base.Update();
        if (!isClicked || isBoardStopOver || Run == null) return;
        var stage = Run.CurrentGameStage;
        // Time in other stages is not counted, so the stop keeps its remaining length.
        if (stage != QuorviaGamePlay.GameStage.Playing && stage != QuorviaGamePlay.GameStage.Listening) return;
        countTimeOver += Time.deltaTime;
        if (countTimeOver >= timeNoteBig)
        {
            isBoardStopOver = true;
            if (m_stoppedBoard)
            {
                m_stoppedBoard = false;
                SpeedGameController.Instance?.ChangeSpeedBigNote(false);
            }
        }
    }
}
