using System.Collections;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;
using Skeinwork.Lua.Waiting;

namespace Skeinwork.LuaHost;

/// <summary>Runs the scripts' waits as step-wise tasks on one component (the Lua manager's).</summary>
public sealed class LuaTaskScheduler(Component host) : ILuaWaitScheduler
{
    public IDisposable Schedule(LuaWait wait, Action resume)
    {
        var token = new Token();
        token.Task = host.StartTask(Run(wait, resume, token));
        return token;
    }

    private static IEnumerator Run(LuaWait wait, Action resume, Token token)
    {
        switch (wait.Kind)
        {
            case LuaWaitKind.Seconds:
                yield return new WaitForSeconds(wait.Seconds);
                break;
            case LuaWaitKind.FixedUpdate:
                yield return WaitForFixedStep.Instance;
                break;
            case LuaWaitKind.EndOfFrame:
                yield return WaitForEndOfFrame.Instance;
                break;
            case LuaWaitKind.Operation when wait.Operation is IAsyncOperation op:
                yield return op;
                break;
            default:
                yield return null;
                break;
        }
        if (!token.Cancelled) resume();
    }

    private sealed class Token : IDisposable
    {
        public TaskHandle? Task;
        public bool Cancelled;

        public void Dispose()
        {
            Cancelled = true;
            Task?.Stop();
        }
    }
}
