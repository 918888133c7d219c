using Skeinwork.Framework;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>A script table as the notification centre holds it.</summary>
public sealed class ScriptTable(LuaTableRef table) : IScriptTableRef
{
    public LuaTableRef Table { get; } = table;

    public bool IsLive => Table.IsLive;

    public override string ToString() => Table.ToString() ?? "table";

    public override bool Equals(object? obj) => obj is ScriptTable t && t.Table.Equals(Table);

    public override int GetHashCode() => Table.GetHashCode();
}
