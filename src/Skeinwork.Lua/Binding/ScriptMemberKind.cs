namespace Skeinwork.Lua.Binding;

/// <summary>How a script reaches a registered member.</summary>
public enum ScriptMemberKind
{
    /// <summary>Class.New(...)</summary>
    Constructor,

    /// <summary>obj:Name(...)</summary>
    Method,

    /// <summary>Class.Name(...)</summary>
    Function,

    /// <summary>obj.name</summary>
    Property,

    /// <summary>Class.name</summary>
    StaticProperty,
}
