namespace Skeinwork.LuaHost;

/// <summary>A callback taking one argument of any type (scripts hand in a plain function).</summary>
public delegate void ObjectDelegate(object? arg);
