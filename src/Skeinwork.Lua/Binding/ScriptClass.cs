namespace Skeinwork.Lua.Binding;

/// <summary>
/// What one registration gave scripts: the table's name (inside the dotted namespace when given), the host type
/// behind it (none for tables of static functions), the registered class it copied members from, and its own members.
/// </summary>
public sealed record ScriptClass(string Name, string? Namespace, Type? HostType, string? BaseName, IReadOnlyList<ScriptMember> Members)
{
    /// <summary>The name a script writes: "Namespace.Name" or "Name".</summary>
    public string FullName => string.IsNullOrEmpty(Namespace) ? Name : Namespace + "." + Name;
}
