/*
 * Turns score events into a faster board and, when real audio plays, a higher song pitch. Reset
 * must run after the song and tile list are in place, because it builds the level speeds and star
 * thresholds from them. Each score event then goes through TryIncreaseSpeed, which picks new
 * targets and either starts a ramp through IncreaseGameSpeed or, with real audio, counts a waiting
 * change. Update starts a waiting change once LastNoteCompleted has flagged the end of a pass, and
 * it moves speed and pitch towards their targets while the run is playing.
 */
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// The board's speed and the song's pitch: per-level tables built when a run is prepared, the
/// star check on every score event, ramps towards each level's target, the crown loop, and the
/// board stop of big tiles. Songs with real audio change only at the end of a pass.
/// </summary>
public sealed class SpeedGameController : MonoBehaviour
{
    public static SpeedGameController? Instance => SceneSlot.Find<SpeedGameController>();

    /// <summary>The current game's board speed (0 when no run is open).</summary>
    public static float CurrentRunSpeed
    {
        get => Instance?.currentRunSpeed ?? 0;
        // With no controller in the scene the value is dropped.
        set { if (Instance is { } s) s.currentRunSpeed = value; }
    }
    public const float MAX_START_RUN_SPEED = 25f;

    /// <summary>The board speed of this run, in board units per second before the scroll factor.</summary>
    public float currentRunSpeed;

    /// <summary>
    /// Indexes 0 to 6 are multipliers of the base speed by level, also used as the pitch of that
    /// level; index 7 is the fraction added on each pass of the crown loop. The first seven must
    /// not decrease, or Reset could produce a level slower than the one before.
    /// </summary>
    private static readonly float[] s_tableUpload = { 1.0f, 1.0f, 1.0f, 1.2f, 1.25f, 1.35f, 1.5f, 0.1f };
    private static readonly float[] s_tableStreamed = { 1.0f, 1.0f, 1.0f, 1.2f, 1.2f, 1.35f, 1.5f, 0.1f };
    private static readonly float[] s_tableCatalogue = { 1.0f, 1.05f, 1.1f, 1.2f, 1.25f, 1.35f, 1.5f, 0.1f };

    public float baseRunSpeed = 0.75f;
    public float maxRunSpeed = 3f;
    public float m_targetSpeed = 10f;
    public float speedStep = 0.2f;
    public bool isIncreasingSpeed;
    /// <summary>
    /// The speed a big tile interrupted, put back when that tile lets the board go.
    /// </summary>
    public float oldRunSpeed;
    public float tileLengthInUnit = BoardUnits.TILE_HEIGHT;
    /// <summary>
    /// Consumed-tile counts: entry k is what a player holding k stars must reach for the next one.
    /// </summary>
    public readonly int[] starRecords = new int[7];
    public float[] speedTableNotes = s_tableCatalogue;
    /// <summary>
    /// Board speed by level, 0 to 6, after Reset has limited it.
    /// </summary>
    public readonly float[] speedNotesStar = new float[7];
    public float currentPitch = 1f, targetPitch = 1f;
    public float pitchSpeedStep;
    public bool isIncreasePitch;
    public float speedFactor = 1f;
    public bool isCompletedSong;
    /// <summary>End-of-pass changes still waiting (songs with real audio).</summary>
    private int m_pendingWaits;
    private bool m_boardStoppedByBig;

    /// <summary>Raised with the level just reached (1–6) so the score display can celebrate it.</summary>
    public event Action<int, bool>? OnLevelReached;

    /// <summary>
    /// Kept in a field so that registering and removing hand over the same delegate.
    /// </summary>
    private readonly Action<object?> m_onScore;

    public SpeedGameController() { m_onScore = TryIncreaseSpeed; }

    protected override void Awake()
    {
        SceneSlot.Take(this);
        m_env = RunEnvironment.Current;
    }
    protected override void OnEnable() => this.RegisterListener(EventID.OnIncreaseScore, m_onScore);
    protected override void OnDisable() => this.RemoveListener(EventID.OnIncreaseScore, m_onScore);
    protected override void OnDestroy() { SceneSlot.Release(this); }

    public void PrepareNewGame() => Reset();

    private RunContext m_env = null!;
    private QuorviaGamePlay? m_run;
    // The scene's run, looked up once: the frame step reads it every frame.
    private QuorviaGamePlay? Run => m_run != null && m_run.IsAlive ? m_run : m_run = QuorviaGamePlay.Instance;
    private bool RealAudio => m_env.PlaysRealAudio;

    public void Reset()
    {
        speedTableNotes = m_env.PlayMode == PlayMode.SongUpload ? s_tableUpload
            : m_env.IsPlayMusic ? s_tableStreamed : s_tableCatalogue;
        var gp = Run;
        speedFactor = gp != null ? gp.BoardScaleY : 1f;
        // A missing song gives seven zeros, so the base speed is 0 as well.
        var t = m_env.CurrentSong?.TilePerSecond ?? new float[7];
        float t0 = t.Length > 0 ? t[0] : 0;
        baseRunSpeed = t0 * tileLengthInUnit * speedFactor;
        // Taken before the start speed is limited below: a base of 30 gives a maximum of 300 even
        // though the run then starts at 25.
        maxRunSpeed = 10 * baseRunSpeed;
        for (int i = 0; i < 7; i++) speedNotesStar[i] = tileLengthInUnit * (i < t.Length ? t[i] : 0) * speedFactor;
        currentRunSpeed = baseRunSpeed;
        // Only catalogue runs without streamed audio are limited, since with real audio tiles are
        // placed by song time. Entry 0 is lowered too, because the loop below compares level 1
        // with it.
        if (m_env.PlayMode != PlayMode.SongUpload && !m_env.IsPlayMusic && baseRunSpeed >= MAX_START_RUN_SPEED)
        {
            Debug.Log($"BaseSpeed to hight, incresee smooth from{MAX_START_RUN_SPEED} to {baseRunSpeed}");
            baseRunSpeed = MAX_START_RUN_SPEED;
            currentRunSpeed = MAX_START_RUN_SPEED;
            speedNotesStar[0] = MAX_START_RUN_SPEED;
        }
        currentPitch = targetPitch = 1f;
        if (RealAudio) m_env.Transport.ChangeSpeed(1f);
        // Keeps the levels from falling and under base times multiplier. With a base of 10 and a
        // level 1 multiplier of 1.05, a song value of 12 or 9 becomes 10.5, while 10.2 stays.
        // Levels missing from the song are 0, so they also take the cap.
        for (int i = 0; i < 6; i++)
        {
            float cap = baseRunSpeed * speedTableNotes[i + 1];
            if (speedNotesStar[i + 1] > cap || speedNotesStar[i + 1] < speedNotesStar[i]) speedNotesStar[i + 1] = cap;
        }
        isIncreasingSpeed = isIncreasePitch = false;
        isCompletedSong = false;
        m_pendingWaits = 0;
        m_boardStoppedByBig = false;
        oldRunSpeed = 0;
        FillStarRecords(gp?.listTilesData.Count ?? 0);
    }

    /// <summary>Tile-count thresholds of the three stars and three crowns.</summary>
    public void FillStarRecords(int n)
    {
        // Integer division: 100 tiles give 33, 66, 100, 132, 200 and 300. The last entry is no
        // award, only a far upper bound for the check made at five stars.
        int third = n / 3;
        starRecords[0] = third;
        starRecords[1] = 2 * third;
        starRecords[2] = n;
        starRecords[3] = 4 * third;
        starRecords[4] = 2 * n;
        starRecords[5] = 3 * n;
        starRecords[6] = 100000 * n;
    }

    /// <summary>The star check and level targets, on every score event.</summary>
    public void TryIncreaseSpeed(object? sender)
    {
        var gp = Run;
        if (gp == null) return;
        // At the maximum speed neither the star check nor the crown loop goes on.
        if (currentRunSpeed >= maxRunSpeed) return;
        int k = gp.currentNumStar;
        int consumed = gp.numTileConsumed;
        // One award per event, and only inside the window of the next star: with 100 tiles and no
        // star, 33 to 65 consumed tiles qualify. The limit k < 6 keeps k + 1 inside the array.
        if (k < 6 && starRecords[k] <= consumed && consumed < starRecords[k + 1])
        {
            gp.CreateEffectIngame(k);
            // From the third star on, awards count as crowns, and the level is stars plus crowns:
            // 3 stars and the first crown make level 4.
            if (k > 2) gp.currentNumStar = CounterGame.GetValue(KeyCounter.Star) + CounterGame.AddValue(KeyCounter.Crown, 1);
            else gp.currentNumStar = CounterGame.AddValue(KeyCounter.Star, 1);
            int level = gp.currentNumStar;
            OnLevelReached?.Invoke(level, false);
            if (level >= 0 && level < speedNotesStar.Length)
            {
                targetPitch = speedTableNotes[level];
                m_targetSpeed = speedNotesStar[level];
                Debug.Log($"Increase pitch{currentPitch} to {targetPitch}");
                Debug.Log($"Increase speed to: {m_targetSpeed}");
                // The targets are already stored, so a later award before the pass ends replaces
                // them and the ramp heads for the newest.
                if (RealAudio) m_pendingWaits++;
                else IncreaseGameSpeed(currentRunSpeed, m_targetSpeed, 2f);
            }
            return;
        }
        int n = gp.listTilesData.Count;
        // At level 6, the tile before the end of each pass raises speed and pitch by a tenth: with
        // 100 tiles, at 399, 499 and so on. Testing n first avoids a division by zero.
        if (gp.currentNumStar == 6 && n > 0 && consumed % n == n - 1)
        {
            float step = speedTableNotes[7];
            m_targetSpeed = currentRunSpeed * (1 + step);
            targetPitch = currentPitch * (1 + step);
            if (RealAudio) m_pendingWaits++;
            else IncreaseGameSpeed(currentRunSpeed, m_targetSpeed, 0.5f);
        }
    }

    /// <summary>
    /// Callers set targetPitch first, as the pitch step is worked out here with the same duration,
    /// so both ramps take equal time. From 10 to 11 in 2 seconds the speed step is 0.5 per second.
    /// A target at or below the start speed ends the speed ramp and starts no pitch ramp.
    /// </summary>
    public void IncreaseGameSpeed(float startSpeed, float targetSpeed, float duration)
    {
        targetSpeed = MathF.Min(targetSpeed, maxRunSpeed);
        if (startSpeed >= targetSpeed) { isIncreasingSpeed = false; return; }
        m_targetSpeed = targetSpeed;
        speedStep = (targetSpeed - currentRunSpeed) / duration;
        Debug.Log($"Increate game speed: {startSpeed}_{targetSpeed}_{speedStep}");
        isIncreasingSpeed = true;
        isIncreasePitch = true;
        pitchSpeedStep = (targetPitch - currentPitch) / duration;
        Debug.Log($"targetPitch: {targetPitch}_currentPitch: {currentPitch}_pitchSpeedStep: {pitchSpeedStep}");
    }

    /// <summary>
    /// Calls come in pairs: true stores the speed and stops the board, false restores the stored
    /// speed. Reset sets that store to 0, so a release needs a stop before it.
    /// </summary>
    public void ChangeSpeedBigNote(bool isNoteBig)
    {
        if (isNoteBig)
        {
            // Stopping a board that already stands still must keep the speed it had before.
            if (!m_boardStoppedByBig) oldRunSpeed = currentRunSpeed;
            currentRunSpeed = 0;
            m_boardStoppedByBig = true;
        }
        else
        {
            currentRunSpeed = oldRunSpeed;
            m_boardStoppedByBig = false;
        }
    }

    /// <summary>True while a big tile holds the board still.</summary>
    public bool IsBoardStopped => m_boardStoppedByBig;

    public void LastNoteCompleted()
    {
        Debug.Log("Completed Song!");
        // Stays set until a waiting change uses it or Reset clears it.
        isCompletedSong = true;
    }

    /// <summary>The endless jump: straight to three stars and the speed of level 3.</summary>
    public void SkipStar()
    {
        var gp = Run;
        if (gp == null) return;
        // Matches the third star's threshold, so the next award is the first crown: with 100
        // tiles, at 132.
        gp.numTileConsumed = gp.listTilesData.Count;
        gp.currentNumStar = 3;
        gp.CreateEffectIngame(3);
        OnLevelReached?.Invoke(3, true);
        // The counter must hold these stars too, since TryIncreaseSpeed adds it to the crowns to
        // get the next level.
        CounterGame.AddValue(KeyCounter.Star, 3);
        currentRunSpeed = speedNotesStar[3];
        currentPitch = speedTableNotes[3];
        if (RealAudio)
        {
            Debug.Log($"Change speed{currentPitch}");
            // The level is applied at once without a ramp, so the transport has to be told here.
            m_env.Transport.ChangeSpeed(currentPitch);
        }
    }

    protected internal override void Update()
    {
        var gp = Run;
        // Comes before the stage test, so a finished pass is taken even when the run is not
        // playing; the ramp itself moves only during play.
        if (m_pendingWaits > 0 && isCompletedSong)
        {
            // The first waiting change takes the completion and clears it; the rest wait for the next pass.
            isCompletedSong = false;
            m_pendingWaits--;
            IncreaseGameSpeed(currentRunSpeed, m_targetSpeed, 0.5f);
        }
        if (gp == null || gp.CurrentGameStage != QuorviaGamePlay.GameStage.Playing) return;
        float dt = Time.deltaTime;
        if (isIncreasingSpeed)
        {
            currentRunSpeed += speedStep * dt;
            Debug.Log($"Change speed: {currentRunSpeed}");
            // The small margin absorbs float rounding, and the speed lands exactly on its target.
            if (currentRunSpeed + 0.00001f >= m_targetSpeed)
            {
                currentRunSpeed = m_targetSpeed;
                isIncreasingSpeed = false;
                Debug.Log("Change speed success!");
            }
        }
        // Without real audio the pitch is left alone, even though IncreaseGameSpeed raises the
        // flag.
        if (isIncreasePitch && RealAudio)
        {
            if (currentPitch + 0.00001f >= targetPitch)
            {
                currentPitch = targetPitch;
                isIncreasePitch = false;
                Debug.Log("Change pitch success!");
            }
            else
            {
                // The minimum prevents overshoot, so the last step sends the target itself and the
                // next frame only ends the ramp.
                currentPitch = MathF.Min(targetPitch, currentPitch + pitchSpeedStep * dt);
                m_env.Transport.ChangeSpeed(currentPitch);
                Debug.Log($"Change pitch: {currentPitch}");
            }
        }
    }
}
