namespace Skeinwork.LuaHost;

/// <summary>A callback without argument (scripts hand in a plain function).</summary>
public delegate void VoidDelegate();
