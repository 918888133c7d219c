namespace Skeinwork.Lua.Waiting;

/// <summary>
/// The host side of the script wait helpers: run each wait as a step-wise task and call resume on the
/// main thread once it is over. Disposing the returned token cancels the wait (StopCoroutine); resume
/// must not be called after that.
/// </summary>
public interface ILuaWaitScheduler
{
    IDisposable Schedule(LuaWait wait, Action resume);
}
