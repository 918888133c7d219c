namespace Skeinwork.Lua.Waiting;

/// <summary>One wait a script asked for. Operation is the host object given to Yield (an IAsyncOperation, say).</summary>
public readonly record struct LuaWait(LuaWaitKind Kind, double Seconds, object? Operation);
