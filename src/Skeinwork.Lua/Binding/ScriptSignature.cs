namespace Skeinwork.Lua.Binding;

/// <summary>One overload of a registered call. Raw calls, which read the stack themselves, have no parameter list.</summary>
public sealed record ScriptSignature(IReadOnlyList<ScriptParameter>? Parameters, Type? Returns);
