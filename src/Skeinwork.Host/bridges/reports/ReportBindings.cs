/*
 * Maps the members of FirebaseManager into a Lua state, so that scripts reach the one instance
 * through either of two global names. The wrappers turn nil strings into "" and a topic table into
 * a string array before the C# methods see them.
 */
using Skeinwork.Lua;

namespace Skeinwork.Bridges.Reports;

/// <summary>What scripts see of push messages, crash reports and analytics.</summary>
public static class ReportBindings
{
    /// <summary>
    /// Call once for each Lua state that needs these names, before its scripts use them.
    /// </summary>
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        // Instance is read through a lambda at each access, so registering does not itself create
        // or fix the singleton.
        lua.RegisterStatic("Singleton_FirebaseManager").StaticProperty("Instance", () => FirebaseManager.Instance).Register();
        lua.RegisterClass<FirebaseManager>("FirebaseManager")
            .StaticProperty("Instance", () => FirebaseManager.Instance)
            .Property("FireBaseToken", m => m.FireBaseToken, (m, v) => m.FireBaseToken = v ?? "")
            .Property("OnMessageReceived", m => m.OnMessageReceived, (m, f) => m.OnMessageReceived = Social.TavroFacebookManager.Replace(m.OnMessageReceived, f))
            .Property("AnalyticsEnabled", m => m.AnalyticsEnabled)
            .Property("IsConnected", m => m.IsConnected)
            .Property("IsReady", m => m.IsReady)
            .Method("GetFirebaseToken", (FirebaseManager m) => m.GetFirebaseToken())
            .Method("SubscribeTopic", (FirebaseManager m, string? topic) => m.SubscribeTopic(topic ?? ""))
            .Method("UnsubscribeTopic", (FirebaseManager m, string? topic) => m.UnsubscribeTopic(topic ?? ""))
            .Method("SubscribeToTopics", (FirebaseManager m, LuaTableRef? topics) => m.SubscribeToTopics(Texts(topics)))
            .Method("LogMessage", (FirebaseManager m, string? text) => m.LogMessage(text ?? ""))
            .Method("SetCustomKey", (FirebaseManager m, string? key, string? value) => m.SetCustomKey(key ?? "", value ?? ""))
            .Method("SetUserId", (FirebaseManager m, string? id) => m.SetUserId(id ?? ""))
            .Method("LogException", (FirebaseManager m, string? text) => m.LogException(text ?? ""))
            .Register();
    }

    /// <summary>
    /// Takes over the table reference and releases it even when a read throws, so callers must not
    /// use it afterwards. Nil gives an empty array, for which SubscribeToTopics does nothing.
    /// </summary>
    internal static string[] Texts(LuaTableRef? t)
    {
        if (t == null) return [];
        try
        {
            var list = new string[t.Length];
            // Lua counts from 1, so table entry 1 lands in list[0]. A nil entry becomes "" and
            // keeps its place.
            for (int i = 0; i < list.Length; i++) list[i] = t.Get<object>(i + 1)?.ToString() ?? "";
            return list;
        }
        finally
        {
            t.Release();
        }
    }
}
