using Skeinwork.Engine.Logging;
using Skeinwork.Engine.UI;
using Skeinwork.Lua;

namespace Skeinwork.Text;

/// <summary>
/// Converts Arabic typed into the text input on its object, then calls the script's function with the text
/// and the input after every change.
/// </summary>
public class RTLTextInput : RTLInputComponent
{
    public const string KindName = "RTLTextInput";

    /// <summary>Kept for scripts; the conversion does not consult it.</summary>
    public bool isToALB;

    /// <summary>Called with the input's text and the input after every change; may be empty.</summary>
    public LuaFunctionRef? callback;

    /// <summary>Stores the script function; one given earlier is let go.</summary>
    public void SetCallBack(LuaFunctionRef? function)
    {
        if (ReferenceEquals(function, callback)) return;
        callback?.Release();
        callback = function;
    }

    protected override void AfterChange(TextInput input)
    {
        var f = callback;
        if (f == null || f.IsReleased) return;
        try
        {
            f.Invoke(input.Value, input);
        }
        catch (LuaScriptException e)
        {
            Skeinwork.Lua.Binding.ScriptHandlers.Uncaught("RTLTextInput callback on " + Name, e);
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        callback?.Release();
        callback = null;
    }
}
