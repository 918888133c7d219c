using System.Collections;

namespace Skeinwork.Lua.Waiting;

/// <summary>
/// What WrapLuaCoroutine gives the host: a step-wise task that calls the script function once per step
/// and goes on while it returns a true value. A script error ends the task and is logged.
/// </summary>
public sealed class LuaStepTask(LuaFunctionRef step) : IEnumerator
{
    private bool _done;

    public object? Current => null;

    public bool MoveNext()
    {
        if (_done || step.IsReleased) return false;
        try
        {
            var r = step.Call();
            if (r.Length > 0 && r[0] is not null and not false) return true;
        }
        catch (LuaScriptException e)
        {
            Skeinwork.Engine.Logging.Log.Uncaught(e.Message, e.LuaTraceback);
        }
        _done = true;
        step.Release();
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}
