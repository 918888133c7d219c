namespace Skeinwork.Framework;

/// <summary>
/// What the notification centre needs of a script function handle; the Lua layer's function handle provides it.
/// </summary>
public interface IScriptFunctionRef
{
    /// <summary>True while the handle still refers to a function in the script state.</summary>
    bool IsLive { get; }

    /// <summary>Calls the function with exactly these values (an array element stays one value); script errors
    /// come back as exceptions.</summary>
    void Call(object?[] values);

    /// <summary>Gives up this holder's claim on the function. Each registration holds its own claim, so a handle
    /// shared by several holders must count them and free the function only when the last one lets go. May be
    /// called from a finalizer thread: the runtime frees it later on the main thread.</summary>
    void Release();
}
