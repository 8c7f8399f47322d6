namespace Quorvia.UI.Settings;

/// <summary>
/// The tap-along calibration, without the screen: a metronome of <see cref="BEAT_SECONDS"/>
/// clicks, a few to listen to first, then up to <see cref="MAX_TAPS"/> taps. Each tap is paired
/// with the nearest click that was played; the offset is the median of tap − click over the taps
/// that agree with each other (a stray tap far from the rest is dropped). Times are host seconds.
/// </summary>
public sealed class AudioCalibration
{
    // 80 a minute: half a beat (375 ms) is more than the largest offset, so a late tap still finds its click.
    public const double BEAT_SECONDS = 0.75;
    /// <summary>Clicks to listen to before taps count.</summary>
    public const int LEAD_IN_BEATS = 4;
    public const int MIN_TAPS = 8, MAX_TAPS = 16;
    /// <summary>Clicks played for taps, after the lead-in; the run ends after them.</summary>
    public const int TAP_BEATS = 18;
    /// <summary>A tap this far from the taps' median is taken for a slip (seconds), unless they scatter more.</summary>
    public const double OUTLIER_FLOOR = 0.06;
    public const int MAX_OFFSET_MS = 300;

    private readonly List<double> m_clicks = new();
    private readonly List<double> m_diffs = new();
    private double m_start;

    public bool IsRunning { get; private set; }
    public bool IsFinished { get; private set; }
    /// <summary>The measured offset in milliseconds; null while running or when too few taps agreed.</summary>
    public int? ResultMs { get; private set; }
    /// <summary>Taps that counted so far.</summary>
    public int TapCount => m_diffs.Count;
    public int ClickCount => m_clicks.Count;
    public IReadOnlyList<double> Clicks => m_clicks;

    public void Start(double now)
    {
        m_clicks.Clear();
        m_diffs.Clear();
        m_start = now;
        ResultMs = null;
        IsFinished = false;
        IsRunning = true;
    }

    public void Stop() { if (IsRunning) Finish(); }

    /// <summary>Once a frame: true when a click is due now (the caller plays it; it is kept at this time).</summary>
    public bool Tick(double now)
    {
        if (!IsRunning) return false;
        int due = (int)Math.Floor((now - m_start) / BEAT_SECONDS + 1e-9) + 1;
        if (m_clicks.Count >= LEAD_IN_BEATS + TAP_BEATS)
        {
            // Half a beat after the last click, the run is over.
            if (now - m_clicks[^1] >= BEAT_SECONDS / 2) Finish();
            return false;
        }
        if (due <= m_clicks.Count) return false;
        m_clicks.Add(now);
        return true;
    }

    /// <summary>A tap at <paramref name="now"/>; false when it did not count (lead-in, or over).</summary>
    public bool Tap(double now)
    {
        if (!IsRunning || m_clicks.Count == 0) return false;
        // Paired with the nearer of the last click and the coming one (an early tap).
        int beat = m_clicks.Count - 1;
        double d = now - m_clicks[beat];
        if (d > BEAT_SECONDS / 2) { beat++; d -= BEAT_SECONDS; }
        if (beat < LEAD_IN_BEATS || beat >= LEAD_IN_BEATS + TAP_BEATS) return false;
        m_diffs.Add(d);
        if (m_diffs.Count >= MAX_TAPS) Finish();
        return true;
    }

    private void Finish()
    {
        IsRunning = false;
        IsFinished = true;
        ResultMs = Estimate(m_diffs);
    }

    /// <summary>
    /// The median of the differences that lie near the rest (within three robust deviations of
    /// the median, and never closer than <see cref="OUTLIER_FLOOR"/>), in milliseconds; null when
    /// fewer than <see cref="MIN_TAPS"/> remain.
    /// </summary>
    public static int? Estimate(IReadOnlyList<double> diffs)
    {
        if (diffs.Count < MIN_TAPS) return null;
        double m = Median(diffs);
        var dev = new List<double>(diffs.Count);
        foreach (var d in diffs) dev.Add(Math.Abs(d - m));
        double bound = Math.Max(3 * 1.4826 * Median(dev), OUTLIER_FLOOR);
        var kept = new List<double>(diffs.Count);
        foreach (var d in diffs) if (Math.Abs(d - m) <= bound) kept.Add(d);
        if (kept.Count < MIN_TAPS) return null;
        int ms = (int)Math.Round(Median(kept) * 1000, MidpointRounding.AwayFromZero);
        return Math.Clamp(ms, -MAX_OFFSET_MS, MAX_OFFSET_MS);
    }

    private static double Median(IReadOnlyList<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        int n = s.Count;
        return n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) / 2;
    }
}
