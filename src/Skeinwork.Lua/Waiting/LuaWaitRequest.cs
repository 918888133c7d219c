namespace Skeinwork.Lua.Waiting;

/// <summary>A coroutine waiting for the host; resumes it once, unless cancelled first.</summary>
internal sealed class LuaWaitRequest(LuaState state, LuaThreadRef thread)
{
    private bool _finished;

    public IDisposable? Token { get; set; }

    public void Resume()
    {
        if (_finished) return;
        _finished = true;
        state.WaitFinished(this);
        try
        {
            state.ResumeThread(thread);
        }
        finally
        {
            thread.Release();
        }
    }

    public void Cancel()
    {
        if (_finished) return;
        _finished = true;
        state.WaitFinished(this);
        Token?.Dispose();
        thread.Release();
    }

    public override string ToString() => "wait";
}
