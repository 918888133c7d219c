using Skeinwork.Framework;
using Skeinwork.LuaHost;

namespace Skeinwork.Util;

public static partial class Util
{
    /// <summary>
    /// Calls module.func in the script state with the arguments; none, silently, when there is no Lua manager.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        var lua = AppFacade.Instance.GetManager<TavroLuaManager>(ManagerName.Lua);
        return lua?.CallFunction(module + "." + func, args);
    }

    /// <summary>A full collection of the script state and of the host's memory.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        AppFacade.Instance.GetManager<TavroLuaManager>(ManagerName.Lua)?.LuaGC();
    }
}
