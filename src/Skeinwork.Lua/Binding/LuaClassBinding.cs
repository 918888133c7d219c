namespace Skeinwork.Lua.Binding;

/// <summary>A built class: registry references of its instance metatable and member tables.</summary>
public sealed class LuaClassBinding
{
    internal LuaClassBinding(Type? type, string name, int metatableRef, int classRef, int gettersRef, int settersRef, bool hasGetters)
    {
        Type = type;
        Name = name;
        MetatableRef = metatableRef;
        ClassRef = classRef;
        GettersRef = gettersRef;
        SettersRef = settersRef;
        HasGetters = hasGetters;
    }

    public Type? Type { get; }
    public string Name { get; }
    internal int MetatableRef { get; }
    internal int ClassRef { get; }
    internal int GettersRef { get; }
    internal int SettersRef { get; }
    internal bool HasGetters { get; }
}
