using System.Runtime.CompilerServices;
using Quorvia.Audio;

namespace Quorvia.Tests.Audio;

/// <summary>
/// A music device on a manual clock that behaves as raylib's does: it plays from the position
/// sought, its clock moves in whole buffers of 826 frames, may start late, and stops at the end.
/// </summary>
internal sealed class FakeMusicDevice : IAudioBackend
{
    public const double STEP = 826 / 44100.0;
    public double now;
    public double length = 120;
    /// <summary>Real time at which the device starts consuming audio (it stands still before).</summary>
    public double aliveAt;
    public readonly List<string> calls = new();
    private bool m_playing;
    private double m_position, m_startedAt;
    public float pitch = 1f;
    /// <summary>The sound card's crystal against the real clock (real cards are off by a little).</summary>
    public double rate = 1.0;

    /// <summary>Decoded seconds actually played at this real time (what is heard).</summary>
    public double Heard => m_playing ? m_position + Math.Max(0, now - Math.Max(m_startedAt, aliveAt)) * pitch * rate : m_position;

    public bool HasDevice => true;
    public int LoadSound(string path) => 0;
    public void PlaySound(int sound, float volume) { }
    public void StopSound(int sound) { }
    public void UnloadSound(int sound) { }
    public int LoadMusic(string path) { calls.Add("Load " + Path.GetFileName(path)); return 1; }
    public int LoadMusic(string fileType, byte[] data) { calls.Add("Load memory"); return 1; }
    public void PlayMusic(int music) { calls.Add("Play"); m_playing = true; m_startedAt = now; }
    public void SeekMusic(int music, double milliseconds) { calls.Add($"Seek {milliseconds:0.00}"); m_position = milliseconds / 1000; m_startedAt = now; }
    public void PauseMusic(int music) { calls.Add("Pause"); m_position = Heard; m_playing = false; }
    public void ResumeMusic(int music) { calls.Add("Resume"); m_playing = true; m_startedAt = now; }
    public void StopMusic(int music) { calls.Add("Stop"); m_playing = false; m_position = 0; }
    public void UnloadMusic(int music) => calls.Add("Unload");
    public void SetMusicPitch(int music, float p) { m_position = Heard; m_startedAt = now; pitch = p; calls.Add($"Pitch {p}"); }

    public double MusicTimePlayed(int music)
    {
        if (!m_playing) return m_position;
        double played = Heard - m_position;
        return m_position + Math.Floor(played / (STEP * pitch)) * STEP * pitch;
    }

    public double MusicLength(int music) => length;
    public bool IsMusicPlaying(int music) => m_playing && Heard < length;
    public void Update() { }

    /// <summary>Moves real time on, jumping the heard position by <paramref name="skip"/> (an underrun or a glitch).</summary>
    public void Glitch(double skip) { m_position = Heard + skip; m_startedAt = now; }
}

public class SongPlayerClockTests
{
    private readonly FakeMusicDevice m_device = new();
    private readonly ClipToSound m_player;
    /// <summary>A file beside this source (the fixtures are not copied to the build output).</summary>
    private static string Fixture(string name, [CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "fixtures", name);

    public SongPlayerClockTests()
    {
        m_player = new ClipToSound(m_device, () => m_device.now);
        Assert.True(m_player.LoadSound("song.ogg")); // not an MP3: no decoder delay
    }

    /// <summary>Frames of ~60 fps with a little jitter; checks the clock after each.</summary>
    private void Frames(double seconds, Action<double>? check = null, int seed = 1)
    {
        var rng = new Random(seed);
        double end = m_device.now + seconds;
        while (m_device.now < end)
        {
            m_device.now += 1 / 60.0 + (rng.NextDouble() - 0.5) * 0.006;
            double t = m_player.SongTime;
            check?.Invoke(t);
        }
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1.003)]
    [InlineData(0.997)]
    public void The_time_is_smooth_never_runs_backwards_and_stays_on_what_is_heard(double deviceRate)
    {
        m_device.rate = deviceRate;
        m_player.Play(5f, true);
        Assert.Equal(5.0, m_player.SongTime, 6);
        double last = 5, lastWall = m_device.now, worst = 0, roughest = 0;
        Frames(20, t =>
        {
            Assert.True(t >= last, $"went back from {last} to {t}");
            // Frame to frame the time moves with real time, not in the device's 19 ms steps.
            roughest = Math.Max(roughest, Math.Abs((t - last) - (m_device.now - lastWall)));
            last = t;
            lastWall = m_device.now;
            worst = Math.Max(worst, Math.Abs(t - m_device.Heard));
        });
        Assert.True(worst < 0.022, $"worst error {worst * 1000:0.0} ms");
        Assert.True(roughest < 0.006, $"roughest frame {roughest * 1000:0.0} ms");
        Assert.InRange(last, 5 + 20 * deviceRate - 0.1, 5 + 20 * deviceRate + 0.1);
    }

    [Fact]
    public void More_than_the_bound_off_the_device_snaps_to_it_less_is_eased_without_going_back()
    {
        m_player.Play(10f, true);
        Frames(2);
        // The device loses 60 ms: eased away, never backwards.
        m_device.Glitch(-0.06);
        double last = m_player.SongTime, worst = 0;
        Frames(3, t => { Assert.True(t >= last); last = t; worst = Math.Max(worst, Math.Abs(t - m_device.Heard)); });
        Assert.True(Math.Abs(last - m_device.Heard) < 0.022);

        // It loses half a second: the time follows it at once.
        m_device.Glitch(-0.5);
        m_device.now += 1 / 60.0;
        double heard = m_device.Heard;
        m_device.now += 1 / 60.0;
        Assert.InRange(m_player.SongTime, heard - 0.03, heard + 0.03);
        Assert.True(m_player.SongTime < last);

        // And jumps ahead with it too.
        m_device.Glitch(+0.4);
        Frames(0.1);
        Assert.InRange(m_player.SongTime - m_device.Heard, -0.022, 0.022);
    }

    [Fact]
    public void Pause_freezes_the_time_and_resume_goes_on_from_the_position_given()
    {
        m_player.Play(0f, true);
        Frames(3);
        m_player.Pause();
        double paused = m_player.SongTime;
        Assert.False(m_player.IsPlaying);
        Frames(2, t => Assert.Equal(paused, t));
        Assert.Contains("Pause", m_device.calls);

        m_player.Resume((float)paused);
        Assert.Equal(paused, m_player.SongTime, 3);
        Frames(1);
        Assert.InRange(m_player.SongTime, paused + 0.97, paused + 1.03);

        // SetPaused(false) picks up where the song stopped, without a seek.
        m_player.SetPaused(true);
        double at = m_player.SongTime;
        m_device.calls.Clear();
        Frames(1);
        m_player.SetPaused(false);
        Assert.Equal(new[] { "Resume" }, m_device.calls);
        Frames(0.5);
        Assert.InRange(m_player.SongTime - m_device.Heard, -0.022, 0.022);
        Assert.InRange(m_player.SongTime, at + 0.47, at + 0.53);
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(1.5f)]
    [InlineData(0.8f)]
    public void Pitch_changes_the_rate_of_the_time_and_of_the_device(float pitch)
    {
        m_player.Play(0f, true);
        Frames(2);
        double before = m_player.SongTime;
        m_player.ChangeSpeed(pitch);
        Assert.Equal(pitch, m_player.Pitch);
        Assert.Equal(pitch, m_device.pitch);
        Assert.Equal(before, m_player.SongTime, 6); // no jump at the change
        double last = before;
        Frames(4, t => { Assert.True(t >= last); last = t; });
        Assert.InRange((last - before) / 4, pitch * 0.985, pitch * 1.015);
        Assert.InRange(last - m_device.Heard, -0.03, 0.03);
    }

    [Fact]
    public void A_device_clock_that_stands_still_at_first_does_not_stop_the_time()
    {
        // As after the device opens: nothing is played for the first 1.5 s.
        m_device.aliveAt = 1.5;
        m_player.Play(3f, true);
        double last = 0;
        Frames(1.4, t => { Assert.True(t >= last); last = t; });
        Assert.InRange(last, 4.35, 4.45);
        Assert.Equal(3.0, m_device.MusicTimePlayed(1), 6);

        // When the device comes alive the song is moved to where the time has got to.
        Frames(1, t => { Assert.True(t >= last); last = t; });
        Assert.InRange(last, 5.35, 5.45);
        Assert.InRange(m_player.SongTime - m_device.Heard, -0.03, 0.03);
        Assert.Equal(2, m_device.calls.Count(c => c.StartsWith("Seek")));
    }

    [Fact]
    public void The_decoder_delay_of_an_mp3_is_taken_off_the_clock_and_added_to_every_seek()
    {
        Assert.True(m_player.LoadSound(Fixture("click_lame.mp3")));
        double delay = (1152 + 576 + 529) / 44100.0;
        Assert.Equal(delay, m_player.DecoderDelay, 9);
        m_device.calls.Clear();
        m_player.Play(10f, true);
        Assert.Equal(new[] { "Stop", $"Seek {(10 + delay) * 1000:0.00}", "Play" }, m_device.calls);
        Frames(2);
        // The device's own clock includes the delay; the song's does not.
        Assert.InRange(m_player.SongTime - (m_device.Heard - delay), -0.022, 0.022);
        Assert.InRange(m_player.SongTime, 11.95, 12.05);

        // The length is the song's own: the silent lead-in and the padding are not in it.
        Assert.Equal(120 - delay - (1566 - 529) / 44100.0, m_player.Length, 9);
    }

    [Fact]
    public void The_song_ends_with_the_device_and_the_time_stops_at_its_length()
    {
        m_device.length = 30;
        m_player.LoadSong("short.ogg");
        m_player.Play(29f, true);
        Frames(1.5);
        Assert.False(m_player.IsPlaying);
        Assert.Equal(30, m_player.SongTime, 6);
        m_player.Play(40f, true); // past the end: nothing to play
        Assert.False(m_player.IsPlaying);
    }

    [Fact]
    public void Stop_then_play_from_zero_starts_the_song_over_and_a_new_song_releases_the_old()
    {
        m_player.Play(20f, true);
        Frames(1);
        m_player.Stop();
        Assert.Equal(0, m_player.SongTime);
        m_device.calls.Clear();
        m_player.PlaySound(0);
        Assert.Equal(new[] { "Stop", "Seek 0.00", "Play" }, m_device.calls);
        Frames(0.5);
        Assert.InRange(m_player.SongTime, 0.47, 0.53);

        m_device.calls.Clear();
        m_player.LoadSong("next.ogg");
        Assert.Equal(new[] { "Stop", "Unload", "Load next.ogg" }, m_device.calls);
        Assert.False(m_player.IsPlaying);
    }

    [Fact]
    public void Without_a_device_the_time_runs_on_real_time_and_ends_at_the_songs_length()
    {
        double now = 0;
        var silent = new ClipToSound(new NullAudioBackend(), () => now);
        Assert.False(silent.LoadSong("no-such-file.mp3"));
        Assert.True(silent.LoadSong(Fixture("click_lame.mp3")));
        Assert.Equal(0.5, silent.Length, 6);
        silent.Play(0.1f, true);
        now += 0.2;
        Assert.Equal(0.3, silent.SongTime, 6);
        silent.ChangeSpeed(2f);
        now += 0.05;
        Assert.Equal(0.4, silent.SongTime, 6);
        now += 1;
        Assert.Equal(0.5, silent.SongTime, 6);
        Assert.False(silent.IsPlaying);

        // The stand-in the game starts with behaves the same.
        var standIn = new SilentSongPlayer(() => now);
        Assert.True(standIn.LoadSong(Fixture("click_untagged.mp3")));
        Assert.InRange(standIn.Length, 0.5, 0.53); // no padding stated: the tail's silence counts
        standIn.Play(0, true);
        now += 0.25;
        Assert.Equal(0.25, standIn.SongTime, 6);
    }

    [Fact]
    public void Decoded_samples_load_as_a_wave_of_their_length()
    {
        var backend = new NullAudioBackend();
        var player = new ClipToSound(backend, () => 0);
        Assert.True(player.LoadSound(new float[44100 * 2 * 3], 2, 44100, "three seconds"));
        Assert.Equal(3.0, player.Length, 6);
        Assert.Equal(0, player.DecoderDelay);
        Assert.False(player.LoadSound(Array.Empty<float>(), 2, 44100, "empty"));
    }
}
