namespace Quorvia.Engine;

/// <summary>
/// A background scene load. <see cref="progress"/> climbs to 0.9 while it loads and stays there
/// until <see cref="allowSceneActivation"/> lets the scene appear; then it is 1 and done.
/// </summary>
public sealed class AsyncOperation : YieldInstruction
{
    internal int m_framesLeft;
    internal readonly int m_totalFrames;
    internal readonly SceneDefinition m_target;
    public bool allowSceneActivation = true;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public event Action<AsyncOperation>? completed;

    internal AsyncOperation(SceneDefinition target, int frames) { m_target = target; m_framesLeft = frames; m_totalFrames = frames; }
    internal void RaiseCompleted() => completed?.Invoke(this);
}
