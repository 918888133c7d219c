using Skeinwork.Framework;
using Skeinwork.LuaHost;

namespace Skeinwork.Util;

public static partial class Util
{
    /// <summary>
    /// Calls module.func in the script state with the arguments; none, silently, when there is no Lua manager.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        LuaManager()?.CallFunction(FunctionName(module, func), args);

    // Typed forms: the same call without boxing the arguments, chosen by the compiler for one to three values.
    // Every call looks module.func up afresh, so a script that redefines it is heard from the next call on.
    public static object?[]? CallMethod<T1>(string module, string func, T1 a) =>
        LuaManager()?.LuaState?.CallFunction(FunctionName(module, func), a);

    public static object?[]? CallMethod<T1, T2>(string module, string func, T1 a, T2 b) =>
        LuaManager()?.LuaState?.CallFunction(FunctionName(module, func), a, b);

    public static object?[]? CallMethod<T1, T2, T3>(string module, string func, T1 a, T2 b, T3 c) =>
        LuaManager()?.LuaState?.CallFunction(FunctionName(module, func), a, b, c);

    private static int _cachedVersion = -1;
    private static TavroLuaManager? _cachedManager;
    private static string? _lastModule, _lastFunc, _lastName;

    /// <summary>The registered Lua manager, looked up again only when the registry changed.</summary>
    private static TavroLuaManager? LuaManager()
    {
        if (_cachedVersion != Facade.RegistryVersion || _cachedManager is { IsDestroyed: true })
        {
            _cachedManager = AppFacade.Instance.GetManager<TavroLuaManager>(ManagerName.Lua);
            _cachedVersion = Facade.RegistryVersion;
        }
        return _cachedManager;
    }

    /// <summary>module + "." + func, kept for the last pair so repeated calls make no new text.</summary>
    private static string FunctionName(string module, string func)
    {
        if (ReferenceEquals(module, _lastModule) && ReferenceEquals(func, _lastFunc)) return _lastName!;
        var name = module + "." + func;
        (_lastModule, _lastFunc, _lastName) = (module, func, name);
        return name;
    }

    /// <summary>A full collection of the host's memory (finalizers included), then of the script state.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        AppFacade.Instance.GetManager<TavroLuaManager>(ManagerName.Lua)?.LuaGC();
    }
}
