using System.Numerics;
using Skeinwork.Engine.Scene;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost;

/// <summary>The event listeners as scripts see them; scripts add them by kind name (obj:AddComponent("TouchLuaListener")).</summary>
public static class ListenerBindings
{
    public static void Register(LuaState lua)
    {
        lua.RegisterCallback<VoidDelegate>(f => new VoidDelegate(f.Invoke), "VoidDelegate", HostBindings.Namespace);
        lua.RegisterCallback<ObjectDelegate>(f => new ObjectDelegate(f.Invoke<object?>), "ObjectDelegate", HostBindings.Namespace);

        lua.RegisterClass<LuaListener>("LuaListener")
            .Property("luaTable", l => l.LuaTable)
            .Method("SetLuaTable", (LuaListener l, LuaTableRef? t) => l.SetLuaTable(t))
            .Register();
        lua.RegisterClass<LuaBaseListener>("LuaBaseListener").Register();
        lua.RegisterClass<LuaCollideListener>("LuaCollideListener")
            .Method("SetUpdateEnable", (LuaCollideListener l, bool v) => l.SetUpdateEnable(v))
            .Method("SetCallLuaCollision", (LuaCollideListener l, bool v) => l.SetCallLuaCollision(v))
            .Method("SetCallLuaTrigger", (LuaCollideListener l, bool v) => l.SetCallLuaTrigger(v))
            .Register();
        lua.RegisterClass<TouchLuaListener>("TouchLuaListener")
            .Property("dragTime", l => l.DragTime)
            .Method("ResetDragingTime", (TouchLuaListener l) => l.ResetDragingTime())
            .Method("CallLuaTableMethod", (TouchLuaListener l, string func, Vector3 ve, float dragTime) => l.CallLuaTableMethod(func, ve, dragTime))
            .Register();
        lua.RegisterClass<BecameListener>("BecameListener").Register();

        lua.RegisterClass<UIInputEvent>("UIInputEvent")
            .Method("SetLuaTable", (UIInputEvent e, LuaTableRef? t) => e.SetLuaTable(t))
            .Method("SetLuaOnSubmit", (UIInputEvent e, LuaFunctionRef? f) => e.SetLuaOnSubmit(f))
            .Method("SetLuaOnChange", (UIInputEvent e, LuaFunctionRef? f) => e.SetLuaOnChange(f))
            .Method("AddSubmitEvent", (UIInputEvent e) => e.AddSubmitEvent())
            .Method("AddChangetEvent", (UIInputEvent e) => e.AddChangetEvent())
            .Method("OnSubmitEvent", (UIInputEvent e) => e.OnSubmitEvent())
            .Method("OnChangeEvent", (UIInputEvent e) => e.OnChangeEvent())
            .Register();

        lua.RegisterStatic("UIEvent")
            .Static("AddUIToggleValueChange", (Transform? tf, object? f) => UIEvent.AddUIToggleValueChange(tf, f))
            .Static("AddUISliderOnValueChange", (Transform? tf, object? f) => UIEvent.AddUISliderOnValueChange(tf, f))
            .Static("AddUIInputOnValueChange", (Transform? tf, object? f) => UIEvent.AddUIInputOnValueChange(tf, f))
            .Static("AddUIInputOnSubmit", (Transform? tf, object? f) => UIEvent.AddUIInputOnSubmit(tf, f))
            .Static("AddUIPopupListOnChange", (Transform? tf, object? f) => UIEvent.AddUIPopupListOnChange(tf, f))
            .Register();

        lua.RegisterClass<AnimationLuaEvent>("AnimationLuaEvent")
            .Property("LuaScriptName", e => e.LuaScriptName)
            .Property("LuaFuncs", e => e.LuaFuncs)
            .Register();

        lua.RegisterClass<AnimEvent>("AnimEvent")
            .Property("animName", e => e.animName)
            .Property("animEventname", e => e.animEventname)
            .Property("arg0", e => e.arg0)
            .Register();
        lua.RegisterClass<AnimEventListener>("AnimEventListener", HostBindings.Namespace)
            .Static("Get", (SceneObject? go) => AnimEventListener.Get(go))
            .Property("EMPTY_ARG", l => l.EMPTY_ARG)
            .Method("GetAnimEventName", (AnimEventListener l, string animName, float time, object? arg0) => l.GetAnimEventName(animName, time, arg0))
            .Method("AddEvent", (AnimEventListener l, string animName, float time, VoidDelegate cb) => l.AddEvent(animName, time, cb))
            .Method("AddEventWithParam", (AnimEventListener l, string animName, float time, ObjectDelegate cb, object? arg0) => l.AddEventWithParam(animName, time, cb, arg0))
            .Method("RemoveEvent", (AnimEventListener l, string animName) => l.RemoveEvent(animName))
            .Method("RemoveEvent", (AnimEventListener l, string animName, float time) => l.RemoveEvent(animName, time))
            .Method("OnAnimEvent", (AnimEventListener l, string? name) => l.OnAnimEvent(name))
            .Method("Print", (AnimEventListener l) => l.Print())
            .Register();
    }
}
