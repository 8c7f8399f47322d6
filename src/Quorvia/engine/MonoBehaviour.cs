using System.Collections;

namespace Quorvia.Engine;

/// <summary>
/// Scripted behaviour with the usual life cycle: Awake once when first active, OnEnable/OnDisable
/// as it becomes active or inactive, Start before its first Update, OnDestroy at the end.
/// Coroutines it starts stop when it is disabled or destroyed.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool m_awoken, m_started, m_enabledCalled, m_queuedStart;
    /// <summary>When it was added to its engine; the frame calls behaviours in this order.</summary>
    internal long m_order;
    internal readonly Engine m_engine = Engine.Current;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void OnAdded()
    {
        m_engine.Register(this);
        if (gameObject.activeInHierarchy) EnsureAwake();
        if (IsAlive && isActiveAndEnabled) CallEnable();
    }

    internal void EnsureAwake()
    {
        if (m_awoken) return;
        m_awoken = true;
        Awake();
    }

    internal void OnHierarchyActiveChanged(bool nowActive)
    {
        if (nowActive)
        {
            EnsureAwake();
            if (!m_destroyed && enabled && gameObject.activeInHierarchy) CallEnable();
        }
        else if (m_enabledCalled) CallDisable();
    }

    internal override void OnEnabledStateChanged(bool nowEnabled)
    {
        if (nowEnabled) { EnsureAwake(); CallEnable(); }
        else if (m_enabledCalled) CallDisable();
    }

    private void CallEnable()
    {
        if (m_enabledCalled) return;
        m_enabledCalled = true;
        m_engine.BehaviourEnabled(this);
        OnEnable();
    }

    private void CallDisable()
    {
        m_enabledCalled = false;
        m_engine.BehaviourDisabled(this);
        m_engine.Coroutines.StopAll(this);
        OnDisable();
    }

    internal void CallStart()
    {
        m_started = true;
        Start();
    }

    internal void CallDestroy()
    {
        if (m_enabledCalled) CallDisable();
        m_engine.Coroutines.StopAll(this);
        if (m_awoken) OnDestroy();
        m_destroyed = true;
    }

    public Coroutine StartCoroutine(IEnumerator routine) => m_engine.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? c) { if (c != null) m_engine.Coroutines.Stop(c); }
    public void StopAllCoroutines() => m_engine.Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(InvokeAfter(action, seconds));

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
