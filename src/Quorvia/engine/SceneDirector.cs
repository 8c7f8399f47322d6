namespace Quorvia.Engine;

/// <summary>How a scene is built: its number, name and the code that fills it.</summary>
public sealed record SceneDefinition(int buildIndex, string name, Action<Scene> build);

/// <summary>
/// Scene changes. Scenes are registered by number and name; a change is carried out at the end
/// of the frame, destroying every object of the old scene except those kept across loads.
/// </summary>
public sealed class SceneDirector
{
    private readonly Engine m_engine;
    private readonly Dictionary<int, SceneDefinition> m_byIndex = new();
    private readonly Dictionary<string, SceneDefinition> m_byName = new(StringComparer.Ordinal);
    private readonly List<AsyncOperation> m_loading = new();
    private SceneDefinition? m_pending;

    /// <summary>Objects kept across scene changes.</summary>
    public readonly Scene persistentScene = new(-1, "DontDestroyOnLoad") { isLoaded = true };
    public Scene activeScene { get; private set; } = new(0, "Boot") { isLoaded = true };
    /// <summary>Frames a background load takes before it reaches 0.9.</summary>
    public int backgroundLoadFrames = 2;

    public event Action<Scene>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    internal SceneDirector(Engine engine) { m_engine = engine; }

    public IEnumerable<Scene> loadedScenes { get { yield return activeScene; yield return persistentScene; } }

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        var def = new SceneDefinition(buildIndex, name, build);
        m_byIndex[buildIndex] = def;
        m_byName[name] = def;
    }

    public bool IsRegistered(string name) => m_byName.ContainsKey(name);

    private SceneDefinition Resolve(int index) =>
        m_byIndex.TryGetValue(index, out var d) ? d : throw new ArgumentException($"Scene {index} is not registered.");

    private SceneDefinition Resolve(string name) =>
        m_byName.TryGetValue(name, out var d) ? d : throw new ArgumentException($"Scene '{name}' is not registered.");

    /// <summary>True while a scene change is requested or a background load is under way.</summary>
    internal bool IsChangePending => m_pending != null || m_loading.Count > 0;

    public void LoadScene(int buildIndex) => m_pending = Resolve(buildIndex);
    public void LoadScene(string name) => m_pending = Resolve(name);

    public AsyncOperation LoadSceneAsync(int buildIndex) => StartAsync(Resolve(buildIndex));
    public AsyncOperation LoadSceneAsync(string name) => StartAsync(Resolve(name));

    private AsyncOperation StartAsync(SceneDefinition def)
    {
        var op = new AsyncOperation(def, Math.Max(1, backgroundLoadFrames));
        m_loading.Add(op);
        return op;
    }

    /// <summary>Background loads move on once per frame; an activated one is switched in at the end of the frame.</summary>
    internal void TickBackgroundLoads()
    {
        // By index, not over a copy: a loading screen ticks this every frame and makes no garbage.
        for (int i = 0; i < m_loading.Count; i++)
        {
            var op = m_loading[i];
            if (op.m_framesLeft > 0)
            {
                op.m_framesLeft--;
                op.progress = 0.9f * (1f - op.m_framesLeft / (float)op.m_totalFrames);
            }
            if (op.m_framesLeft == 0 && op.allowSceneActivation && m_pending == null)
            {
                m_pending = op.m_target;
                m_loading.RemoveAt(i--);
                m_activating = op;
            }
        }
    }

    private AsyncOperation? m_activating;

    /// <summary>Carries out a requested change; called at the very end of a frame.</summary>
    internal bool ApplyPendingChange()
    {
        if (m_pending == null) return false;
        var def = m_pending;
        m_pending = null;
        var old = activeScene;
        foreach (var root in old.m_roots.ToArray()) m_engine.DestroyNow(root);
        old.isLoaded = false;
        sceneUnloaded?.Invoke(old);

        var scene = new Scene(def.buildIndex, def.name) { isLoaded = true };
        activeScene = scene;
        def.build(scene);
        var op = m_activating;
        m_activating = null;
        if (op != null) { op.progress = 1f; op.isDone = true; }
        sceneLoaded?.Invoke(scene);
        op?.RaiseCompleted();
        return true;
    }

    internal void AttachRoot(GameObject go, Scene scene)
    {
        go.m_scene = scene;
        scene.m_roots.Add(go);
    }

    internal void DetachRoot(GameObject go)
    {
        go.m_scene?.m_roots.Remove(go);
        go.m_scene = null;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.m_scene == persistentScene) return;
        DetachRoot(root);
        AttachRoot(root, persistentScene);
    }

    /// <summary>Every object of the loaded scenes, depth first in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var s in loadedScenes)
            foreach (var root in s.m_roots.ToArray())
                foreach (var go in Walk(root, includeInactive)) yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (!go.IsAlive || (!includeInactive && !go.activeInHierarchy)) yield break;
        yield return go;
        foreach (var child in go.transform.children.ToArray())
            foreach (var d in Walk(child.gameObject, includeInactive)) yield return d;
    }
}
