using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Upload;
using Quorvia.Boot;

namespace Quorvia.UI.Upload;

/// <summary>
/// The music browser: scans the player's music folders on a worker thread, showing the file
/// being examined, and lists each song found with an upload button ("btnSongFile_&lt;n&gt;"),
/// under the title the rest of the game shows for it. Rows that would read the same show their
/// folders. Files and folders dropped on the window are offered here too. Reopening it keeps its
/// rows; a scan stopped by closing does not resume. A recycled view keeps only the rows in sight
/// alive, however much music the device holds.
/// </summary>
public sealed class UIMusicBrowser : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIMusicBrowser", Build);

    public RecycledListView filePanel = null!;
    public Text txtFilePath = null!;
    /// <summary>Songs found, in the order found; null until the first scan starts.</summary>
    public List<SongUploadDataModel>? ListSongInDevice;
    /// <summary>The song of each row, by row.</summary>
    private readonly List<SongUploadDataModel> m_rowSongs = new();
    /// <summary>The line under each row's title, by row.</summary>
    private readonly List<string> m_secondLines = new();
    /// <summary>Rows by what they read (title and artist), to show folders where two read the same.</summary>
    private readonly Dictionary<string, List<int>> m_alike = new(SongRowNames.KeyComparer);
    /// <summary>False while the first scan has produced nothing yet.</summary>
    public bool canClose;
    /// <summary>The managed thread the last row was added on (the main thread).</summary>
    public int addedOnThread;

    private MusicScanner m_scanner = null!;
    private readonly object m_lock = new();
    private readonly Queue<string?> m_pendingRoots = new();
    private readonly HashSet<string> m_taken = new(StringComparer.Ordinal);
    private bool m_scanning;
    /// <summary>The worker of the latest scan (tests wait on it).</summary>
    internal Thread? scanThread;
    private volatile bool m_scanEnded;
    private string? m_shownPath;
    private int m_shownCount = -1;
    private bool m_checked, m_rootsScanned;

    public bool forceStop
    {
        get => m_scanner.forceStop;
        set => m_scanner.forceStop = value;
    }

    /// <summary>True while the worker is scanning.</summary>
    public bool IsScanning { get { lock (m_lock) return m_scanning; } }

    public static UIMusicBrowser Open() => Open(PopUpAppearType.ScaleSmallToBig, 0.3f, false);

    public static UIMusicBrowser Open(PopUpAppearType appear, float seconds, bool keepScale) =>
        (UIMusicBrowser)UIPopUpManager.Instance.CreatePopUp(Template, appear, seconds, Vector2.Zero, keepScale);

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UIMusicBrowser>(parent, Template.name, new Vector2(1000, 1500), Lang.Get("MUSIC_BROWSER"), closeButton: true);
        popup.txtFilePath = UIKit.Label(card, "txtFilePath", new Vector2(0, -560), new Vector2(900, 90), "", 30, UIKit.Text2, TextAlign.MiddleCenter, wrap: true);
        popup.filePanel = RecycledListView.Create(card, "SongFileRows", new Vector2(0, 130), new Vector2(960, 1200), UISongUploadItem.HEIGHT);
        popup.filePanel.Setup(0, popup.MakeRow, null, popup.BindRow);
        popup.m_scanner = new MusicScanner(Application.persistentDataPath);
        return popup;
    }

    /// <summary>Rows listed so far.</summary>
    public int RowCount => m_rowSongs.Count;

    /// <summary>The song rows in view, from the top.</summary>
    public IReadOnlyList<UISongUploadItem> rows =>
        filePanel.VisibleRows.Select(r => r.GetComponent<UISongUploadItem>()).Where(i => i != null && i.gameObject.activeSelf).ToList()!;

    /// <summary>The line under the title of row <paramref name="row"/>.</summary>
    public string SecondLine(int row) => m_secondLines[row];

    private GameObject MakeRow(string template)
    {
        var item = UISongUploadItem.Build(filePanel.content, "UISongFile", "btnSongFile", "btnSongFileDelete", 0);
        item.btnUpload.onClick += () =>
        {
            if (!filePanel.dragged && item.index < m_rowSongs.Count) OnFileSelected(m_rowSongs[item.index]);
        };
        return item.gameObject;
    }

    private void BindRow(int row, GameObject go)
    {
        var item = go.GetComponent<UISongUploadItem>()!;
        var song = m_rowSongs[row];
        item.Name(row, "UISongFile_" + row, "btnSongFile_" + row, "btnSongFileDelete_" + row);
        item.SetUp(song.songName, song.author);
        item.txtAuthor.text = m_secondLines[row];
    }

    protected override void Start()
    {
        base.Start();
        OnCheckPermission();
    }

    /// <summary>Reading the player's files needs no permission on the desktop: scan at once.</summary>
    public void OnCheckPermission()
    {
        if (m_checked) return;
        m_checked = true;
        OnSearchFileInDevice();
    }

    public void OnSearchFileInDevice()
    {
        Debug.Log("Start search all file in device!");
        BuildContent();
    }

    /// <summary>Starts the first scan, or lists the songs already found.</summary>
    public void BuildContent()
    {
        if (!m_rootsScanned)
        {
            m_rootsScanned = true;
            ListSongInDevice ??= new List<SongUploadDataModel>();
            ScanFolder(null); // the desktop's roots, found on the worker (it may ask xdg-user-dir)
            return;
        }
        canClose = true;
    }

    /// <summary>Scans one more folder (one the player dropped; null for the music roots), after any scan running now.</summary>
    public void ScanFolder(string? folder)
    {
        ListSongInDevice ??= new List<SongUploadDataModel>();
        bool start;
        lock (m_lock)
        {
            m_pendingRoots.Enqueue(folder);
            start = !m_scanning;
            m_scanning = true;
        }
        if (!start) return;
        m_scanEnded = false;
        forceStop = false;
        scanThread = new Thread(ScanWorker) { IsBackground = true, Name = "Music scan" };
        scanThread.Start();
    }

    private void ScanWorker()
    {
        try
        {
            while (true)
            {
                string? root;
                lock (m_lock)
                {
                    if (forceStop || m_pendingRoots.Count == 0) { m_pendingRoots.Clear(); m_scanning = false; break; }
                    root = m_pendingRoots.Dequeue();
                }
                m_scanner.Scan(root == null ? MusicScanner.Roots() : new[] { root }, Found, m_taken);
            }
        }
        catch (Exception e)
        {
            // Whatever was found stays listed; the popup becomes closable.
            Debug.LogError("Music scan failed: " + e.Message);
            lock (m_lock) { m_pendingRoots.Clear(); m_scanning = false; }
        }
        MainThreadDispatcher.Enqueue(() =>
        {
            canClose = true;
            m_scanEnded = true;
        });
    }

    private void Found(SongUploadDataModel song, SongInformation info)
    {
        MainThreadDispatcher.Enqueue(() =>
        {
            canClose = true;
            if (!forceStop && IsAlive) AddFileItem(song);
        });
    }

    /// <summary>Offers files the player dropped on the window, whatever their length.</summary>
    public void Offer(IEnumerable<string> files)
    {
        ListSongInDevice ??= new List<SongUploadDataModel>();
        foreach (var f in files)
        {
            if (!File.Exists(f) || !m_scanner.HasAudioExtension(f) || m_scanner.IsExcluded(Path.GetDirectoryName(Path.GetFullPath(f)) ?? "")) continue;
            var full = Path.GetFullPath(f);
            if (ListSongInDevice.Exists(s => s.filePath == full)) continue;
            var info = MusicScanner.GetSongInformation(full);
            AddFileItem(SongUploadDataModel.FromFile(full, info.artist, info.title));
        }
        canClose = true;
    }

    /// <summary>Adds one row (main thread); a registered song of that file takes the title shown.</summary>
    public void AddFileItem(SongUploadDataModel? song)
    {
        if (song == null) return;
        addedOnThread = Environment.CurrentManagedThreadId;
        ListSongInDevice ??= new List<SongUploadDataModel>();
        if (!ListSongInDevice.Contains(song)) ListSongInDevice.Add(song);
        if (SongUploader.HasInstance) SongUploader.Instance.FollowTitle(song);
        int n = m_rowSongs.Count;
        m_rowSongs.Add(song);
        m_secondLines.Add(song.author);
        ShowSecondLines(n);
        filePanel.SetCount(n + 1, rebind: false);
    }

    /// <summary>The new row's line under its title, and those of the rows that read like it.</summary>
    private void ShowSecondLines(int row)
    {
        var key = SongRowNames.Key(m_rowSongs[row]);
        if (!m_alike.TryGetValue(key, out var alike)) m_alike[key] = alike = new List<int>();
        alike.Add(row);
        if (alike.Count == 1) return;
        var lines = SongRowNames.Lines(alike.Select(i => m_rowSongs[i]).ToArray());
        for (int i = 0; i < alike.Count; i++)
        {
            if (m_secondLines[alike[i]] == lines[i]) continue;
            m_secondLines[alike[i]] = lines[i];
            filePanel.RefreshRow(alike[i]);
        }
    }

    /// <summary>Stops the scan and hands the song to the loader.</summary>
    public void OnFileSelected(SongUploadDataModel song)
    {
        forceStop = true;
        SongUploader.Instance.OnSongSelected(song);
    }

    protected internal override void Update()
    {
        var path = m_scanEnded ? null : m_scanner.currentPath;
        if (path != null && path.Length > 0)
        {
            if (ReferenceEquals(path, m_shownPath)) return;
            m_shownPath = path;
            m_shownCount = -1;
            txtFilePath.text = path;
            return;
        }
        if (!m_scanEnded || m_shownCount == RowCount) return;
        m_shownPath = null;
        m_shownCount = RowCount;
        txtFilePath.text = RowCount == 0 ? Lang.Get("UPLOAD_NO_SONGS_FOUND") : Lang.Format("UPLOAD_SONGS_FOUND", RowCount);
    }

    /// <summary>Closes only once something can be shown; closing stops the scan.</summary>
    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        if (!canClose)
        {
            // The back key's entry was used up: keep one for the next try.
            if (closeByButtonBack) FlowHooks.AddButtonBackAction(UIPopUpManager.Instance.CloseNewestPopUp);
            return;
        }
        forceStop = true;
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    protected override void OnDestroy() { if (m_scanner != null) m_scanner.forceStop = true; }
}
