using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>
/// Calls a script function when the text input on its object is submitted and another when its text changes.
/// Every registration adds one more entry to the input's list, so the function runs once per registration.
/// </summary>
public sealed class UIInputEvent : Component
{
    public const string KindName = "UIInputEvent";

    private TextInput? _sign;
    private LuaTableRef? m_luaTable;
    private LuaFunctionRef? m_luaOnSubmitFuc;
    private LuaFunctionRef? m_luaOnChangeFuc;

    /// <summary>The text input on the object, or null while it has none.</summary>
    public TextInput? Input => _sign;

    protected override void OnCreate() => _sign = GetComponent<TextInput>();

    public void SetLuaTable(LuaTableRef? lt)
    {
        if (ReferenceEquals(lt, m_luaTable)) return;
        m_luaTable?.Release();
        m_luaTable = lt;
    }

    public void SetLuaOnSubmit(LuaFunctionRef? func)
    {
        Replace(ref m_luaOnSubmitFuc, func);
        AddSubmitEvent();
    }

    public void SetLuaOnChange(LuaFunctionRef? func)
    {
        Replace(ref m_luaOnChangeFuc, func);
        AddChangetEvent();
    }

    public void AddSubmitEvent() => FindInput("submit")?.OnSubmit.Add(_ => OnSubmitEvent());

    public void AddChangetEvent() => FindInput("change")?.OnChange.Add(_ => OnChangeEvent());

    public void OnSubmitEvent() => CallIfPresent(m_luaOnSubmitFuc);

    public void OnChangeEvent() => CallIfPresent(m_luaOnChangeFuc);

    private TextInput? FindInput(string what)
    {
        if (_sign == null || _sign.IsDestroyed) _sign = GetComponent<TextInput>();
        if (_sign == null) Log.Error("UIInputEvent on " + SceneObject.Name + ": no text input on the object, the " + what + " function is not registered");
        return _sign;
    }

    private static void CallIfPresent(LuaFunctionRef? f)
    {
        if (f is { IsLive: true }) f.Invoke();
    }

    private static void Replace(ref LuaFunctionRef? slot, LuaFunctionRef? func)
    {
        if (ReferenceEquals(slot, func)) return;
        slot?.Release();
        slot = func;
    }

    protected override void OnDestroyed()
    {
        m_luaOnSubmitFuc?.Release();
        m_luaOnChangeFuc?.Release();
        m_luaTable?.Release();
        (m_luaOnSubmitFuc, m_luaOnChangeFuc, m_luaTable) = (null, null, null);
    }

    protected override void OnCloned(Component source)
    {
        (m_luaOnSubmitFuc, m_luaOnChangeFuc, m_luaTable, _sign) = (null, null, null, GetComponent<TextInput>());
    }
}
