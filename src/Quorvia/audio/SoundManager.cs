using System.Reflection;
using System.Text.Json;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Audio;

/// <summary>
/// The game's effect sounds and the button sound. Effects are named by event path
/// ("event:/SoundFX/coin" plays content/Sounds/SoundFX/coin.wav); the "Sound" setting mutes
/// them all. Each button press plays the next note of the theme's button tune, and five quiet
/// seconds start the tune again.
/// </summary>
public sealed class SoundManager : SingletonMono<SoundManager>
{
    public const string COIN = "event:/SoundFX/coin";
    public const string DIAMOND = "event:/SoundFX/diamond";
    public const string ERROR_PIANO = "event:/SoundFX/error_piano";
    public const string GIFT = "event:/SoundFX/gift";
    public const string LEVEL_UP = "event:/SoundFX/level_up";
    public const string LIFE = "event:/SoundFX/life";
    public const string NEW_BEST = "event:/SoundFX/new_best";
    public const string STAR = "event:/SoundFX/star";
    public const string UNLOCK_SONG = "event:/SoundFX/unlock_song";
    public const string HANDCLAP = "event:/SoundFX/handclap";

    /// <summary>The ten effects by field name ("COIN" → its event path).</summary>
    public static readonly IReadOnlyDictionary<string, string> Effects = new Dictionary<string, string>
    {
        ["COIN"] = COIN, ["DIAMOND"] = DIAMOND, ["ERROR_PIANO"] = ERROR_PIANO, ["GIFT"] = GIFT,
        ["LEVEL_UP"] = LEVEL_UP, ["LIFE"] = LIFE, ["NEW_BEST"] = NEW_BEST, ["STAR"] = STAR,
        ["UNLOCK_SONG"] = UNLOCK_SONG, ["HANDCLAP"] = HANDCLAP,
    };

    public const float SOUND_VOLUME = 0.8f;
    public const string BUTTON_TUNES = "Sounds/ButtonTunes";
    public const string DEFAULT_BUTTON_TUNE = "Sounds/ButtonTune0";
    private const string EVENT_PREFIX = "event:/";
    private static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3", "" };

    // Each game has its own device, volumes and start flag.
    private sealed class Shared
    {
        public IAudioBackend Backend = new NullAudioBackend();
        public float Volume;
        public float EffectVolume = 1f;
        public bool Initialized;
    }

    private static Shared S => Engine.Engine.Current.Service<Shared>();
    // This game's, kept for the frame loop.
    private Shared? m_shared;
    private Shared Mine => m_shared ??= S;

    /// <summary>The device effects play on; the desktop installs the real one before start-up.</summary>
    public static IAudioBackend Backend { get => S.Backend; set => S.Backend = value; }

    /// <summary>0.8 × the "Sound" setting × <see cref="EffectVolume"/>; 0 is muted.</summary>
    public static float Volume { get => S.Volume; set => S.Volume = value; }

    /// <summary>The player's effect volume, 0..1 (the desktop settings set it).</summary>
    public static float EffectVolume { get => S.EffectVolume; set => S.EffectVolume = value; }

    /// <summary>True from the service's first frame on.</summary>
    public static bool IsInitialize => HasInstance && S.Initialized;

    /// <summary>A held tile's note should stop (set and cleared by the tiles).</summary>
    public static bool cancelSound { get => SoundFlags.cancelSound; set => SoundFlags.cancelSound = value; }

    public List<List<int>>? songForButton;
    public int currentIndexSoundForButton;
    public bool wasPlayButtonSound;
    public float countResetSound;
    public float timeResetSoundButton = 5f;
    public Dictionary<int, string> soundNameDict = new();
    /// <summary>The button tune in use ("Sounds/ButtonTune0").</summary>
    public string? buttonTune { get; private set; }

    private readonly Dictionary<string, int> m_loaded = new(StringComparer.Ordinal);
    private IAudioBackend? m_loadedOn;
    private bool m_listening;

    protected override void Awake()
    {
        if (!RegisterInstance()) return;
        Button.ClickSound = static _ => { if (HasInstance) Instance.PlayButtonSound(); };
    }

    public void Initialize()
    {
        if (IsInitialize && m_listening) return;
        if (!m_listening)
        {
            this.RegisterListener(EventID.ChangeThemes, ChangeSoundButton);
            m_listening = true;
        }
        ApplySoundSetting();
        RunEnvironment.PlayEffect = PlayEffect;
        if (songForButton == null) SetButtonTune(DEFAULT_BUTTON_TUNE);
        foreach (var path in Effects.Values) Load(path);
    }

    /// <summary>Volume from the stored "Sound" setting (the settings screen calls this after changing it).</summary>
    public static void ApplySoundSetting()
    {
        var shared = S;
        shared.Volume = PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, PlayerPrefDefine.DEFAULT_SOUND) * SOUND_VOLUME * Math.Clamp(shared.EffectVolume, 0f, 1f);
    }

    /// <summary>A new theme: its button tune, named by its "songButtonSound".</summary>
    private void ChangeSoundButton(object? theme)
    {
        var tune = theme as string ?? TuneOf(theme);
        if (!string.IsNullOrEmpty(tune) && tune != buttonTune) SetButtonTune(tune);
    }

    private static string? TuneOf(object? theme)
    {
        if (theme == null) return null;
        var t = theme.GetType();
        const BindingFlags PUBLIC = BindingFlags.Public | BindingFlags.Instance;
        return (t.GetField("songButtonSound", PUBLIC)?.GetValue(theme) ?? t.GetProperty("songButtonSound", PUBLIC)?.GetValue(theme)) as string;
    }

    /// <summary>Takes the groups and sounds of a tune from the shipped table; false when it is not there.</summary>
    public bool SetButtonTune(string tune)
    {
        string name = tune.Replace('\\', '/').Split('/')[^1];
        var text = Resources.LoadText(BUTTON_TUNES);
        if (text == null) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                if (!entry.TryGetProperty("Name", out var n) || n.GetString() != name) continue;
                var groups = new List<List<int>>();
                foreach (var g in entry.GetProperty("songForButton").EnumerateArray())
                    groups.Add(g.EnumerateArray().Select(v => v.GetInt32()).ToList());
                var names = new Dictionary<int, string>();
                foreach (var p in entry.GetProperty("soundNameDict").EnumerateObject())
                    if (int.TryParse(p.Name, out var id) && p.Value.GetString() is string s) names[id] = s;
                songForButton = groups;
                soundNameDict = names;
                currentIndexSoundForButton = 0;
                wasPlayButtonSound = false;
                buttonTune = tune;
                foreach (var s in names.Values) Load(s);
                return true;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Debug.LogWarning($"Button tunes could not be read: {e.Message}");
        }
        return false;
    }

    // ---- playing ----

    /// <summary>Plays an effect by event path or sound resource name, unless muted.</summary>
    public void PlaySound(string soundPath)
    {
        var shared = Mine;
        if (shared.Volume == 0) return;
        int h = Load(soundPath);
        if (h != 0) shared.Backend.PlaySound(h, shared.Volume);
    }

    /// <summary>Plays the sound of an identifier of the button tables; the volume argument has no effect.</summary>
    public void PlaySound(int id, float volume)
    {
        if (soundNameDict.TryGetValue(id, out var path) && Mine.Volume != 0) PlaySound(path);
    }

    /// <summary>An effect by its field name ("ERROR_PIANO"); the run's effects come through here.</summary>
    public void PlayEffect(string name)
    {
        if (Effects.TryGetValue(name, out var path)) PlaySound(path);
        else Debug.LogWarning("Unknown effect sound " + name);
    }

    /// <summary>The next group of the button tune (at most its first three sounds).</summary>
    public void PlayButtonSound()
    {
        if (songForButton == null || songForButton.Count == 0) return;
        if (currentIndexSoundForButton >= songForButton.Count) currentIndexSoundForButton = 0;
        var group = songForButton[currentIndexSoundForButton];
        for (int i = 0; i < group.Count && i < 3; i++) PlaySound(group[i], -1);
        wasPlayButtonSound = true;
        countResetSound = 0;
        currentIndexSoundForButton = (currentIndexSoundForButton + 1) % songForButton.Count;
    }

    protected internal override void Update()
    {
        Mine.Initialized = true;
        if (!wasPlayButtonSound) return;
        countResetSound += Time.unscaledDeltaTime;
        if (countResetSound >= timeResetSoundButton)
        {
            currentIndexSoundForButton = 0;
            wasPlayButtonSound = false;
        }
    }

    /// <summary>The file behind an event path ("event:/SoundFX/coin") or a resource name ("Sounds/ButtonTune0/3").</summary>
    public static string? FileOf(string soundPath)
    {
        string name = soundPath.StartsWith(EVENT_PREFIX, StringComparison.Ordinal)
            ? "Sounds/" + soundPath[EVENT_PREFIX.Length..]
            : soundPath;
        return Resources.PathOf(name, SoundExtensions) is string p && Path.HasExtension(p) ? p : null;
    }

    private int Load(string soundPath)
    {
        var backend = Mine.Backend;
        if (m_loadedOn != backend) { m_loaded.Clear(); m_loadedOn = backend; }
        if (m_loaded.TryGetValue(soundPath, out var h)) return h;
        var file = FileOf(soundPath);
        h = file == null ? 0 : backend.LoadSound(file);
        if (h == 0) Debug.LogWarning("Sound not found: " + soundPath);
        m_loaded[soundPath] = h;
        return h;
    }

    protected override void OnDestroy()
    {
        if (m_listening && EventDispatcher.HasInstance) this.RemoveListener(EventID.ChangeThemes, ChangeSoundButton);
        m_listening = false;
        if (m_loadedOn != null)
            foreach (var h in m_loaded.Values) if (h != 0) m_loadedOn.UnloadSound(h);
        m_loaded.Clear();
    }
}
