namespace Skeinwork.Framework;

/// <summary>
/// What the notification centre needs of a script table handle; the Lua layer's table handle provides it.
/// </summary>
public interface IScriptTableRef
{
    /// <summary>True while the handle still refers to a table in the script state.</summary>
    bool IsLive { get; }

    /// <summary>The table's own text, as the script runtime prints it.</summary>
    string ToString();
}
