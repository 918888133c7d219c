namespace Skeinwork.LuaHost.Profiling;

/// <summary>A distinct sampled stack, outermost function first, and how many samples landed on it.</summary>
public sealed record ProfileStack(IReadOnlyList<ProfileFrame> Frames, int Samples);
