using System.Collections;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tasks;

/// <summary>Runs the step-wise tasks of one world at the frame's fixed points.</summary>
public sealed class TaskRunner
{
    private readonly World _world;
    private List<TaskHandle> _polled = new();
    private List<TaskHandle> _polledNext = new();
    private List<TaskHandle> _endOfFrame = new();
    private List<TaskHandle> _endOfFrameNext = new();
    private List<TaskHandle> _fixed = new();
    private List<TaskHandle> _fixedNext = new();

    internal TaskRunner(World world)
    {
        _world = world;
    }

    /// <summary>Tasks currently waiting, for diagnostics.</summary>
    public int Count => _polled.Count + _polledNext.Count + _endOfFrame.Count + _endOfFrameNext.Count + _fixed.Count + _fixedNext.Count;

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        var task = new TaskHandle(owner, routine);
        (owner._tasks ??= new()).Add(task);
        Advance(task);
        return task;
    }

    /// <summary>Resumes tasks waiting for a frame, time, an operation, a condition or another task.</summary>
    internal void RunPolled()
    {
        (_polled, _polledNext) = (_polledNext, _polled);
        _polledNext.Clear();
        var time = _world.Time;
        // Tasks that go back to waiting during this pass land in _polledNext through Park().
        for (int i = 0; i < _polled.Count; i++)
        {
            var t = _polled[i];
            if (!t.IsRunning) continue;
            bool ready = t.Wait switch
            {
                WaitKind.NextFrame => time.FrameCount >= t.ResumeFrame,
                WaitKind.GameSeconds => time.GameTime >= t.ResumeAt && time.FrameCount >= t.ResumeFrame,
                WaitKind.RealSeconds => time.RealTimeSinceStartup >= t.ResumeAt && time.FrameCount >= t.ResumeFrame,
                WaitKind.Operation => ((IAsyncOperation)t.WaitObject!).IsDone,
                WaitKind.Condition => Check((Func<bool>)t.WaitObject!, t),
                WaitKind.Task => !((TaskHandle)t.WaitObject!).IsRunning,
                _ => true,
            };
            if (ready) Advance(t);
            else _polledNext.Add(t);
        }
        _polled.Clear();
    }

    internal void RunEndOfFrame() => RunList(ref _endOfFrame, ref _endOfFrameNext);

    internal void RunFixed() => RunList(ref _fixed, ref _fixedNext);

    private void RunList(ref List<TaskHandle> current, ref List<TaskHandle> next)
    {
        (current, next) = (next, current);
        next.Clear();
        foreach (var t in current)
            if (t.IsRunning) Advance(t);
        current.Clear();
    }

    private bool Check(Func<bool> condition, TaskHandle t)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            t.End();
            return false;
        }
    }

    /// <summary>Steps the task until it waits or ends.</summary>
    private void Advance(TaskHandle t)
    {
        while (t.IsRunning)
        {
            var owner = t.Owner;
            if (owner._destroyed || owner._owner == null || !owner._owner._activeInHierarchy)
            {
                t.End();
                return;
            }
            var top = t.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                t.End();
                return;
            }
            if (!t.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                t.Frames.Pop();
                if (t.Frames.Count == 0)
                {
                    t.End();
                    return;
                }
                continue; // the parent goes on at once
            }
            if (Park(t, top.Current)) return;
        }
    }

    /// <summary>Records what the task waits for; false when it must go on at once (a nested routine).</summary>
    private bool Park(TaskHandle t, object? instruction)
    {
        var time = _world.Time;
        t.WaitObject = null;
        switch (instruction)
        {
            case null:
                t.Wait = WaitKind.NextFrame;
                t.ResumeFrame = time.FrameCount + 1;
                _polledNext.Add(t);
                return true;
            case WaitForSeconds s:
                t.Wait = WaitKind.GameSeconds;
                t.ResumeAt = time.GameTime + s.Seconds;
                t.ResumeFrame = time.FrameCount + 1;
                _polledNext.Add(t);
                return true;
            case WaitForSecondsRealtime r:
                t.Wait = WaitKind.RealSeconds;
                t.ResumeAt = time.RealTimeSinceStartup + r.Seconds;
                t.ResumeFrame = time.FrameCount + 1;
                _polledNext.Add(t);
                return true;
            case WaitForEndOfFrame:
                t.Wait = WaitKind.EndOfFrame;
                _endOfFrameNext.Add(t);
                return true;
            case WaitForFixedStep:
                t.Wait = WaitKind.FixedStep;
                _fixedNext.Add(t);
                return true;
            case IAsyncOperation op:
                t.Wait = WaitKind.Operation;
                t.WaitObject = op;
                _polledNext.Add(t);
                return true;
            case WaitUntil u:
                t.Wait = WaitKind.Condition;
                t.WaitObject = u.Condition;
                _polledNext.Add(t);
                return true;
            case TaskHandle other:
                if (other == t) throw new InvalidOperationException("a task cannot wait for itself");
                t.Wait = WaitKind.Task;
                t.WaitObject = other;
                _polledNext.Add(t);
                return true;
            case IEnumerator nested:
                t.Frames.Push(nested);
                return false;
            default:
                // Anything else is treated as "wait a frame", the way a bare yield is.
                t.Wait = WaitKind.NextFrame;
                t.ResumeFrame = time.FrameCount + 1;
                _polledNext.Add(t);
                return true;
        }
    }
}
