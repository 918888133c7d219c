namespace Skeinwork.Lua.Debugging;

/// <summary>What the debugger waits for after the editor let the script go on.</summary>
internal enum StepMode
{
    /// <summary>Runs until a breakpoint, an error or a pause.</summary>
    Run,

    /// <summary>Stops at the next line anywhere ("step in").</summary>
    In,

    /// <summary>Stops at the next line of the same function or of one it returns to ("next").</summary>
    Over,

    /// <summary>Stops at the next line of a function the stopped one returns to ("step out").</summary>
    Out,
}
