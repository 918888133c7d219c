namespace Skeinwork.Lua.Binding;

/// <summary>A registered member: its overloads for calls; its value type and whether scripts may set it for properties.</summary>
public sealed record ScriptMember(string Name, ScriptMemberKind Kind, IReadOnlyList<ScriptSignature> Overloads, Type? ValueType = null, bool Writable = false)
{
    /// <summary>What the member does, in one line, as its registration says; empty when it says nothing.</summary>
    public string Description { get; init; } = "";
}
