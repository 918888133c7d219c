using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;

namespace Skeinwork.LuaHost;

/// <summary>
/// Adds script functions to the change and submit lists of the widgets on a transform's object. Each call adds one
/// more entry; an object without the widget gets nothing. The entry keeps the function for the widget's lifetime; a
/// handler that fails is logged and the widget's other entries still run.
/// </summary>
public static class UIEvent
{
    public static void AddUIToggleValueChange(Transform? tf, object? func) =>
        Register<Toggle>("AddUIToggleValueChange", tf, func, (t, f) => t.OnChange.Add(v => ScriptHandlers.Run(f, "AddUIToggleValueChange", v, (fn, a) => fn.Invoke(a))));

    public static void AddUISliderOnValueChange(Transform? tf, object? func) =>
        Register<Slider>("AddUISliderOnValueChange", tf, func, (s, f) => s.OnChange.Add(v => ScriptHandlers.Run(f, "AddUISliderOnValueChange", v, (fn, a) => fn.Invoke(a))));

    public static void AddUIInputOnValueChange(Transform? tf, object? func) =>
        Register<TextInput>("AddInputFieldOnValueChange", tf, func, (i, f) => i.OnChange.Add(_ => ScriptHandlers.Run(f, "AddInputFieldOnValueChange", i.Value, (fn, a) => fn.Invoke(a))));

    public static void AddUIInputOnSubmit(Transform? tf, object? func) =>
        Register<TextInput>("AddUIInputOnSubmit", tf, func, (i, f) => i.OnSubmit.Add(_ => ScriptHandlers.Run(f, "AddUIInputOnSubmit", i.Value, (fn, a) => fn.Invoke(a))));

    public static void AddUIPopupListOnChange(Transform? tf, object? func) =>
        Register<PopupList>("AddUIPopupListOnChange", tf, func, (p, f) => p.OnChange.Add(sel => ScriptHandlers.Run(f, "AddUIPopupListOnChange", sel, (fn, a) => fn.Invoke(a.Text, a.Data))));

    private static void Register<T>(string name, Transform? tf, object? func, Action<T, LuaFunctionRef> add) where T : Component
    {
        try
        {
            if (tf == null) throw new ArgumentNullException(nameof(tf), "no transform given");
            if (func is not LuaFunctionRef f)
            {
                (func as LuaHandle)?.Release();
                throw new ArgumentException("the handler is " + (func == null ? "nil" : func.GetType().Name) + ", not a function", nameof(func));
            }
            var widget = tf.SceneObject.GetComponent<T>();
            if (widget == null) return;
            add(widget, f);
        }
        catch (Exception e)
        {
            Log.Error("function " + name + " is error: " + e);
        }
    }
}
