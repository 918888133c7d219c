namespace Skeinwork.LuaHost.Profiling;

/// <summary>
/// One function on a sampled stack: the name its caller knows it by, the file it was defined in (a script's path,
/// or "[C]" for native and host functions) and the line its definition starts on (0 for a chunk's main body,
/// -1 where there is none).
/// </summary>
public sealed record ProfileFrame(string Name, string File, int Line)
{
    /// <summary>The same function whatever name a caller gives it.</summary>
    public string Key => Line >= 0 ? File + ":" + Line.ToString(System.Globalization.CultureInfo.InvariantCulture) : File + ":" + Name;

    /// <summary>"name (file:line)", as the report and the flame graph show it.</summary>
    public string Label => Line >= 0 ? $"{Name} ({File}:{Line.ToString(System.Globalization.CultureInfo.InvariantCulture)})" : $"{Name} ({File})";
}
