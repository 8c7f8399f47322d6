/*
 * Checks that desktop settings reach the parts of the game that use them, and not just the store.
 * Tests change a value through DesktopSettings and read it back from its consumer: the audio
 * services, the run environment, the touch input or the display. The restart test repeats that
 * read in a second game on the same data folder, where only stored values can carry over. Several
 * consumers are static, so tests install fakes before use and put neutral ones back where they
 * could affect others.
 */
using Quorvia.Audio;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Tests.TestSupport;
using Quorvia.Boot;
using Quorvia.Settings;

namespace Quorvia.Tests.Settings;

/// <summary>A window that only remembers the mode it was asked for.</summary>
internal sealed class FakeDisplay : IDisplayModePort
{
    public bool IsFullscreen { get; private set; }
    /// <summary>
    /// Counts requests, including one that asks for the mode already set.
    /// </summary>
    public int changes;
    public void SetFullscreen(bool fullscreen) { IsFullscreen = fullscreen; changes++; }
}

/// <summary>The stored desktop settings: kept, applied at once, and applied again by the next start.</summary>
public class DesktopSettingsTests : EngineTest
{
    private readonly List<string> m_folders = new();

    public override void Dispose()
    {
        // A restart test may leave another game's engine current, and the base clean-up should run
        // against this test's own.
        engine.MakeCurrent();
        base.Dispose();
    }

    /// <summary>
    /// Pairs a change with a reader of the place where it takes effect. Values are compared boxed,
    /// so the expected one needs the same type as the reader's: 0.35f, not 0.35.
    /// </summary>
    private sealed record Case(Action change, Func<object> applied, object expected);

    /// <summary>
    /// Expected values are in the consumer's units. An offset of -120 ms reads as -0.12 s, and 900
    /// ms is held at the upper limit, 0.3 s. Effect volume 0.5 gives 0.4 through the Sound switch,
    /// because it is multiplied by 0.8.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["music volume"] = new(() => DesktopSettings.SetMusicVolume(0.35f), () => AudioServices.MusicVolume, 0.35f),
        ["effect volume"] = new(() => DesktopSettings.SetEffectVolume(0.5f), () => SoundManager.EffectVolume, 0.5f),
        ["effects through the Sound switch"] = new(() => DesktopSettings.SetEffectVolume(0.5f), () => SoundManager.Volume, 0.4f),
        ["audio offset"] = new(() => DesktopSettings.SetAudioOffsetMs(-120), () => RunEnvironment.AudioOffset, -0.12f),
        ["offset beyond the range"] = new(() => DesktopSettings.SetAudioOffsetMs(900), () => RunEnvironment.AudioOffset, 0.3f),
        ["column key"] = new(() => DesktopSettings.Bind(2, KeyCode.Q), () => TouchInput.ColumnKeys[2], KeyCode.Q),
        ["back key"] = new(() => DesktopSettings.Bind(DesktopSettings.BACK_SLOT, KeyCode.Alpha1), () => TouchInput.BackKey, KeyCode.Alpha1),
        ["reduced flashing"] = new(() => DesktopSettings.SetReducedFlashing(true), () => RunEnvironment.ReducedFlashing, true),
        ["full screen"] = new(() => DesktopSettings.SetFullscreen(true), () => DesktopSettings.Display!.IsFullscreen, true),
    };

    /// <summary>
    /// Passes only the names to the theory; the delegates are looked up by name inside the test.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_setting_applies_at_once_and_again_after_a_restart(string name)
    {
        var c = s_cases[name];
        // Has to be in place before the change runs, since the full screen case both sets and
        // reads the mode through it.
        DesktopSettings.Display = new FakeDisplay();
        c.change();
        Assert.Equal(c.expected, c.applied());

        // A new process: a new game starts with every applied value at its default, then the start-up.
        var next = NewGame(dataFolder);
        // A new fake starts windowed, so full screen can only come back from the stored setting.
        DesktopSettings.Display = new FakeDisplay();
        // Proves the value did not simply survive in static state; otherwise the last assertion
        // could pass without the start-up applying anything.
        Assert.NotEqual(c.expected, c.applied());
        GameBoot.connectServices = false;
        GameBoot.Start(next.engine, new GameOptions(dataFolder));
        Assert.Equal(c.expected, c.applied());
    }

    /// <summary>
    /// Writes straight to the store, past the checks of the setters, so the getters have to cope
    /// alone. Unusable text or a volume of 7 falls back to the default, while an offset of -5000 is
    /// pulled to the nearest limit instead. A bad key gives that slot's own default, D for slot 0
    /// and F for slot 1.
    /// </summary>
    [Fact]
    public void Hand_edited_values_that_make_no_sense_read_as_the_defaults()
    {
        PlayerPrefs.SetString(DesktopSettings.MUSIC_VOLUME, "loud");
        PlayerPrefs.SetString(DesktopSettings.EFFECT_VOLUME, "7");
        PlayerPrefs.SetInt(DesktopSettings.AUDIO_OFFSET_MS, -5000);
        PlayerPrefs.SetString(DesktopSettings.KEY_COLUMN + 0, "Escape"); // Escape always cancels and goes back
        PlayerPrefs.SetString(DesktopSettings.KEY_COLUMN + 1, "NoSuchKey");
        PlayerPrefs.SetString(DesktopSettings.DISPLAY_MODE, "../../x");

        Assert.Equal(1f, DesktopSettings.MusicVolume);
        Assert.Equal(1f, DesktopSettings.EffectVolume);
        Assert.Equal(DesktopSettings.MIN_OFFSET_MS, DesktopSettings.AudioOffsetMs);
        Assert.Equal(KeyCode.D, DesktopSettings.KeyOf(0));
        Assert.Equal(KeyCode.F, DesktopSettings.KeyOf(1));
        Assert.False(DesktopSettings.Fullscreen);
    }

    [Fact]
    public void Binding_a_key_another_slot_holds_swaps_the_two_and_unbindable_keys_are_refused()
    {
        // F belongs to slot 1, which receives D in exchange, so no slot is left without a key and
        // no key serves two.
        Assert.True(DesktopSettings.Bind(0, KeyCode.F));
        Assert.Equal(new[] { KeyCode.F, KeyCode.D, KeyCode.J, KeyCode.K }, TouchInput.ColumnKeys);

        // The swap also crosses between columns and the back slot: column 2 gives up J and takes
        // Backspace.
        Assert.True(DesktopSettings.Bind(DesktopSettings.BACK_SLOT, KeyCode.J));
        Assert.Equal(KeyCode.J, TouchInput.BackKey);
        Assert.Equal(KeyCode.Backspace, TouchInput.ColumnKeys[2]);

        // Escape and Tab are refused as keys, and 7 as a slot. The check after these calls shows
        // that a refused bind leaves K where it was.
        Assert.False(DesktopSettings.Bind(3, KeyCode.Escape));
        Assert.False(DesktopSettings.Bind(3, KeyCode.Tab));
        Assert.False(DesktopSettings.Bind(7, KeyCode.A));
        Assert.Equal(KeyCode.K, TouchInput.ColumnKeys[3]);

        DesktopSettings.ResetKeys();
        Assert.Equal(DesktopSettings.DefaultColumnKeys, TouchInput.ColumnKeys);
        Assert.Equal(KeyCode.Backspace, TouchInput.BackKey);
    }

    /// <summary>
    /// Presses the new keys, then the old defaults, and collects the touches of both rounds in one
    /// list, so a reaction to the old key would show up as an extra entry.
    /// </summary>
    [Fact]
    public void A_rebound_column_key_presses_its_column_and_the_rebound_back_key_goes_back()
    {
        OpenScene("Keys");
        DesktopSettings.Bind(0, KeyCode.A);
        DesktopSettings.Bind(DesktopSettings.BACK_SLOT, KeyCode.Q);
        var fingers = new List<int>();
        bool back = false, backspaceBack = false;

        engine.Input.KeyDown(KeyCode.A);
        engine.Input.KeyDown(KeyCode.Q);
        host.Frame();
        foreach (var t in engine.Input.touches) fingers.Add(t.fingerId);
        back = engine.Input.backPressed;
        engine.Input.KeyUp(KeyCode.A);
        engine.Input.KeyUp(KeyCode.Q);
        // Lets the releases take effect, so the second round does not see touches left from the
        // first.
        host.RunFrames(2);
        engine.Input.KeyDown(KeyCode.D);   // no longer a column key
        engine.Input.KeyDown(KeyCode.Backspace);
        host.Frame();
        foreach (var t in engine.Input.touches) fingers.Add(t.fingerId);
        backspaceBack = engine.Input.backPressed;

        // Exactly one touch, that of column 0 from the A key; D added none.
        Assert.Equal(new[] { TouchInput.COLUMN_FINGER_BASE }, fingers);
        Assert.True(back);
        Assert.False(backspaceBack);
    }

    [Fact]
    public void Volumes_reach_the_song_player_and_the_effects()
    {
        OpenScene("Audio");
        var device = new NullAudioBackend();
        var player = new ClipToSound(device);
        AudioServices.SongPlayer = player;
        SoundManager.Backend = device;
        try
        {
            var song = Path.Combine(Resources.FindContentRoot(), "Sounds", "SoundFX", "click.wav");
            Assert.True(player.LoadSong(song));
            DesktopSettings.SetMusicVolume(0.4f);
            Assert.Contains("SetMusicVolume 0.4", device.calls);

            // A song loaded later plays at the same volume; a player installed later starts at it.
            device.calls.Clear();
            // The recorded calls were cleared just before, so the volume found below must have
            // been sent by this second load.
            Assert.True(player.LoadSong(song));
            Assert.Contains("SetMusicVolume 0.4", device.calls);
            Assert.Equal(0.4f, new ClipToSound(device).Volume);

            var sm = SoundManager.Instance;
            sm.Initialize();
            DesktopSettings.SetEffectVolume(0.25f);
            sm.PlaySound(SoundManager.COIN);
            // The effect's own level of 0.8 times the setting of 0.25 reaches the device as 0.2.
            Assert.Equal(0.8f * 0.25f, device.played[^1].volume, 4);

            // The Sound switch still mutes every effect, whatever the volume.
            PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, 0);
            SoundManager.ApplySoundSetting();
            // A muted effect must not reach the device at all, so the number of played sounds is
            // compared rather than a volume.
            int before = device.played.Count;
            sm.PlaySound(SoundManager.COIN);
            Assert.Equal(before, device.played.Count);
        }
        finally
        {
            // Player and backend are static and would outlive the test. The stored switch is
            // deleted before it is applied again, so the mute is lifted for later tests.
            AudioServices.SongPlayer = new SilentSongPlayer();
            SoundManager.Backend = new NullAudioBackend();
            PlayerPrefs.DeleteKey(PlayerPrefDefine.SOUND);
            SoundManager.ApplySoundSetting();
        }
    }
}
