/*
 * Runs the sound service inside a headless game and checks what reaches a recording audio backend.
 * The constructor fills a temporary content folder and then starts a host. Most tests go on to
 * call Started, which initialises the service and clears the record, so that Played lists only
 * what the test itself caused. The backend object outlives a host, while the service is reached
 * through statics, so a test that builds a second host has to start the service again.
 */
using Quorvia.Audio;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;

namespace Quorvia.Tests.Audio;

/// <summary>
/// The sound service on the recording backend, over a content folder of its own: the shipped
/// button-tune table and a tiny sound file for every effect and note.
/// </summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly string m_data = HeadlessHost.NewTempDataFolder();
    private readonly string m_content = HeadlessHost.NewTempDataFolder();
    private readonly NullAudioBackend m_backend = new();
    private HeadlessHost m_host;

    public SoundManagerTests()
    {
        var sounds = Path.Combine(m_content, "Sounds");
        Directory.CreateDirectory(Path.Combine(sounds, "SoundFX"));
        File.Copy(Path.Combine(Resources.FindContentRoot(), "Sounds", "ButtonTunes.json"), Path.Combine(sounds, "ButtonTunes.json"));
        // The last segment of the effect's path names the file: one ending in "/coin" gets
        // SoundFX/coin.wav.
        foreach (var path in SoundManager.Effects.Values) File.WriteAllBytes(Path.Combine(sounds, "SoundFX", path.Split('/')[^1] + ".wav"), TinyWave());
        for (int tune = 0; tune < 3; tune++)
        {
            Directory.CreateDirectory(Path.Combine(sounds, $"ButtonTune{tune}"));
            for (int note = 0; note < 8; note++) File.WriteAllBytes(Path.Combine(sounds, $"ButtonTune{tune}", $"{note}.wav"), TinyWave());
        }
        // The host comes last, so the whole content folder is in place before the service loads
        // from it.
        m_host = NewHost();
    }

    /// <summary>
    /// May be called again within a test: the new game gets the same two folders and the same
    /// backend, so its sounds join the same record. The backend is assigned after the host is
    /// built, because it belongs to the current game.
    /// </summary>
    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost(m_data, m_content);
        SoundManager.Backend = m_backend; // each game has its own device
        host.engine.Scenes.Register(0, "Menu", _ => { });
        host.engine.Scenes.LoadScene("Menu");
        host.Frame();
        return host;
    }

    public void Dispose()
    {
        // These hooks are static, so they are cleared to keep later code from calling into this
        // test's game.
        Button.ClickSound = null;
        RunEnvironment.ResetToDefaults();
        // A folder that fails to delete with an IOException, for example because a file is still
        // open, is left behind and does not fail the test.
        foreach (var d in new[] { m_data, m_content })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// 64 zero samples last about 1.5 ms. The content does not matter, since the tests look only at
    /// paths and volumes.
    /// </summary>
    private static byte[] TinyWave() => ClipToSound.FloatWave(new float[64], 1, 44100);

    /// <summary>
    /// Initialize takes effect only once a frame has run, hence the Frame call. Only the played
    /// list is cleared; the calls list keeps the LoadSound entries that the loading test looks for.
    /// </summary>
    private SoundManager Started()
    {
        var sm = SoundManager.Instance;
        sm.Initialize();
        m_host.Frame();
        m_backend.played.Clear();
        return sm;
    }

    /// <summary>What was played, as content-relative names without extension.</summary>
    private List<string> Played() => m_backend.played
        .Select(p => Path.GetRelativePath(m_content, p.path).Replace('\\', '/')[..^4]).ToList();

    /// <summary>
    /// The files are spelled out here because the constructor names its files from
    /// SoundManager.Effects; a wrong path there would still find a file, but would not match its
    /// row.
    /// </summary>
    public static TheoryData<string, string> EffectFiles => new()
    {
        { SoundManager.COIN, "Sounds/SoundFX/coin" },
        { SoundManager.DIAMOND, "Sounds/SoundFX/diamond" },
        { SoundManager.ERROR_PIANO, "Sounds/SoundFX/error_piano" },
        { SoundManager.GIFT, "Sounds/SoundFX/gift" },
        { SoundManager.LEVEL_UP, "Sounds/SoundFX/level_up" },
        { SoundManager.LIFE, "Sounds/SoundFX/life" },
        { SoundManager.NEW_BEST, "Sounds/SoundFX/new_best" },
        { SoundManager.STAR, "Sounds/SoundFX/star" },
        { SoundManager.UNLOCK_SONG, "Sounds/SoundFX/unlock_song" },
        { SoundManager.HANDCLAP, "Sounds/SoundFX/handclap" },
    };

    [Theory]
    [MemberData(nameof(EffectFiles))]
    public void Each_effect_event_plays_its_file_at_0_8(string eventPath, string file)
    {
        var sm = Started();
        sm.PlaySound(eventPath);
        Assert.Equal(new[] { file }, Played());
        Assert.Equal(0.8f, m_backend.played[0].volume);
    }

    [Fact]
    public void Ten_effects_are_loaded_at_start_and_the_run_plays_them_by_field_name()
    {
        Started();
        Assert.Equal(10, SoundManager.Effects.Count);
        Assert.All(SoundManager.Effects.Values, e => Assert.Contains(m_backend.calls, c => c.StartsWith("LoadSound ") && c.EndsWith(e.Split('/')[^1] + ".wav")));
        RunEnvironment.PlayEffect("ERROR_PIANO");
        RunEnvironment.PlayEffect("HANDCLAP");
        RunEnvironment.PlayEffect("NOT_AN_EFFECT");
        Assert.Equal(new[] { "Sounds/SoundFX/error_piano", "Sounds/SoundFX/handclap" }, Played());
    }

    [Fact]
    public void Sound_setting_0_mutes_every_sound_and_1_gives_0_8()
    {
        // Set before the service starts, so the start itself has to pick it up. Muted means that
        // nothing is recorded as played, not that a sound is played at volume 0.
        PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, 0);
        var sm = Started();
        Assert.Equal(0f, SoundManager.Volume);
        sm.PlaySound(SoundManager.COIN);
        sm.PlaySound(100, 1f);
        sm.PlayButtonSound();
        RunEnvironment.PlayEffect("STAR");
        Assert.Empty(m_backend.played);

        // The settings screen turns it back on.
        PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, 1);
        SoundManager.ApplySoundSetting();
        Assert.Equal(0.8f, SoundManager.Volume);
        sm.PlaySound(SoundManager.COIN);
        Assert.Single(m_backend.played);
    }

    [Fact]
    public void Button_presses_step_through_the_tune_and_five_quiet_seconds_start_it_again()
    {
        var sm = Started();
        sm.PlayButtonSound();
        m_host.RunFor(1f);
        sm.PlayButtonSound();
        m_host.RunFor(4.5f); // 4.5 s since the last press: still inside the tune
        // The first press is 5.5 s back by now, so getting note 2 here shows that the second press
        // restarted the five-second wait.
        sm.PlayButtonSound();
        m_host.RunFor(5.1f);
        Assert.False(sm.wasPlayButtonSound);
        sm.PlayButtonSound();
        Assert.Equal(new[] { "Sounds/ButtonTune0/0", "Sounds/ButtonTune0/1", "Sounds/ButtonTune0/2", "Sounds/ButtonTune0/0" }, Played());

        // Past the last group the tune wraps to the first.
        m_backend.played.Clear();
        // The press before these played group 0, so they begin at group 1. In a tune of eight
        // groups the first seven reach group 7 and the eighth wraps to group 0.
        for (int i = 0; i < 8; i++) sm.PlayButtonSound();
        Assert.Equal("Sounds/ButtonTune0/0", Played()[^1]);
    }

    [Fact]
    public void A_group_plays_at_most_three_sounds_and_unknown_identifiers_nothing()
    {
        var sm = Started();
        // The first group has five identifiers, of which only 0, 1 and 2 may sound. The second
        // holds one that matches no sound, so the next press moves on to it and stays silent.
        sm.songForButton = new List<List<int>> { new() { 0, 1, 2, 3, 4 }, new() { 999 } };
        sm.currentIndexSoundForButton = 0;
        sm.PlayButtonSound();
        Assert.Equal(new[] { "Sounds/ButtonTune0/0", "Sounds/ButtonTune0/1", "Sounds/ButtonTune0/2" }, Played());
        m_backend.played.Clear();
        sm.PlayButtonSound();
        sm.PlaySound(12345, 1f);
        Assert.Empty(m_backend.played);

        // With no groups at all there is nothing to index, and a press must still return quietly
        // whatever index the last tune left.
        sm.songForButton = new List<List<int>>();
        sm.PlayButtonSound();
        Assert.Empty(m_backend.played);
    }

    [Fact]
    public void Every_button_click_plays_the_button_sound_unless_the_button_opts_out()
    {
        // Called for its effect only: the service has to be running before clicks make a sound.
        Started();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var a = new GameObject("btnA", canvas.transform).AddComponent<Button>();
        var b = new GameObject("btnB", canvas.transform).AddComponent<Button>();
        b.playSound = false;
        int clicks = 0;
        a.onClick += () => clicks++;
        b.onClick += () => clicks++;
        m_host.Frame();
        a.Click();
        b.Click();
        a.Click();
        Assert.Equal(3, clicks);
        // b's handler ran, as the count of 3 shows, but its click did not advance the tune: a's
        // second click plays note 1, not note 2.
        Assert.Equal(new[] { "Sounds/ButtonTune0/0", "Sounds/ButtonTune0/1" }, Played());
    }

    /// <summary>
    /// The service cannot know this private type, so it has to find the tune by the field's name.
    /// Renaming songButtonSound would break the switch.
    /// </summary>
    private sealed class Theme { public string songButtonSound = ""; }

    [Fact]
    public void A_theme_change_switches_to_the_themes_tune()
    {
        var sm = Started();
        sm.PlayButtonSound();
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, new Theme { songButtonSound = "Sounds/ButtonTune2" });
        Assert.Equal("Sounds/ButtonTune2", sm.buttonTune);
        sm.PlayButtonSound();
        // Neither an unknown tune nor a null theme changes anything, not even the position: the
        // next press plays note 1 of ButtonTune2. The real switch before them did restart the tune
        // at note 0.
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, new Theme { songButtonSound = "Sounds/NoSuchTune" });
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, null);
        sm.PlayButtonSound();
        Assert.Equal(new[] { "Sounds/ButtonTune0/0", "Sounds/ButtonTune2/0", "Sounds/ButtonTune2/1" }, Played());
    }

    [Fact]
    public void Started_from_the_first_frame_and_initialised_once_per_game()
    {
        // Started is not used here, because the test has to look between Initialize and the first
        // frame.
        var sm = SoundManager.Instance;
        sm.Initialize();
        Assert.False(SoundManager.IsInitialize);
        m_host.Frame();
        Assert.True(SoundManager.IsInitialize);
        sm.Initialize();
        sm.PlayButtonSound();
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, new Theme { songButtonSound = "Sounds/ButtonTune1" });
        Assert.Equal("Sounds/ButtonTune1", sm.buttonTune);

        // A new game (engine) starts the service afresh.
        m_host = NewHost();
        Assert.False(SoundManager.IsInitialize);
        Started();
        Assert.True(SoundManager.IsInitialize);
    }

    [Fact]
    public void Cancel_sound_is_the_tiles_flag()
    {
        // The flag is written through one class and read through the other, in both directions,
        // and ends up false again.
        SoundManager.cancelSound = true;
        Assert.True(SoundFlags.cancelSound);
        SoundFlags.cancelSound = false;
        Assert.False(SoundManager.cancelSound);
    }

    [Fact]
    public void A_missing_sound_file_plays_nothing_and_does_not_throw()
    {
        var sm = Started();
        File.Delete(Path.Combine(m_content, "Sounds", "SoundFX", "gift.wav"));
        // Effects are loaded when the service starts, so a second game is needed to meet the
        // missing file.
        m_host = NewHost();
        sm = Started();
        sm.PlaySound(SoundManager.GIFT);
        // An event path that is not in the effects table plays nothing either.
        sm.PlaySound("event:/SoundFX/../../../etc/passwd");
        Assert.Empty(m_backend.played);
    }
}
