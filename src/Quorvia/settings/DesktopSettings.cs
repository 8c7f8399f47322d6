using System.Globalization;
using Quorvia.Audio;
using Quorvia.Engine;
using Quorvia.Core;
using Quorvia.Gameplay;

namespace Quorvia.Settings;

/// <summary>The window's display mode as the desktop host offers it.</summary>
public interface IDisplayModePort
{
    bool IsFullscreen { get; }
    void SetFullscreen(bool fullscreen);
}

/// <summary>
/// The desktop options kept in the stored settings: music and effect volumes, the audio offset,
/// key bindings for the four columns and back, the display mode and reduced flashing. Each
/// setter stores the value and applies it at once; <see cref="ApplyAll"/> applies what is
/// stored at start-up.
/// </summary>
public static class DesktopSettings
{
    public const string MUSIC_VOLUME = "MusicVolume";
    public const string EFFECT_VOLUME = "EffectVolume";
    public const string AUDIO_OFFSET_MS = "AudioOffsetMs";
    public const string KEY_COLUMN = "KeyColumn";   // + 0..3
    public const string KEY_BACK = "KeyBack";
    public const string DISPLAY_MODE = "DisplayMode";
    public const string REDUCED_FLASHING = "ReducedFlashing";

    public const string WINDOWED = "windowed", FULLSCREEN = "fullscreen";
    public const int MIN_OFFSET_MS = -300, MAX_OFFSET_MS = 300;
    public const float DEFAULT_VOLUME = 1f;

    public static readonly KeyCode[] DefaultColumnKeys = { KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K };
    public const KeyCode DEFAULT_BACK_KEY = KeyCode.Backspace;

    /// <summary>How much of a flash is left with reduced flashing on (alpha factor of rays and blinks).</summary>
    public const float REDUCED_FLASH_ALPHA = 0.35f;

    // The current game's window and listeners.
    private sealed class Hooks
    {
        public IDisplayModePort? display;
        public Action? changed;
    }
    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>The host's window; none on the headless host.</summary>
    public static IDisplayModePort? Display { get => H.display; set => H.display = value; }

    /// <summary>Raised after any of these settings changed (the popup refreshes its labels).</summary>
    public static event Action? Changed { add => H.changed += value; remove => H.changed -= value; }

    private static void RaiseChanged() => H.changed?.Invoke();

    /// <summary>Binding slots: 0..3 the columns, 4 the back key.</summary>
    public const int BACK_SLOT = 4, SLOT_COUNT = 5;

    // ---- reading ----

    public static float MusicVolume => ReadVolume(MUSIC_VOLUME);
    public static float EffectVolume => ReadVolume(EFFECT_VOLUME);

    public static int AudioOffsetMs =>
        Math.Clamp(PlayerPrefs.GetInt(AUDIO_OFFSET_MS, 0), MIN_OFFSET_MS, MAX_OFFSET_MS);

    public static bool Fullscreen => PlayerPrefs.GetString(DISPLAY_MODE, WINDOWED) == FULLSCREEN;

    /// <summary>What the window shows now (a command-line full screen is not stored), else the stored mode.</summary>
    public static bool IsFullscreenNow => Display?.IsFullscreen ?? Fullscreen;

    public static bool ReducedFlashing => PlayerPrefs.GetInt(REDUCED_FLASHING, 0) != 0;

    /// <summary>The key of a binding slot, the default when nothing (or nothing usable) is stored.</summary>
    public static KeyCode KeyOf(int slot)
    {
        var fallback = slot == BACK_SLOT ? DEFAULT_BACK_KEY : DefaultColumnKeys[slot];
        var stored = PlayerPrefs.GetString(SlotKey(slot), "");
        return Enum.TryParse<KeyCode>(stored, out var k) && IsBindable(k) ? k : fallback;
    }

    public static string SlotKey(int slot) => slot == BACK_SLOT ? KEY_BACK : KEY_COLUMN + slot;

    /// <summary>Keys a player may bind: letters, digits, Space, the arrows, Shift and Backspace.</summary>
    public static bool IsBindable(KeyCode k) =>
        k is >= KeyCode.A and <= KeyCode.Alpha9 or KeyCode.Space or KeyCode.Up or KeyCode.Down or KeyCode.Left
            or KeyCode.Right or KeyCode.LeftShift or KeyCode.RightShift or KeyCode.Backspace;

    /// <summary>The alpha factor for flashes and rays: 1, or less with reduced flashing on.</summary>
    public static float FlashAlpha => ReducedFlashing ? REDUCED_FLASH_ALPHA : 1f;

    // ---- changing ----

    public static void SetMusicVolume(float v) { StoreVolume(MUSIC_VOLUME, v); ApplyVolumes(); RaiseChanged(); }
    public static void SetEffectVolume(float v) { StoreVolume(EFFECT_VOLUME, v); ApplyVolumes(); RaiseChanged(); }

    public static void SetAudioOffsetMs(int ms)
    {
        PlayerPrefs.SetInt(AUDIO_OFFSET_MS, Math.Clamp(ms, MIN_OFFSET_MS, MAX_OFFSET_MS));
        ApplyGameplay();
        RaiseChanged();
    }

    public static void SetReducedFlashing(bool on)
    {
        PlayerPrefs.SetInt(REDUCED_FLASHING, on ? 1 : 0);
        ApplyGameplay();
        RaiseChanged();
    }

    public static void SetFullscreen(bool fullscreen)
    {
        PlayerPrefs.SetString(DISPLAY_MODE, fullscreen ? FULLSCREEN : WINDOWED);
        ApplyDisplay();
        RaiseChanged();
    }

    /// <summary>
    /// Binds a key to a slot. A key another slot holds moves there from this one: the two swap.
    /// False when the key cannot be bound.
    /// </summary>
    public static bool Bind(int slot, KeyCode key)
    {
        if (slot is < 0 or >= SLOT_COUNT || !IsBindable(key)) return false;
        var old = KeyOf(slot);
        for (int other = 0; other < SLOT_COUNT; other++)
            if (other != slot && KeyOf(other) == key) PlayerPrefs.SetString(SlotKey(other), old.ToString());
        PlayerPrefs.SetString(SlotKey(slot), key.ToString());
        ApplyKeys();
        RaiseChanged();
        return true;
    }

    /// <summary>Every binding back to D F J K and Backspace.</summary>
    public static void ResetKeys()
    {
        for (int s = 0; s < SLOT_COUNT; s++) PlayerPrefs.DeleteKey(SlotKey(s));
        ApplyKeys();
        RaiseChanged();
    }

    // ---- applying ----

    /// <summary>Puts every stored value into the audio, the run, the input and the window.</summary>
    public static void ApplyAll()
    {
        ApplyVolumes();
        ApplyGameplay();
        ApplyKeys();
        ApplyDisplay();
    }

    public static void ApplyVolumes()
    {
        SoundManager.EffectVolume = EffectVolume;
        SoundManager.ApplySoundSetting();
        AudioServices.SetMusicVolume(MusicVolume);
    }

    public static void ApplyGameplay()
    {
        RunEnvironment.AudioOffset = AudioOffsetMs / 1000f;
        RunEnvironment.ReducedFlashing = ReducedFlashing;
    }

    public static void ApplyKeys()
    {
        for (int c = 0; c < 4; c++) TouchInput.ColumnKeys[c] = KeyOf(c);
        TouchInput.BackKey = KeyOf(BACK_SLOT);
    }

    public static void ApplyDisplay()
    {
        if (Display is { } d && d.IsFullscreen != Fullscreen) d.SetFullscreen(Fullscreen);
    }

    /// <summary>The window changed mode by itself (F11): store it so the settings show the truth.</summary>
    public static void DisplayChangedByHost(bool fullscreen)
    {
        PlayerPrefs.SetString(DISPLAY_MODE, fullscreen ? FULLSCREEN : WINDOWED);
        RaiseChanged();
    }

    /// <summary>The current game back to the defaults every game starts with (tests).</summary>
    public static void ResetHooks()
    {
        Engine.Engine.Current.SetService<Hooks>(null);
        SoundManager.EffectVolume = DEFAULT_VOLUME;
        if (Engine.Engine.Current != null) SoundManager.ApplySoundSetting();
        AudioServices.SetMusicVolume(DEFAULT_VOLUME);
        RunEnvironment.AudioOffset = 0;
        RunEnvironment.ReducedFlashing = false;
        for (int c = 0; c < 4; c++) TouchInput.ColumnKeys[c] = DefaultColumnKeys[c];
        TouchInput.BackKey = DEFAULT_BACK_KEY;
    }

    // Volumes are kept as text ("0.75"): the stored settings hold integers and texts only.
    private static float ReadVolume(string key)
    {
        var s = PlayerPrefs.GetString(key, "");
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? Math.Clamp(v, 0f, 1f) : DEFAULT_VOLUME;
    }

    private static void StoreVolume(string key, float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DEFAULT_VOLUME;
        PlayerPrefs.SetString(key, MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture));
    }
}
