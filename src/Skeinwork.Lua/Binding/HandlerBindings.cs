using Skeinwork.Engine.UI;

namespace Skeinwork.Lua.Binding;

/// <summary>
/// Script functions as C# handlers, each call guarded and reported by name (<see cref="ScriptHandlers"/>), and the
/// AddX/SetX/RemoveX/ClearX methods and single-handler properties binding files give their classes.
/// </summary>
public static class HandlerBindings
{
    public static Action Call(LuaFunctionRef f, string name) => () => ScriptHandlers.Run(f, name, 0, static (f, _) => f.Invoke());

    public static Action<T> Call<T>(LuaFunctionRef f, string name) => v => ScriptHandlers.Run(f, name, v, static (f, v) => f.Invoke(v));

    public static Action<T1, T2> Call<T1, T2>(LuaFunctionRef f, string name) => (a, b) =>
        ScriptHandlers.Run(f, name, (a, b), static (f, ab) => f.Invoke(ab.a, ab.b));

    public static Action<T> Call<T, T1, T2>(LuaFunctionRef f, string name, Func<T, T1> first, Func<T, T2> second) => v =>
        ScriptHandlers.Run(f, name, (v, first, second), static (f, x) => f.Invoke(x.first(x.v), x.second(x.v)));

    /// <summary>AddName(fn), SetName(fn or nil), RemoveName(fn) and ClearName() for a widget's handler list.</summary>
    public static LuaClassBuilder<TC> Handlers<TC, T>(this LuaClassBuilder<TC> b, string name, Func<TC, EventList<T>> list, Func<LuaFunctionRef, Action<T>> make)
        where TC : class =>
        b.HandlerList<TC, Action<T>>(name, (c, d) => list(c).Add(d), (c, d) => list(c).Remove(d), make);

    public static LuaClassBuilder<TC> HandlerList<TC, TD>(this LuaClassBuilder<TC> b, string name, Action<TC, TD> attach, Action<TC, TD> detach, Func<LuaFunctionRef, TD> make)
        where TC : class where TD : Delegate
    {
        void Add(TC c, LuaFunctionRef? f)
        {
            if (f == null) throw new ArgumentException("Add" + name + " needs a function");
            ScriptHandlers.Add(c, name, f, make(f), d => attach(c, (TD)d), d => detach(c, (TD)d));
        }
        return b.Method("Add" + name, (TC c, LuaFunctionRef? f) => Add(c, f))
            .Method("Set" + name, (TC c, LuaFunctionRef? f) =>
            {
                ScriptHandlers.Clear(c, name);
                if (f != null) Add(c, f);
            })
            .Method("Remove" + name, (TC c, LuaFunctionRef? f) => ScriptHandlers.Remove(c, name, f))
            .Method("Clear" + name, (TC c) => ScriptHandlers.Clear(c, name));
    }

    /// <summary>A single-handler property: assigning a function replaces the old one, nil clears it.</summary>
    public static LuaClassBuilder<TC> Handler<TC, TD>(this LuaClassBuilder<TC> b, string name, Action<TC, TD?> assign, Func<LuaFunctionRef, TD> make)
        where TC : class where TD : Delegate =>
        b.Property(name, c => ScriptHandlers.First(c, name), (TC c, LuaFunctionRef? f) =>
        {
            ScriptHandlers.Clear(c, name);
            if (f != null) ScriptHandlers.Add(c, name, f, make(f), d => assign(c, (TD)d), _ => assign(c, null));
        });
}
