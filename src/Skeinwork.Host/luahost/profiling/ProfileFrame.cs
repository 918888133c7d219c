namespace Skeinwork.LuaHost.Profiling;

/// <summary>
/// One function on a sampled stack: the name its caller knows it by, the file it was defined in (a script's path,
/// or "[C]" for native and host functions) and the line its definition starts on (0 for a chunk's main body,
/// -1 where there is none).
/// </summary>
public sealed record ProfileFrame(string Name, string File, int Line)
{
    /// <summary>
    /// One row of the report. The name is part of it: the host's functions reach the scripts through a few
    /// shared wrappers, and each host function should still be a row of its own.
    /// </summary>
    public string Key => File + ":" + Line.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + Name;

    /// <summary>A function of a script file on disk (a hall's, a game's, the runner's file), not one of the host's own chunks.</summary>
    public bool IsScriptFile => Line >= 0 && Path.IsPathRooted(File);

    /// <summary>"name (file:line)", as the report and the flame graph show it.</summary>
    public string Label => Line >= 0 ? $"{Name} ({File}:{Line.ToString(System.Globalization.CultureInfo.InvariantCulture)})" : $"{Name} ({File})";
}
