using System.Collections;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Lua;
using Skeinwork.LuaHost;

namespace Skeinwork.Net;

/// <summary>What scripts see of the web services: the HTTP client, avatars, the log files and the ping probe.</summary>
public static class WebServiceBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        RegisterHttpClient(lua);
        RegisterHeadManager(lua);
        RegisterLogManager(lua);
        RegisterPing(lua);
    }

    private static void RegisterHttpClient(LuaState lua)
    {
        lua.RegisterStatic("Singleton_HttpClient").StaticProperty("Instance", () => HttpClient.Instance).Register();
        lua.RegisterClass<HttpClient>(nameof(HttpClient))
            .StaticProperty("Instance", () => HttpClient.Instance)
            .Property("CanRequestMsg", c => c.CanRequestMsg, (c, v) => c.CanRequestMsg = v)
            .Property("CurrentReqCor", c => c.CurrentReqCor)
            .Property("QueueCount", c => c.HttpRequstQueue.Count)
            .Method("StartWebGetRequestWithToken", (HttpClient c, string? url, string? token, string? json, LuaFunctionRef? f) =>
                c.StartWebGetRequestWithToken(ScriptSandbox.NetworkAddress(url, "HttpClient"), token, json, ScriptCallbacks.Once<string>(f)))
            .Method("StartWebPostRequestWithToken", (HttpClient c, string? url, string? token, string? json, LuaFunctionRef? f) =>
                c.StartWebPostRequestWithToken(ScriptSandbox.NetworkAddress(url, "HttpClient"), token, json, ScriptCallbacks.Once<string>(f)))
            .Method("StartWebPutRequestWithToken", (HttpClient c, string? url, string? token, string? json, LuaFunctionRef? f) =>
                c.StartWebPutRequestWithToken(ScriptSandbox.NetworkAddress(url, "HttpClient"), token, json, ScriptCallbacks.Once<string>(f)))
            .RawMethod("SendWebRequestWithToken", SendWebRequestWithToken, typeof(System.Collections.IEnumerator),
                new("url", typeof(string)), new("token", typeof(string), true), new("dataJson", typeof(string), true),
                new("callBack", typeof(LuaFunctionRef), true), new("action", typeof(string), true))
            .Method("GetWebTexture", (HttpClient c, string? url, LuaFunctionRef? f) => c.GetWebTexture(ScriptSandbox.NetworkAddress(url, "HttpClient.GetWebTexture"), ScriptCallbacks.Once<Texture?>(f)))
            .Method("EnqueueRequest", (HttpClient c, IEnumerator task) => c.EnqueueRequest(task))
            .Method("ClearReqQueue", (HttpClient c) => c.ClearReqQueue())
            .Register();
    }

    /// <summary>client:SendWebRequestWithToken(url, token, dataJson, callBack, action) → the task, not started.</summary>
    private static int SendWebRequestWithToken(LuaState state, IntPtr L)
    {
        var client = state.ToObject(L, 1) as HttpClient ?? throw new ArgumentException("call SendWebRequestWithToken on the HttpClient with ':'");
        var url = ScriptSandbox.NetworkAddress(state.ToObject(L, 2) as string, "HttpClient");
        var token = state.ToObject(L, 3) as string;
        var json = state.ToObject(L, 4) as string;
        var f = state.ToObject(L, 5) as LuaFunctionRef;
        var action = state.ToObject(L, 6) as string ?? "GET";
        state.Push(L, client.SendWebRequestWithToken(url, token, json, ScriptCallbacks.Once<string>(f), action));
        return 1;
    }

    private static void RegisterHeadManager(LuaState lua)
    {
        lua.RegisterClass<TavroHeadManager>(nameof(TavroHeadManager))
            .StaticProperty("Instance", () => TavroHeadManager.Instance)
            .Property("path", m => m.path)
            .Property("CachedCount", m => m.mHeadList.Count)
            .Method("Create", (TavroHeadManager m) => m.Create())
            .Method("ClearAllHeadTexture", (TavroHeadManager m) => m.ClearAllHeadTexture())
            .Method("GetUserHeadTexture", (TavroHeadManager m, int id, string? url, object? lt, LuaFunctionRef? f) => m.GetUserHeadTexture(id, ScriptSandbox.NetworkAddress(url, "GetUserHeadTexture"), lt, Avatar(lt, f)))
            .Method("GetAsyncTexture", (TavroHeadManager m, int id, string? url, object? lt, LuaFunctionRef? f) => m.GetAsyncTexture(id, ScriptSandbox.NetworkAddress(url, "GetAsyncTexture"), lt, Avatar(lt, f)))
            .Method("AddRankHeadInfo", (TavroHeadManager m, string? url, object? obj) => m.AddRankHeadInfo(ScriptSandbox.NetworkAddress(url, "AddRankHeadInfo"), obj switch
            {
                SceneObject o => o,
                Component c => c.SceneObject,
                _ => null,
            }))
            .Method("BeginLoadRankHead", (TavroHeadManager m) => m.BeginLoadRankHead())
            .Method("StopCoroutines", (TavroHeadManager m) => m.StopCoroutines())
            .Method("UnLoad", (TavroHeadManager m) => m.UnLoad())
            .Register();
    }

    /// <summary>
    /// The avatar's function gets (lt, texture) when a table was given, else (texture), texture nil when the avatar
    /// could not be had; then both handles go.
    /// </summary>
    private static Action<object?, Texture?>? Avatar(object? lt, LuaFunctionRef? f)
    {
        if (f == null) return null;
        bool withTable = lt != null;
        return (table, texture) =>
        {
            try
            {
                if (f.IsReleased || f.State.IsDisposed) return;
                if (withTable) f.Call(table, texture);
                else f.Call(texture);
            }
            finally
            {
                f.Release();
                (table as LuaTableRef)?.Release();
            }
        };
    }

    private static void RegisterLogManager(LuaState lua)
    {
        lua.RegisterStatic("Singleton_TavroLogManager").StaticProperty("Instance", () => TavroLogManager.Instance).Register();
        lua.RegisterClass<TavroLogManager>(nameof(TavroLogManager))
            .StaticProperty("Instance", () => TavroLogManager.Instance)
            .Field("LOG_URL", m => m.LOG_URL, (m, v) => m.LOG_URL = v ?? "")
            .Field("IsOpenUploadLog", m => m.IsOpenUploadLog, (m, v) => m.IsOpenUploadLog = v)
            .Field("IsOpenWriteLog", m => m.IsOpenWriteLog, (m, v) => m.IsOpenWriteLog = v)
            .Property("LogDirPath", m => m.LogDirPath)
            .Property("logFilePath", m => m.logFilePath)
            .Property("mCurCal", m => m.mCurCal)
            .Property("mUploadCount", m => m.mUploadCount)
            .Property("LastTip", m => m.LastTip)
            .Method("Initlize", (TavroLogManager m) => m.Initlize())
            .Method("UploadAllLog", (TavroLogManager m) => m.UploadAllLog())
            .Method("UploadCurLog", (TavroLogManager m) => m.UploadCurLog())
            .Method("UploadDayLog", (TavroLogManager m, string? days) => m.UploadDayLog(days ?? ""))
            .Method("UploadLog", (TavroLogManager m, string? path) => m.UploadLog(path ?? ""))
            .Register();
    }

    private static void RegisterPing(LuaState lua)
    {
        lua.RegisterStatic("Singleton_NetworkPing").StaticProperty("Instance", () => NetworkPing.Instance).Register();
        lua.RegisterClass<NetworkPing>(nameof(NetworkPing))
            .StaticProperty("Instance", () => NetworkPing.Instance)
            .Field("mPingIP", p => p.mPingIP, (p, v) => p.mPingIP = v ?? "")
            .Field("mPingValue", p => p.mPingValue, (p, v) => p.mPingValue = v)
            .Field("mPingWaitTime", p => p.mPingWaitTime, (p, v) => p.mPingWaitTime = v)
            .Field("mPingDelayTime", p => p.mPingDelayTime, (p, v) => p.mPingDelayTime = v)
            .Method("SetPingFunction", (NetworkPing p, LuaFunctionRef? f) => p.SetPingFunction(
                f == null ? null : ms =>
                {
                    if (!f.IsReleased && !f.State.IsDisposed) f.Call(ms);
                },
                f == null ? null : f.Release))
            .Method("SendPing", (NetworkPing p) => p.SendPing())
            .Method("StopPing", (NetworkPing p) => p.StopPing())
            .Register();
    }
}
