namespace Quorvia.Engine;

/// <summary>
/// One running game: its clock, scenes, input, coroutines, tweens, pools and behaviours.
/// A host (desktop or headless) creates it, feeds input, calls <see cref="Step"/> once per
/// displayed frame and <see cref="Render"/> to draw.
/// </summary>
public sealed class Engine
{
    // The behaviours that are active and enabled, in the order they were added: a frame walks
    // these and nothing else, so switched-off objects cost nothing however many there are.
    private readonly List<MonoBehaviour> m_running = new();
    // Where the walk is in m_running (-1 outside it); moved when a behaviour comes or goes before it.
    private int m_walkAt = -1;
    // Enabled behaviours that have not had Start yet, and the batch being started now.
    private List<MonoBehaviour> m_toStart = new();
    private List<MonoBehaviour> m_startBatch = new();
    private bool m_starting;
    private long m_startLimit, m_nextOrder;
    private static readonly Comparison<MonoBehaviour> ByOrder = static (a, b) => a.m_order.CompareTo(b.m_order);
    private static readonly IComparer<MonoBehaviour> OrderComparer = Comparer<MonoBehaviour>.Create(ByOrder);
    private List<object> m_pendingDestroy = new();
    private List<object> m_destroyBatch = new();
    private bool m_focused = true;

    // Reusable snapshot space, so a frame allocates nothing once warm.
    internal readonly ScratchStack<Component> componentScratch = new();
    internal readonly ScratchStack<Transform> transformScratch = new();
    internal readonly SceneRenderer.Buffers renderBuffers = new();

    // The game the code running now belongs to. It follows the flow of control (threads and tasks
    // started from a game's code see that game), so games on different threads never meet.
    private static readonly AsyncLocal<Engine?> s_current = new();
    // The game whose frame this thread is inside: the same answer, read without the flow lookup,
    // for the many reads a frame makes. Set only for the length of a frame call, so a pooled thread
    // never carries it to another game.
    [ThreadStatic] private static Engine? t_inFrame;
    public static Engine Current
    {
        get => t_inFrame ?? s_current.Value!;
        private set { s_current.Value = value; if (t_inFrame != null) t_inFrame = value; }
    }

    // This game's single-instance services, one per type.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> m_services = new();

    public readonly FrameClock Time = new();
    /// <summary>This game's log.</summary>
    public readonly LogBook Log = new();
    public readonly SceneDirector Scenes;
    public readonly TouchInput Input;
    public readonly CoroutineScheduler Coroutines;
    public readonly TweenManager Tweens;
    public readonly PoolManager Pools;
    public readonly BoardCamera Camera = new();
    public readonly EventSystem UI;
    public readonly ApplicationState App;
    public readonly TextureRegistry Textures = new();
    /// <summary>Measures text for layout; the host installs its font's metrics.</summary>
    public ITextMeasurer TextMeasurer = new ApproximateTextMeasurer();
    /// <summary>The colour behind everything (the deep background of the palette).</summary>
    public Color clearColor = Color.FromHex("#120A2A");
    /// <summary>Picture the host shows, darkened, in the bars beside the canvas (the theme background).</summary>
    public string? backdropPicture;
    /// <summary>
    /// What the translucent layers spread over the whole canvas (popup dimmers, scene shades) add up
    /// to in the last drawn frame; the host lays it over the bars too, so a dimmed screen is dim edge to edge.
    /// </summary>
    public Color barShade;

    public Engine(string persistentDataPath, string? contentRoot = null)
    {
        Current = this;
        Scenes = new SceneDirector(this);
        Input = new TouchInput(this);
        Coroutines = new CoroutineScheduler(this);
        Tweens = new TweenManager(this);
        Pools = new PoolManager(this);
        UI = new EventSystem(this);
        App = new ApplicationState(persistentDataPath, contentRoot ?? Resources.FindContentRoot());
    }

    /// <summary>Makes this engine the one the static accessors reach (tests that run several).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>This game's one instance of a service, made on first use.</summary>
    public T Service<T>() where T : class, new() => (T)m_services.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>This game's instance of a service, or null when none was made or installed.</summary>
    public T? FindService<T>() where T : class => m_services.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Installs (or, with null, removes) this game's instance of a service.</summary>
    public void SetService<T>(T? value) where T : class
    {
        if (value == null) m_services.TryRemove(typeof(T), out _);
        else m_services[typeof(T)] = value;
    }

    /// <summary>Behaviours the last frame's Update walk went through (the active and enabled ones).</summary>
    public int behavioursWalked { get; private set; }

    internal void Register(MonoBehaviour mb) => mb.m_order = ++m_nextOrder;

    /// <summary>The behaviour became active and enabled: it joins the walk, in the order it was added.</summary>
    internal void BehaviourEnabled(MonoBehaviour mb)
    {
        int at = m_running.Count;
        if (at > 0 && m_running[at - 1].m_order >= mb.m_order)
        {
            at = m_running.BinarySearch(mb, OrderComparer);
            if (at >= 0) return;
            at = ~at;
        }
        m_running.Insert(at, mb);
        // Added behind the walk: the walk's place moves with it, so nothing is visited twice.
        if (at <= m_walkAt) m_walkAt++;
        if (mb.m_started || mb.m_queuedStart) return;
        mb.m_queuedStart = true;
        // Enabled during the Start phase by an earlier Start: it starts in this phase, as if it
        // had been waiting, unless it was only made during the phase.
        if (m_starting && mb.m_order <= m_startLimit) m_startBatch.Add(mb);
        else m_toStart.Add(mb);
    }

    /// <summary>The behaviour was switched off or destroyed: it leaves the walk.</summary>
    internal void BehaviourDisabled(MonoBehaviour mb)
    {
        int at = m_running.Count - 1;
        if (at < 0) return;
        if (m_running[at] != mb)
        {
            at = m_running.BinarySearch(mb, OrderComparer);
            if (at < 0) return;
        }
        m_running.RemoveAt(at);
        if (at <= m_walkAt) m_walkAt--;
    }

    /// <summary>
    /// One frame: input, Start, Update, coroutines, tweens, LateUpdate, deferred destruction,
    /// background scene loads. Drawing follows with <see cref="Render"/>, then <see cref="EndFrame"/>.
    /// </summary>
    public void Step(float rawDeltaTime, double realtimeSinceStartup)
    {
        Current = this;
        var outer = t_inFrame;
        t_inFrame = this;
        try { StepFrame(rawDeltaTime, realtimeSinceStartup); }
        finally { t_inFrame = outer; }
    }

    private void StepFrame(float rawDeltaTime, double realtimeSinceStartup)
    {
        Time.realtimeSinceStartup = realtimeSinceStartup;
        Time.Advance(rawDeltaTime);
        Input.BeginFrame();
        UI.Process();

        // Start runs before a behaviour's first Update, in the order they were added; ones added
        // during Start wait a frame. One switched off before its Start waits until it is on again.
        if (m_toStart.Count > 0)
        {
            (m_startBatch, m_toStart) = (m_toStart, m_startBatch);
            m_startBatch.Sort(ByOrder);
            m_starting = true;
            m_startLimit = m_nextOrder;
            try
            {
                for (int i = 0; i < m_startBatch.Count; i++)
                {
                    var mb = m_startBatch[i];
                    mb.m_queuedStart = false;
                    if (mb.m_destroyed || mb.m_started || !mb.m_enabledCalled) continue;
                    mb.CallStart();
                }
            }
            finally
            {
                m_starting = false;
                // Left over only when a Start threw: the rest wait for the next frame.
                foreach (var mb in m_startBatch)
                    if (mb.m_queuedStart) { if (!mb.m_started && !mb.m_destroyed) m_toStart.Add(mb); else mb.m_queuedStart = false; }
                m_startBatch.Clear();
            }
        }

        RunBehaviours(late: false);
        Coroutines.Tick();
        Tweens.Tick(Time.deltaTime, Time.unscaledDeltaTime);
        RunBehaviours(late: true);

        FlushDestroyed();
        Scenes.TickBackgroundLoads();
    }

    /// <summary>Draws the scene graph through the host's renderer.</summary>
    public void Render(IRenderer renderer)
    {
        var outer = t_inFrame;
        t_inFrame = this;
        try { SceneRenderer.Draw(this, renderer); }
        finally { t_inFrame = outer; }
    }

    /// <summary>End-of-frame waits resume, then a requested scene change is carried out.</summary>
    public void EndFrame()
    {
        var outer = t_inFrame;
        t_inFrame = this;
        try
        {
            Coroutines.TickEndOfFrame();
            FlushDestroyed();
            if (Scenes.ApplyPendingChange()) FlushDestroyed();
        }
        finally { t_inFrame = outer; }
    }

    private void RunBehaviours(bool late)
    {
        // The live list, walked in place: one switched off before its turn is skipped, one switched
        // on ahead of the walk gets its turn, and new ones have not started yet.
        int walked = 0;
        try
        {
            for (m_walkAt = 0; m_walkAt < m_running.Count; m_walkAt++)
            {
                var mb = m_running[m_walkAt];
                walked++;
                if (!mb.m_started || !mb.gameObject.IsAlive) continue;
                // Called directly rather than through a delegate, which would be a new object per call.
                try { if (late) mb.LateUpdate(); else mb.Update(); }
                catch (Exception e) { LogFailure(mb, e); }
            }
        }
        finally { m_walkAt = -1; }
        if (!late) behavioursWalked = walked;
    }

    private static void LogFailure(MonoBehaviour mb, Exception e) =>
        Debug.LogError($"{mb.GetType().Name} on '{mb.name}': {e}");

    private static void Safe(MonoBehaviour mb, Action a)
    {
        try { a(); }
        catch (Exception e) { LogFailure(mb, e); }
    }

    internal void MarkForDestroy(object target)
    {
        switch (target)
        {
            case GameObject go when go.IsAlive: go.m_pendingDestroy = true; m_pendingDestroy.Add(go); break;
            case Component c when !c.m_destroyed: m_pendingDestroy.Add(c); break;
        }
    }

    private void FlushDestroyed()
    {
        while (m_pendingDestroy.Count > 0)
        {
            // Destruction may mark more; those go to the other list and come round again.
            var batch = m_pendingDestroy;
            m_pendingDestroy = m_destroyBatch;
            m_destroyBatch = batch;
            try
            {
                foreach (var t in batch)
                {
                    if (t is GameObject go) DestroyNow(go);
                    else if (t is Component c) DestroyComponentNow(c);
                }
            }
            finally { batch.Clear(); }
        }
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.m_destroyed) return;
        int start = transformScratch.Push(go.transform.m_children), end = transformScratch.Count;
        try { for (int i = start; i < end; i++) DestroyNow(transformScratch[i].gameObject); }
        finally { transformScratch.PopTo(start); }
        start = componentScratch.Push(go.m_components);
        end = componentScratch.Count;
        try { for (int i = start; i < end; i++) DestroyComponentNow(componentScratch[i]); }
        finally { componentScratch.PopTo(start); }
        go.m_destroyed = true;
        go.m_pendingDestroy = true;
        Tweens.KillTarget(go);
        if (go.transform.parent != null) go.transform.SetParentRaw(null);
        else Scenes.DetachRoot(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.m_destroyed) return;
        if (c is MonoBehaviour mb) mb.CallDestroy();
        c.m_destroyed = true;
        c.OnRemoved();
        c.gameObject.RemoveComponent(c);
    }

    /// <summary>The window gained or lost focus (or the app went to the background).</summary>
    public void SetFocus(bool focused)
    {
        if (focused == m_focused) return;
        m_focused = focused;
        foreach (var mb in m_running.ToArray())
        {
            if (mb.m_destroyed || !mb.isActiveAndEnabled) continue;
            Safe(mb, () => mb.OnApplicationFocus(focused));
            Safe(mb, () => mb.OnApplicationPause(!focused));
        }
    }

    /// <summary>Tells every behaviour the process is about to end.</summary>
    public void NotifyQuit()
    {
        foreach (var mb in m_running.ToArray())
            if (!mb.m_destroyed && mb.isActiveAndEnabled) Safe(mb, mb.OnApplicationQuit);
    }
}
