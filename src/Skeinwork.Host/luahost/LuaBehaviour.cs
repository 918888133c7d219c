using Skeinwork.Lua.Binding;
using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Framework;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>
/// Gives a scene object a script-side body: forwards its life cycle to a script table (or, without one, to the
/// global table named like the object), registers script functions as click and press handlers of its widgets,
/// and offers scripts small scene utilities (in <see cref="LuaBehaviour"/>'s other part).
/// </summary>
public sealed partial class LuaBehaviour : Base
{
    private TavroLuaManager? m_LuaMgr;

    private TavroLuaManager? TavroLuaManager => Refresh(ref m_LuaMgr, ManagerName.Lua);

    public const string KindName = "LuaBehaviour";

    /// <summary>Where the click sound is taken from at creation.</summary>
    public const string ClickAudioPath = "Audios/buttonClickAudio";

    private LuaTableRef? m_luaTable;

    /// <summary>Click and press functions by the instance id of the widget's object; clicks and presses share it.</summary>
    private readonly Dictionary<int, Registration> buttons = new();

    private AudioSource? buttonClickAS;

    /// <summary>
    /// The global table that receives the calls while no table is set; the object's name when empty. Templates
    /// set it to bind an object to a table of another name.
    /// </summary>
    public string LuaName { get; set; } = "";

    /// <summary>The table receiving the life-cycle calls, or null.</summary>
    public LuaTableRef? LuaTable => m_luaTable;

    /// <summary>The click sound's source; null when the scene has none.</summary>
    public AudioSource? ClickSound => buttonClickAS;

    /// <summary>Objects with a registered click or press function.</summary>
    public int RegisteredCount => buttons.Count;

    private string GlobalName => LuaName.Length > 0 ? LuaName : SceneObject.Name;

    /// <summary>Sets the table; the component holds it from now on and lets go of an earlier one.</summary>
    public void OnInit(LuaTableRef? lt)
    {
        if (ReferenceEquals(lt, m_luaTable)) return;
        m_luaTable?.Release();
        m_luaTable = lt;
    }

    protected override void OnCreate()
    {
        CallLifeCycle("Awake", SceneObject, global: true);
        buttonClickAS = World.Find(ClickAudioPath, includeInactive: true)?.GetComponent<AudioSource>();
    }

    protected override void OnStart() => CallLifeCycle("Start", this, global: true);

    protected override void OnUpdate() => CallFrame("Update");

    protected override void OnFixedUpdate() => CallFrame("FixedUpdate");

    protected override void OnLateUpdate() => CallFrame("LateUpdate");

    protected override void OnDestroyed()
    {
        // At quit the scripts' state may be closed before the objects go: nothing is left to call then.
        var state = TavroLuaManager?.LuaState;
        if (state is { IsDisposed: false } && m_luaTable is not { IsLive: false }) CallLifeCycle("OnDestroy", SceneObject, global: true);
        ClearClick();
        ClearPress();
        m_luaTable?.Release();
        m_luaTable = null;
        // The released handles are freed on the next tick and the script collector steps every frame: no full
        // collection here, which many objects closing at once would each pay for.
    }

    /// <summary>A per-frame call: looked up afresh in the table each time; nothing without a table or function.</summary>
    private void CallFrame(string name)
    {
        var table = m_luaTable;
        if (table == null || table.IsReleased) return;
        try
        {
            table.InvokeSelfField(name);
        }
        catch (LuaScriptException e)
        {
            ScriptHandlers.Uncaught("LuaBehaviour " + SceneObject.Name + "." + name, e);
        }
    }

    private void CallLifeCycle<T>(string name, T argument, bool global)
    {
        var table = m_luaTable;
        try
        {
            if (table != null && !table.IsReleased)
            {
                var f = table.GetFunction(name);
                if (f == null) return;
                try
                {
                    f.Invoke(table, argument);
                }
                finally
                {
                    f.Release();
                }
            }
            else if (global)
            {
                CallGlobal(name, argument);
            }
        }
        catch (LuaScriptException e)
        {
            ScriptHandlers.Uncaught("LuaBehaviour " + SceneObject.Name + "." + name, e);
        }
    }

    /// <summary>
    /// Calls name(argument) of the global table named like the object. An object without such a table or function
    /// is skipped silently, as a table without the function is.
    /// </summary>
    private void CallGlobal<T>(string name, T argument)
    {
        var state = TavroLuaManager?.LuaState;
        if (state == null) return;
        using var table = state.GetTable(GlobalName);
        if (table == null) return;
        var f = table.GetFunction(name);
        if (f == null) return;
        try
        {
            f.Invoke(argument);
        }
        finally
        {
            f.Release();
        }
    }

    public void AddClick(SceneObject? go, LuaFunctionRef? luafunc, bool notPlaySound = false) => AddClick(go, luafunc, null, notPlaySound);

    /// <summary>
    /// Registers <paramref name="luafunc"/> for clicks on <paramref name="go"/>, called as luafunc(lt, go) with a
    /// table, else luafunc(go), after the click sound unless <paramref name="notPlaySound"/>. A second registration
    /// for the same object fails and leaves the first in place.
    /// </summary>
    public void AddClick(SceneObject? go, LuaFunctionRef? luafunc, LuaTableRef? lt, bool notPlaySound = false)
    {
        if (go == null || luafunc == null) return;
        var entry = Register(go, luafunc, lt, "click");
        EventListener.Get(go).OnClickHandler = obj =>
        {
            // A function removed since (RemoveClick, ClearClick) or replaced by another registration is not called.
            if (!IsCurrent(obj, entry)) return;
            if (!notPlaySound && buttonClickAS != null && !buttonClickAS.IsDestroyed) buttonClickAS.Play();
            Call(entry, obj, null);
        };
    }

    public void AddPress(SceneObject? go, LuaFunctionRef? luafunc) => AddPress(go, luafunc, null);

    /// <summary>Registers <paramref name="luafunc"/> for press and release on <paramref name="go"/>: luafunc([lt,] go, pressed).</summary>
    public void AddPress(SceneObject? go, LuaFunctionRef? luafunc, LuaTableRef? lt)
    {
        if (go == null || luafunc == null) return;
        var entry = Register(go, luafunc, lt, "press");
        EventListener.Get(go).OnPressHandler = (obj, pressed) =>
        {
            if (IsCurrent(obj, entry)) Call(entry, obj, pressed);
        };
    }

    public void RemoveClick(SceneObject? go)
    {
        if (go == null) return;
        if (buttons.Remove(go.Id, out var entry)) entry.Release();
    }

    public void RemovePress(SceneObject? go) => RemoveClick(go);

    /// <summary>Lets go of every click and press function (the two share one map).</summary>
    public void ClearClick()
    {
        foreach (var entry in buttons.Values) entry.Release();
        buttons.Clear();
    }

    public void ClearPress() => ClearClick();

    private Registration Register(SceneObject go, LuaFunctionRef luafunc, LuaTableRef? lt, string what)
    {
        var entry = new Registration(luafunc, lt);
        if (!buttons.TryAdd(go.Id, entry))
        {
            entry.Release();
            throw new ArgumentException("LuaBehaviour " + SceneObject.Name + ": '" + go.Name + "' already has a click or press function; the " + what + " function was not added");
        }
        return entry;
    }

    private bool IsCurrent(SceneObject obj, Registration entry) =>
        !IsDestroyed && buttons.TryGetValue(obj.Id, out var current) && ReferenceEquals(current, entry);

    private void Call(Registration entry, SceneObject go, bool? pressed)
    {
        try
        {
            var table = entry.Table;
            if (pressed is bool p)
            {
                if (table != null) entry.Func.Invoke(table, go, p);
                else entry.Func.Invoke(go, p);
            }
            else if (table != null) entry.Func.Invoke(table, go);
            else entry.Func.Invoke(go);
        }
        catch (LuaScriptException e)
        {
            ScriptHandlers.Uncaught("LuaBehaviour " + SceneObject.Name + ": the handler of '" + go.Name + "'", e);
        }
    }

    /// <summary>A registered function with the table it is called on.</summary>
    private sealed class Registration(LuaFunctionRef func, LuaTableRef? table)
    {
        public LuaFunctionRef Func { get; } = func;

        public LuaTableRef? Table { get; } = table;

        public void Release()
        {
            Func.Release();
            Table?.Release();
        }
    }
}
