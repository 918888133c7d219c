/*
 * Exposes the FirebaseManager singleton to Lua. Register declares the script names and maps each
 * to a member of the manager, replacing nil text with an empty string on the way in; Texts
 * converts the topic list that SubscribeToTopics receives. The manager is looked up when a script
 * reads Instance, not when Register runs.
 */
using Skeinwork.Lua;

namespace Skeinwork.Bridges.Reports;

/// <summary>What scripts see of push messages, crash reports and analytics.</summary>
public static class ReportBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        // The same instance is offered under two names, this static one and the class below. Both
        // use a lambda, so registering before the manager exists does no harm: scripts read nil
        // until then.
        lua.RegisterStatic("Singleton_FirebaseManager").StaticProperty("Instance", () => FirebaseManager.Instance)
            .Describe("Instance", "The push and report manager, nil before it is made.").Register();
        // Entries with only a getter are read-only to scripts. Setting FireBaseToken to nil stores
        // "", which the manager treats as having no token yet, so topic changes made after that
        // wait for the next token. OnMessageReceived is set through Replace, which is given both
        // the old and the new function, and not by plain assignment.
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
            .Describe("Instance", "The push and report manager, nil before it is made.")
            .Describe("FireBaseToken", "This installation's push registration token, kept across runs.")
            .Describe("OnMessageReceived", "Called with (topic, title, text) for each push message that has a notification part; setting it replaces the one there.")
            .Describe("AnalyticsEnabled", "Whether analytics collection is on (switched on at start).")
            .Describe("IsConnected", "True while the push stream is open.")
            .Describe("IsReady", "True once the services are on: the check passed and crash reports are watched.")
            .Describe("GetFirebaseToken", "As FireBaseToken; \"\" before registration.")
            .Describe("SubscribeTopic", "Subscribes to push messages of topic.")
            .Describe("UnsubscribeTopic", "Stops push messages of topic.")
            .Describe("SubscribeToTopics", "Subscribes to each topic of a list in turn; a failure ends the run.")
            .Describe("LogMessage", "Adds text to the trail the next crash report carries.")
            .Describe("SetCustomKey", "Sets a key and value that crash reports carry.")
            .Describe("SetUserId", "Sets the player id crash reports carry.")
            .Describe("LogException", "Reports text as a handled error.")
            .Register();
    }

    /// <summary>
    /// Takes over the table reference and releases it, so the caller must not use it afterwards.
    /// </summary>
    internal static string[] Texts(LuaTableRef? t)
    {
        // Nil gives an empty array, which SubscribeToTopics finishes at once; a null array would
        // make it throw.
        if (t == null) return [];
        try
        {
            var list = new string[t.Length];
            // Lua lists start at 1, so element 0 comes from index 1. Values that are not text are
            // converted and missing ones become "": {"news", 7} gives "news" and "7".
            for (int i = 0; i < list.Length; i++) list[i] = t.Get<object>(i + 1)?.ToString() ?? "";
            return list;
        }
        finally
        {
            // Runs also when reading an element throws, so the reference is not left held.
            t.Release();
        }
    }
}
