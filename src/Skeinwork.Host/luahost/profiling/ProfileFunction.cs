namespace Skeinwork.LuaHost.Profiling;

/// <summary>
/// A function's share of the samples: <see cref="Self"/> where it was the innermost function running,
/// <see cref="Inclusive"/> where it was anywhere on the stack (counted once per sample however deep it recursed).
/// </summary>
public sealed record ProfileFunction(ProfileFrame Frame, int Self, int Inclusive);
