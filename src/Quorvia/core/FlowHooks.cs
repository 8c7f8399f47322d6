using System.Diagnostics;
using Debug = Quorvia.Engine.Debug;
using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Core;

/// <summary>
/// Where the start-up and scene flow meet services built elsewhere: the game manager (song
/// start, catalogue, back-button stack), the song loader, the sound service, and the services
/// of later work (profile, analytics). Each hook has a small working default so the flow runs
/// on its own; the real services replace them when they are installed.
/// </summary>
public static class FlowHooks
{
    // Each game has its own set, starting from the stand-ins.
    private sealed class Hooks
    {
        public Action InitializeGameManager = static () => { };
        public Action<SongDataModel> PlaySong = StandInSongStart.PlaySong;
        public Func<IReadOnlyList<SongDataModel>> ListAllSongs = StandInSongStart.ShippedCatalogue;
        public Action<Action> AddButtonBackAction = a => StandInBackStack.Current.Add(a);
        public Action<Action?> RemoveButtonBackAction = a => StandInBackStack.Current.Remove(a);
        public Action ClearButtonBackAction = () => StandInBackStack.Current.Clear();
        public Action ExcuteButtonBackAction = () => StandInBackStack.Current.ExecuteTop();
        public Func<int> BackActionCount = () => StandInBackStack.Current.Count;
        public Func<float> SongDownloadProgress = static () => 0f;
        public Action EnsureSoundManager = static () => { };
        public Func<bool> SoundIsInitialized = static () => true;
        public Action PlayButtonSound = static () => { };
        public Action SaveLocalUserData = static () => Debug.Log("Save profile (no profile service yet)");
        public Action<string> OpenUrl = UrlOpener.Open;
        public Action<Action<int, Action?, bool>> InstallLoadSceneHook = static _ => { };
        public Action<string, string> LogAnalyticsEvent = static (name, value) => Debug.Log("Analytics " + name + " " + value);
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>Loads the configuration and the catalogue (the game manager's Initialize).</summary>
    public static Action InitializeGameManager { get => H.InitializeGameManager; set => H.InitializeGameManager = value; }
    /// <summary>Starts a run of a catalogue song.</summary>
    public static Action<SongDataModel> PlaySong { get => H.PlaySong; set => H.PlaySong = value; }
    /// <summary>The catalogue, in the order the home list shows it.</summary>
    public static Func<IReadOnlyList<SongDataModel>> ListAllSongs { get => H.ListAllSongs; set => H.ListAllSongs = value; }
    /// <summary>The back-button stack.</summary>
    public static Action<Action> AddButtonBackAction { get => H.AddButtonBackAction; set => H.AddButtonBackAction = value; }
    public static Action<Action?> RemoveButtonBackAction { get => H.RemoveButtonBackAction; set => H.RemoveButtonBackAction = value; }
    public static Action ClearButtonBackAction { get => H.ClearButtonBackAction; set => H.ClearButtonBackAction = value; }
    public static Action ExcuteButtonBackAction { get => H.ExcuteButtonBackAction; set => H.ExcuteButtonBackAction = value; }
    /// <summary>How many entries the stack holds (tests and the quit question read it).</summary>
    public static Func<int> BackActionCount { get => H.BackActionCount; set => H.BackActionCount = value; }
    /// <summary>Scene changes for the game manager; set by the boot to the scene helper.</summary>
    public static Action<Action<int, Action?, bool>> InstallLoadSceneHook { get => H.InstallLoadSceneHook; set => H.InstallLoadSceneHook = value; }

    // --- song loader ---

    /// <summary>The song download's progress, 0 to 1, shown by the loading scene.</summary>
    public static Func<float> SongDownloadProgress { get => H.SongDownloadProgress; set => H.SongDownloadProgress = value; }
    /// <summary>Makes sure the sound service exists.</summary>
    public static Action EnsureSoundManager { get => H.EnsureSoundManager; set => H.EnsureSoundManager = value; }
    /// <summary>True once the sound service has started.</summary>
    public static Func<bool> SoundIsInitialized { get => H.SoundIsInitialized; set => H.SoundIsInitialized = value; }
    /// <summary>Plays the button sound (popups closing with sound).</summary>
    public static Action PlayButtonSound { get => H.PlayButtonSound; set => H.PlayButtonSound = value; }
    /// <summary>Saves the profile before the game quits.</summary>
    public static Action SaveLocalUserData { get => H.SaveLocalUserData; set => H.SaveLocalUserData = value; }
    /// <summary>An analytics event with one text parameter.</summary>
    public static Action<string, string> LogAnalyticsEvent { get => H.LogAnalyticsEvent; set => H.LogAnalyticsEvent = value; }

    /// <summary>Opens a web page (privacy policy, terms).</summary>
    public static Action<string> OpenUrl { get => H.OpenUrl; set => H.OpenUrl = value; }

    /// <summary>Back to the stand-ins for the current game.</summary>
    public static void ResetToDefaults() => Engine.Engine.Current.SetService<Hooks>(null);
}

/// <summary>
/// A back-button stack of this engine until the game manager's takes over: the newest action
/// on top, emptied by every scene load.
/// </summary>
public sealed class StandInBackStack
{
    private readonly List<Action> m_actions = new();
    private bool m_hooked;

    /// <summary>The current game's stack.</summary>
    public static StandInBackStack Current
    {
        get
        {
            var engine = Engine.Engine.Current;
            var stack = engine.Service<StandInBackStack>();
            if (!stack.m_hooked)
            {
                stack.m_hooked = true;
                engine.Scenes.sceneLoaded += _ => stack.Clear();
            }
            return stack;
        }
    }

    public int Count => m_actions.Count;

    public void Add(Action a)
    {
        Debug.Log("Add action " + a.Method.Name);
        m_actions.Insert(0, a);
    }

    public void Remove(Action? a)
    {
        if (a == null) { if (m_actions.Count > 0) m_actions.RemoveAt(0); return; }
        int i = m_actions.IndexOf(a);
        if (i >= 0) m_actions.RemoveAt(i);
    }

    public void Clear() => m_actions.Clear();

    public void ExecuteTop()
    {
        if (m_actions.Count == 0) return;
        var a = m_actions[0];
        m_actions.RemoveAt(0);
        a();
        Debug.Log("excute action " + a.Method.Name);
    }
}

/// <summary>
/// Song start without the game manager and the song loader: the shipped catalogue, and a run
/// of a song whose chart is read from the data folder's Music folder (or the package).
/// </summary>
public static class StandInSongStart
{
    public static IReadOnlyList<SongDataModel> ShippedCatalogue()
    {
        var text = Resources.LoadText("Database/SongMusic");
        var list = new List<SongDataModel>();
        if (text == null) return list;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            foreach (var row in doc.RootElement.EnumerateArray())
            {
                string S(string k) => row.TryGetProperty(k, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() ?? "" : "";
                int I(string k) => row.TryGetProperty(k, out var v) && v.TryGetInt32(out var n) ? n : 0;
                float F(string k) => row.TryGetProperty(k, out var v) && v.TryGetSingle(out var n) ? n : 0;
                list.Add(new SongDataModel
                {
                    ID = I("Id"), Name = S("SongName"), Author = S("Author"), Type = I("Type"), IsMusic = true,
                    LvToUnlock = I("LevelRequired"), FavoriteRate = I("FavoriteRate"), DurationNote = F("DurationNote"),
                });
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            Debug.LogError("Shipped catalogue unreadable: " + e.Message);
        }
        return list;
    }

    /// <summary>Opens the game scene through the loading scene; the load reads the song's chart.</summary>
    public static void PlaySong(SongDataModel song)
    {
        RunEnvironment.PlayMode = PlayMode.Normal;
        RunEnvironment.IsPlayMusic = song.IsMusic;
        RunEnvironment.CurrentSong = song;
        SceneHelper.Instance.LoadScene(GameScene.INDEX, () => LoadChart(song), false);
    }

    private static void LoadChart(SongDataModel song)
    {
        var chart = ReadChart(song.Author + " - " + song.Name);
        if (chart == null)
        {
            EventDispatcher.Instance.PostEvent(EventID.LoadSongFailed);
            return;
        }
        RunEnvironment.CurrentChart = chart;
        if (RunEnvironment.Transport is Audio.SilentSongTransport silent && chart.eventList.Count > 0)
            silent.Length = chart.eventList.Max(e => Math.Max(e.StartTime, e.EndTime)) + 1.0;
        EventDispatcher.Instance.PostEvent(EventID.LoadSongSucess);
    }

    private static SongMusicDataModel? ReadChart(string fileName)
    {
        // The name comes from the catalogue: only a plain file name inside the Music folder.
        if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileName.Contains("..")) return null;
        var inData = Path.Combine(Application.persistentDataPath, "Music", fileName + ".json");
        string? text = File.Exists(inData) ? File.ReadAllText(inData) : Resources.LoadText("music/" + fileName);
        var chart = SongMusicDataModel.FromJson(text);
        return chart != null && ChartValidator.Validate(chart).ok ? chart : null;
    }
}

/// <summary>Opens web pages with the desktop's opener, or logs the address when there is none.</summary>
public static class UrlOpener
{
    private static readonly string[] Openers = { "/usr/bin/xdg-open", "/usr/local/bin/xdg-open", "/bin/xdg-open" };

    public static void Open(string url)
    {
        // Only web addresses: the address comes from settings, but it is never a command or a file.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.LogWarning("Not a web address: " + url);
            return;
        }
        var opener = Openers.FirstOrDefault(File.Exists);
        if (opener == null) { Debug.Log("Open page " + uri.AbsoluteUri); return; }
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning("Cant open page " + uri.AbsoluteUri + ": " + e.Message);
        }
    }
}
