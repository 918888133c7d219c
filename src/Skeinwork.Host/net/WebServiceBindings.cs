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
        lua.RegisterStatic("Singleton_HttpClient").StaticProperty("Instance", () => HttpClient.Instance)
            .Describe("Instance", "The HTTP client, nil before the framework made it.").Register();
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
            .Describe("Instance", "The HTTP client, nil before the framework made it.")
            .Describe("CanRequestMsg", "True while no queued task is running; the queue sets it.")
            .Describe("CurrentReqCor", "The queued task now running, nil when none.")
            .Describe("QueueCount", "How many tasks wait in the queue.")
            .Describe("StartWebGetRequestWithToken", "Starts a GET of url with the Token header token (when given) and body json (when given); f gets the answer's text, whatever its status (nothing without an answer); gives the task.")
            .Describe("StartWebPostRequestWithToken", "Starts a POST to url with the Token header token (when given) and body json (when given); f gets the answer's text, whatever its status (nothing without an answer); gives the task.")
            .Describe("StartWebPutRequestWithToken", "Starts a PUT to url with the Token header token (when given) and body json (when given); f gets the answer's text, whatever its status (nothing without an answer); gives the task.")
            .Describe("SendWebRequestWithToken", "Call with ':'. The request (action \"GET\" when nil) as a task not started: hand it to EnqueueRequest or StartTask.")
            .Describe("GetWebTexture", "An image download of url as a task not started; f gets the Texture, or nil.")
            .Describe("EnqueueRequest", "Queues a task; the queue runs one at a time. False (logged) when 1,024 already wait.")
            .Describe("ClearReqQueue", "Drops every task still waiting (the running one goes on).")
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
            .Describe("Instance", "The avatar manager in the scene, nil when none.")
            .Describe("path", "The folder avatars are cached in.")
            .Describe("CachedCount", "How many ranking avatars are kept in memory (512 at most).")
            .Describe("Create", "Starts over: an empty cache folder, no pending ranking entries, nothing in memory.")
            .Describe("ClearAllHeadTexture", "Deletes the cache folder with every avatar in it.")
            .Describe("GetUserHeadTexture", "As GetAsyncTexture, making the cache folder first.")
            .Describe("GetAsyncTexture", "User id's avatar from the cache, else downloaded from url and cached; f gets (lt, texture) or (texture), texture nil on failure.")
            .Describe("AddRankHeadInfo", "Adds a ranking entry: the avatar at url is to be shown on obj's texture widget.")
            .Describe("BeginLoadRankHead", "Downloads the ranking entries' avatars in turn and shows each on its object.")
            .Describe("StopCoroutines", "Stops the ranking download and forgets its entries.")
            .Describe("UnLoad", "Lets go of every ranking avatar kept in memory.")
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
        lua.RegisterStatic("Singleton_TavroLogManager").StaticProperty("Instance", () => TavroLogManager.Instance)
            .Describe("Instance", "The log file manager, nil before it is made.").Register();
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
            .Describe("Instance", "The log file manager, nil before it is made.")
            .Describe("LOG_URL", "The log service's base address; \"\" turns uploads off.")
            .Describe("IsOpenUploadLog", "Whether uploads are on.")
            .Describe("IsOpenWriteLog", "Whether the log is written to files (on by default).")
            .Describe("LogDirPath", "The folder of the log files.")
            .Describe("logFilePath", "The log file being written.")
            .Describe("mCurCal", "Files uploaded so far in the current upload.")
            .Describe("mUploadCount", "Files the current upload sends in all.")
            .Describe("LastTip", "The last message shown to the player about an upload.")
            .Describe("Initlize", "Opens a new log file and, when writing is on, starts writing the log to it.")
            .Describe("UploadAllLog", "Uploads every log file, then opens a new one.")
            .Describe("UploadCurLog", "Uploads the current log file, then opens a new one.")
            .Describe("UploadDayLog", "Uploads every log file whose path contains days (a date such as \"2024-03-05\").")
            .Describe("UploadLog", "Uploads one file of the log folder, when uploads are on.")
            .Register();
    }

    private static void RegisterPing(LuaState lua)
    {
        lua.RegisterStatic("Singleton_NetworkPing").StaticProperty("Instance", () => NetworkPing.Instance)
            .Describe("Instance", "The ping probe, nil before it is made.").Register();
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
            .Describe("Instance", "The ping probe, nil before it is made.")
            .Describe("mPingIP", "The address pinged.")
            .Describe("mPingValue", "The last round trip in milliseconds.")
            .Describe("mPingWaitTime", "How long one echo may take, in tenths of a second (20).")
            .Describe("mPingDelayTime", "Seconds between a measurement and the next ping (5).")
            .Describe("SetPingFunction", "Makes f the function called with each round trip in milliseconds; nil for none.")
            .Describe("SendPing", "Starts pinging over and over; a lost echo is retried without a call.")
            .Describe("StopPing", "Stops pinging and lets go of the function.")
            .Register();
    }
}
