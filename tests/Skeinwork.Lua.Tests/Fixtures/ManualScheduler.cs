namespace Skeinwork.Lua.Tests.Fixtures;

/// <summary>Runs waits against a manual clock, in the order of one engine frame.</summary>
public sealed class ManualScheduler : ILuaWaitScheduler
{
    private sealed class Entry(LuaWait wait, Action resume, double due) : IDisposable
    {
        public LuaWait Wait { get; } = wait;
        public Action Resume { get; } = resume;
        public double Due { get; } = due;
        public bool Cancelled { get; private set; }
        public void Dispose() => Cancelled = true;
    }

    private readonly List<Entry> _entries = new();

    public double Now { get; private set; }

    public int Pending => _entries.Count(e => !e.Cancelled);

    public IDisposable Schedule(LuaWait wait, Action resume)
    {
        var e = new Entry(wait, resume, Now + wait.Seconds);
        _entries.Add(e);
        return e;
    }

    /// <summary>One frame: a fixed step, then frame waits and due timers, then end of frame.</summary>
    public void Frame(double dt)
    {
        Now += dt;
        Run(e => e.Wait.Kind == LuaWaitKind.FixedUpdate);
        Run(e => e.Wait.Kind == LuaWaitKind.NextFrame
                 || (e.Wait.Kind == LuaWaitKind.Seconds && e.Due <= Now + 1e-9)
                 || (e.Wait.Kind == LuaWaitKind.Operation && e.Wait.Operation is Skeinwork.Engine.Core.IAsyncOperation { IsDone: true }));
        Run(e => e.Wait.Kind == LuaWaitKind.EndOfFrame);
    }

    private void Run(Func<Entry, bool> due)
    {
        var ready = _entries.Where(e => !e.Cancelled && due(e)).ToList();
        foreach (var e in ready) _entries.Remove(e);
        _entries.RemoveAll(e => e.Cancelled);
        foreach (var e in ready) e.Resume();
    }
}
