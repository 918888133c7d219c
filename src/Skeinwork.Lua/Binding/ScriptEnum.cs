namespace Skeinwork.Lua.Binding;

/// <summary>A registered enum: a table of its names and numbers.</summary>
public sealed record ScriptEnum(string Name, string? Namespace, Type Type)
{
    public string FullName => string.IsNullOrEmpty(Namespace) ? Name : Namespace + "." + Name;
}
