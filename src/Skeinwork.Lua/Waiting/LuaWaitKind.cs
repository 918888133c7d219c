namespace Skeinwork.Lua.Waiting;

public enum LuaWaitKind
{
    /// <summary>WaitForSeconds: scaled seconds.</summary>
    Seconds,
    /// <summary>WaitForFixedUpdate: after the next physics step.</summary>
    FixedUpdate,
    /// <summary>WaitForEndOfFrame: after this frame has been drawn.</summary>
    EndOfFrame,
    /// <summary>Yield() or Yield(0): the next frame.</summary>
    NextFrame,
    /// <summary>Yield(op) with a host operation: until the operation is done.</summary>
    Operation,
}
