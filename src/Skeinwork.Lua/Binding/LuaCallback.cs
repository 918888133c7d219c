namespace Skeinwork.Lua.Binding;

/// <summary>One host function reachable from scripts; invoked through the shared native trampoline.</summary>
internal abstract class LuaCallback
{
    internal LuaState State = null!;

    /// <summary>Slot in the callback table once pushed; 0 before. Pushing again reuses it.</summary>
    internal int Id;

    /// <summary>Shown in argument errors ("Class.Member").</summary>
    internal string Name = "?";

    /// <summary>The host function behind the call (its parameters name and type the script's arguments); null for raw calls.</summary>
    internal virtual Delegate? Function => null;

    /// <summary>Whether the call takes the object as its first argument (obj:Method(...)).</summary>
    internal virtual bool IsInstance => false;

    /// <summary>How many values a call leaves: 0, 1, or -1 for any number.</summary>
    internal virtual int Results => -1;

    /// <summary>Reads arguments from L (the calling thread's stack), pushes results, returns their count.</summary>
    internal abstract int Invoke(IntPtr L);

    /// <summary>Whether n arguments of the Lua types on the stack suit this overload.</summary>
    internal virtual bool Matches(IntPtr L, int n) => true;
}
