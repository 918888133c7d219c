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
            .Describe("luaTable", "The table whose functions the object's events call, nil when none.")
            .Describe("SetLuaTable", "Binds t (nil unbinds): each event calls t:Name(...) when t has that function.")
            .Register();
        lua.RegisterClass<LuaBaseListener>("LuaBaseListener").Register();
        lua.RegisterClass<LuaCollideListener>("LuaCollideListener")
            .Method("SetUpdateEnable", (LuaCollideListener l, bool v) => l.SetUpdateEnable(v))
            .Method("SetCallLuaCollision", (LuaCollideListener l, bool v) => l.SetCallLuaCollision(v))
            .Method("SetCallLuaTrigger", (LuaCollideListener l, bool v) => l.SetCallLuaTrigger(v))
            .Describe("SetUpdateEnable", "Whether the table's Update runs each frame.")
            .Describe("SetCallLuaCollision", "Whether contacts call the table's OnCollisionEnter/Stay/Exit (and their 2D forms).")
            .Describe("SetCallLuaTrigger", "Whether trigger volumes call the table's OnTriggerEnter/Stay/Exit (and their 2D forms).")
            .Register();
        lua.RegisterClass<TouchLuaListener>("TouchLuaListener")
            .Property("dragTime", l => l.DragTime)
            .Method("ResetDragingTime", (TouchLuaListener l) => l.ResetDragingTime())
            .Method("CallLuaTableMethod", (TouchLuaListener l, string func, Vector3 ve, float dragTime) => l.CallLuaTableMethod(func, ve, dragTime))
            .Describe("dragTime", "Seconds the current press has been moving (a touch) or held (the mouse).")
            .Describe("ResetDragingTime", "Sets dragTime back to 0.")
            .Describe("CallLuaTableMethod", "Calls the table's function func with a screen position ve and a drag time, as a touch does.")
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
            .Describe("SetLuaTable", "The table the functions are called with, first.")
            .Describe("SetLuaOnSubmit", "Makes f the submit function and adds one more call of it to the text input's submit list.")
            .Describe("SetLuaOnChange", "Makes f the change function and adds one more call of it to the text input's change list.")
            .Describe("AddSubmitEvent", "Adds one more call of the submit function to the text input's submit list.")
            .Describe("AddChangetEvent", "Adds one more call of the change function to the text input's change list.")
            .Describe("OnSubmitEvent", "Calls the submit function now, when there is one.")
            .Describe("OnChangeEvent", "Calls the change function now, when there is one.")
            .Register();

        lua.RegisterStatic("UIEvent")
            .Static("AddUIToggleValueChange", (Transform? tf, object? f) => UIEvent.AddUIToggleValueChange(tf, f))
            .Static("AddUISliderOnValueChange", (Transform? tf, object? f) => UIEvent.AddUISliderOnValueChange(tf, f))
            .Static("AddUIInputOnValueChange", (Transform? tf, object? f) => UIEvent.AddUIInputOnValueChange(tf, f))
            .Static("AddUIInputOnSubmit", (Transform? tf, object? f) => UIEvent.AddUIInputOnSubmit(tf, f))
            .Static("AddUIPopupListOnChange", (Transform? tf, object? f) => UIEvent.AddUIPopupListOnChange(tf, f))
            .Describe("AddUIToggleValueChange", "Adds f to the change list of the Toggle of tf's object, once more per call; nothing without the widget.")
            .Describe("AddUISliderOnValueChange", "Adds f to the change list of the Slider of tf's object, once more per call; nothing without the widget.")
            .Describe("AddUIInputOnValueChange", "Adds f to the change list of the TextInput of tf's object, once more per call; nothing without the widget.")
            .Describe("AddUIInputOnSubmit", "Adds f to the submit list of the TextInput of tf's object, once more per call; nothing without the widget.")
            .Describe("AddUIPopupListOnChange", "Adds f to the change list of the PopupList of tf's object, once more per call; nothing without the widget.")
            .Register();

        lua.RegisterClass<AnimationLuaEvent>("AnimationLuaEvent")
            .Property("LuaScriptName", e => e.LuaScriptName)
            .Property("LuaFuncs", e => e.LuaFuncs)
            .Describe("LuaScriptName", "The script module whose functions the clip events AniActionOne to AniActionTen call.")
            .Describe("LuaFuncs", "The function of each event slot, slot 1 first (0-based; :ToTable() gives a Lua list).")
            .Register();

        lua.RegisterClass<AnimEvent>("AnimEvent")
            .Property("animName", e => e.animName)
            .Property("animEventname", e => e.animEventname)
            .Property("arg0", e => e.arg0)
            .Describe("animName", "The clip the event is on.")
            .Describe("animEventname", "The event's key: clip, time and argument.")
            .Describe("arg0", "The argument its callbacks get, nil for none.")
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
            .Describe("Get", "go's listener, added when missing; nil for nil.")
            .Describe("EMPTY_ARG", "Stands for \"no argument\" in event keys.")
            .Describe("GetAnimEventName", "The key of an event of clip animName at time with argument arg0.")
            .Describe("AddEvent", "Calls cb when clip animName reaches time (seconds); false, logged, when the object has no such clip.")
            .Describe("AddEventWithParam", "Calls cb(arg0) when clip animName reaches time (seconds); false when the object has no such clip.")
            .Describe("RemoveEvent", "Drops every event of clip animName, or only those at time (0.5 also takes 0.55).")
            .Describe("OnAnimEvent", "Runs the callbacks of the event key name, as the clip does.")
            .Describe("Print", "Logs every event key.")
            .Register();
    }
}
