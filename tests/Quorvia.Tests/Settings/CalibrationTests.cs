using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Tests.TestSupport;
using Quorvia.UI;
using Quorvia.UI.Settings;
using Quorvia.Settings;

namespace Quorvia.Tests.Settings;

/// <summary>The tap-along calibration: pairing taps with clicks, dropping slips, and the popup on the manual clock.</summary>
public class CalibrationTests : EngineTest
{
    public override void Dispose()
    {
        engine.MakeCurrent();
        DesktopSettings.ResetHooks();
        base.Dispose();
    }

    /// <summary>
    /// Plays a whole calibration on a clock of 120 frames a second: the player hears each click
    /// <paramref name="lagMs"/> late and taps on it, with the slips given by beat (extra ms), and
    /// skips the beats listed. Taps are seen at the first frame after they happen.
    /// </summary>
    private static AudioCalibration Play(double lagMs, Dictionary<int, double>? slips = null, int[]? skipped = null, int taps = 16)
    {
        var cal = new AudioCalibration();
        const double dt = 1 / 120.0, start = 3.0;
        cal.Start(start);
        // The player knows the beat: each tap is planned against the click it belongs to, early or late.
        var planned = new List<double>();
        for (int beat = AudioCalibration.LEAD_IN_BEATS; planned.Count < taps && beat < AudioCalibration.LEAD_IN_BEATS + AudioCalibration.TAP_BEATS; beat++)
        {
            if (skipped?.Contains(beat) ?? false) continue;
            double extra = slips != null && slips.TryGetValue(beat, out var s) ? s : 0;
            planned.Add(start + beat * AudioCalibration.BEAT_SECONDS + (lagMs + extra) / 1000.0);
        }
        planned.Sort();
        double now = start;
        int next = 0;
        for (int frame = 0; frame < 10_000 && !cal.IsFinished; frame++)
        {
            now = start + (frame + 1) * dt;
            cal.Tick(now);
            while (next < planned.Count && planned[next] <= now) { cal.Tap(now); next++; }
        }
        Assert.True(cal.IsFinished);
        return cal;
    }

    public static TheoryData<double> Lags => new() { -80, 0, 45, 200, 300 };

    [Theory]
    [MemberData(nameof(Lags))]
    public void Steady_taps_give_the_lag_within_a_frame(double lagMs)
    {
        var cal = Play(lagMs);
        Assert.Equal(AudioCalibration.MAX_TAPS, cal.TapCount);
        Assert.InRange(cal.ResultMs!.Value, lagMs - 9, lagMs + 9);
    }

    [Fact]
    public void Slips_and_a_missed_beat_do_not_move_the_median()
    {
        // Two far slips (one early enough to reach for the click before) and one missed beat.
        var cal = Play(60, new Dictionary<int, double> { [6] = 230, [9] = -310, [12] = 25, [13] = -20 }, skipped: new[] { 10 });
        Assert.InRange(cal.ResultMs!.Value, 51, 69);
    }

    public static TheoryData<double[], int?> Estimates => new()
    {
        // differences (s) → offset (ms); fewer than eight agreeing taps give none
        { new[] { 0.05, 0.05, 0.05, 0.05, 0.05, 0.05, 0.05, 0.05 }, 50 },
        { new[] { 0.04, 0.05, 0.06, 0.05, 0.05, 0.04, 0.06, 0.05, 0.30, -0.25 }, 50 },
        { new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1 }, null },
        { new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.5, 0.5, 0.5 }, 100 },
        { new[] { 0.4, 0.4, 0.4, 0.4, 0.4, 0.4, 0.4, 0.4 }, 300 },
    };

    [Theory]
    [MemberData(nameof(Estimates))]
    public void The_offset_is_the_median_of_the_taps_that_agree(double[] diffs, int? expected) =>
        Assert.Equal(expected, AudioCalibration.Estimate(diffs));

    [Fact]
    public void Taps_in_the_lead_in_do_not_count_and_too_few_taps_give_no_offset()
    {
        var cal = Play(20, taps: 7);
        Assert.Equal(7, cal.TapCount);
        Assert.Null(cal.ResultMs);

        var early = new AudioCalibration();
        early.Start(0);
        Assert.True(early.Tick(0.001));
        Assert.False(early.Tap(0.01)); // the first click only gives the beat
    }

    // ---- the popup ----

    private UIPopUpCalibration OpenPopup(out List<double> clicks)
    {
        OpenScene("Menu");
        var list = new List<double>();
        clicks = list;
        UIPopUpCalibration.PlayClick = () => list.Add(host.clock);
        var popup = UIPopUpCalibration.Open();
        host.Frame();
        return popup;
    }

    [Fact]
    public void The_popup_plays_clicks_and_keys_and_the_pad_set_the_offset()
    {
        DesktopSettings.SetAudioOffsetMs(-200);
        var popup = OpenPopup(out var clicks);
        const double lag = 0.09;
        var pad = SceneQuery.FindVisible(engine, "imgPad")!.Value.rect.center;
        int taps = 0;
        double? tapAt = null;
        for (int frame = 0; frame < 3000 && popup.calibration.IsRunning; frame++)
        {
            int before = clicks.Count;
            host.Frame(1 / 100f);
            if (clicks.Count > before && clicks.Count > AudioCalibration.LEAD_IN_BEATS) tapAt = clicks[^1] + lag;
            if (tapAt is { } at && host.clock + 1e-9 >= at - 0.01)
            {
                // Alternate: a column key, Space, and the mouse on the pad.
                switch (taps++ % 3)
                {
                    case 0: engine.Input.KeyDown(KeyCode.J); break;
                    case 1: engine.Input.KeyDown(KeyCode.Space); break;
                    default: engine.Input.PointerDown(0, pad); break;
                }
                tapAt = null;
                host.Frame(1 / 100f);
                engine.Input.KeyUp(KeyCode.J);
                engine.Input.KeyUp(KeyCode.Space);
                engine.Input.PointerUp(0, pad);
            }
        }
        Assert.True(popup.calibration.IsFinished);
        Assert.Equal(AudioCalibration.MAX_TAPS, popup.calibration.TapCount);
        Assert.InRange(DesktopSettings.AudioOffsetMs, 85, 105);
        Assert.Equal(DesktopSettings.AudioOffsetMs / 1000f, Quorvia.Gameplay.RunEnvironment.AudioOffset, 4);
        Assert.Contains("ms", popup.txtResult.text);
        // The column key pressed no column while the metronome had the keyboard.
        Assert.False(engine.Input.textEditing);
        // Clicks came one beat apart.
        for (int i = 1; i < clicks.Count; i++) Assert.Equal(AudioCalibration.BEAT_SECONDS, clicks[i] - clicks[i - 1], 0.011);
    }

    [Fact]
    public void Escape_stops_the_calibration_and_keeps_the_offset_it_had()
    {
        DesktopSettings.SetAudioOffsetMs(-40);
        var popup = OpenPopup(out var clicks);
        host.RunFor(2);
        Assert.True(popup.calibration.IsRunning);
        host.PressKey(KeyCode.Escape);
        Assert.False(popup.calibration.IsRunning);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(-40, DesktopSettings.AudioOffsetMs);
        Assert.False(engine.Input.textEditing);
        int played = clicks.Count;
        host.RunFor(2);
        Assert.Equal(played, clicks.Count);
    }
}
