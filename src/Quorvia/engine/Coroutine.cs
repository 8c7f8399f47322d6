using System.Collections;

namespace Quorvia.Engine;

/// <summary>Marker base of the things a coroutine may yield to wait.</summary>
public abstract class YieldInstruction { }

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    // What the routine waits for, kept as data rather than a closure per wait.
    internal WaitKind waitKind;
    internal int waitFrame;
    internal double waitTime;
    internal object? waitOn;
    internal bool atEndOfFrame;
    public bool IsDone { get; internal set; }

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }
}
