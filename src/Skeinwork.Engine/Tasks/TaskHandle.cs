using System.Collections;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tasks;

/// <summary>A running step-wise task. Yield it from another task to wait until it ends.</summary>
public sealed class TaskHandle
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal WaitKind Wait;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal object? WaitObject;

    internal TaskHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Raised once when the task ends, finished or stopped.</summary>
    public event Action<TaskHandle>? Ended;

    public void Stop() => End();

    internal void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Frames.Clear();
        WaitObject = null;
        Owner._tasks?.Remove(this);
        Ended?.Invoke(this);
    }
}
