namespace Skeinwork.Lua.Binding;

/// <summary>What a builder collected for one class table, before it is built in the state.</summary>
internal sealed class ClassDraft(string name, string? ns, Type? type)
{
    public string Name { get; } = name;
    public string? Namespace { get; } = ns;
    public Type? Type { get; } = type;
    public bool Placed { get; init; } = true;

    /// <summary>Instance methods and static functions by script name; several entries are overloads.</summary>
    public Dictionary<string, List<LuaCallback>> Functions { get; } = new();
    public List<LuaCallback> Constructors { get; } = new();
    public Dictionary<string, LuaCallback> Getters { get; } = new();
    public Dictionary<string, LuaCallback> Setters { get; } = new();
    public Dictionary<string, LuaCallback> StaticGetters { get; } = new();
    public Dictionary<string, LuaCallback> StaticSetters { get; } = new();

    /// <summary>A line saying what a member does, by its script name, for the reference and the editor files.</summary>
    public Dictionary<string, string> Descriptions { get; } = new();

    public void AddFunction(string name, LuaCallback cb)
    {
        if (!Functions.TryGetValue(name, out var list)) Functions[name] = list = new();
        list.Add(cb);
    }
}
