namespace Skeinwork.Lua.Binding;

/// <summary>One argument of a registered call: the host parameter's name and type, and whether nil is accepted.</summary>
public sealed record ScriptParameter(string Name, Type Type, bool MayBeNil = false);
