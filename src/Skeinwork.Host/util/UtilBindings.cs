using System.Collections;
using System.Globalization;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using Skeinwork.LuaHost;
using U = Skeinwork.Util.Util;

namespace Skeinwork.Util;

/// <summary>
/// Skeinwork.Util and PrefsStoreX for the scripts. The script functions keep their own names and argument orders;
/// where a host form takes a delegate, a script passes a Lua function.
/// </summary>
public static class UtilBindings
{
    public static void Register(LuaState lua)
    {
        var util = lua.RegisterStatic("Util", HostBindings.Namespace)
            .StaticProperty("DataPath", () => U.DataPath)
            .StaticProperty("RawPath", () => U.RawPath)
            .StaticProperty("streamingAssetsPathWWW", () => U.streamingAssetsPathWWW)
            .StaticProperty("Key_URLEncrypt", () => U.Key_URLEncrypt, v => U.Key_URLEncrypt = v)
            .Static("AppContentPath", () => U.AppContentPath())
            .Static("md5", (string s) => U.md5(s))
            .Static("md5file", (string path) => U.md5file(ScriptSandbox.ReadablePath(path, "Util.md5file")));
        Numbers(util);
        Texts(util);
        Hashing(util);
        Scene(util);
        Device(util);
        Animations(util);
        util.Register();

        lua.RegisterClass<Hashtable>("Hashtable")
            .Constructor(() => new Hashtable())
            .Property("Count", h => h.Count)
            .Method("Add", (Hashtable h, object k, object? v) => h.Add(k, v))
            .Method("Set", (Hashtable h, object k, object? v) => { h[k] = v; })
            .Method("Get", (Hashtable h, object k) => h[k])
            .Method("ContainsKey", (Hashtable h, object k) => h.ContainsKey(k))
            .Method("Remove", (Hashtable h, object k) => h.Remove(k))
            .Method("Clear", (Hashtable h) => h.Clear())
            .Register();

        RegisterPrefs(lua);
    }

    private static void Numbers(LuaStaticClassBuilder b) => b
        .Static("Int", (object o) => U.Int(o))
        .Static("Float", (object o) => U.Float(o))
        .Static("Long", (object o) => U.Long(o))
        // Whole bounds take the integer form (max exclusive), others the float form (both inclusive).
        .Static("Random", (double min, double max) =>
            double.IsInteger(min) && double.IsInteger(max) && Math.Abs(min) <= int.MaxValue && Math.Abs(max) <= int.MaxValue
                ? U.Random((int)min, (int)max)
                : (double)U.Random((float)min, (float)max))
        // The float form whatever the bounds: RandomFloat(0, 1) gives fractions where Random(0, 1) gives 0.
        .Static("RandomFloat", (double min, double max) => (double)U.Random((float)min, (float)max))
        .Describe("Random", "Whole bounds: an integer from min to max - 1; otherwise a float from min to max.")
        .Describe("RandomFloat", "A float from min to max, both included, whatever the bounds.")
        .Static("MoneyFormat", (object n) => U.MoneyFormat(U.Long(n)))
        .Raw("isNumberic", IsNumberic)
        .Static("CmycurD", (double amount) => U.CmycurD(amount))
        .Static("CmycurD", (string amount) => U.CmycurD(amount))
        .Static("GetTime", () => U.GetTime())
        .Static("GetCurrentTime", () => U.GetCurrentTime())
        .Static("GetTimeString", (string ms) => U.GetTimeString(ms))
        .Static("ConvertDateTimeInt", (string localTime) => U.ConvertDateTimeInt(
            DateTime.Parse(localTime, CultureInfo.InvariantCulture, DateTimeStyles.None)));

    /// <summary>isNumberic(text): the check's result, then the number (-1 when it is not one).</summary>
    private static int IsNumberic(LuaState state, IntPtr L)
    {
        var text = state.ToObject(L, 1) as string;
        var ok = U.isNumberic(text!, out var result);
        state.Push(L, ok);
        state.Push(L, result);
        return 2;
    }

    private static void Texts(LuaStaticClassBuilder b) => b
        .Static("Uid", (string s) => U.Uid(s))
        .Static("GetFileName", (string s) => U.GetFileName(s))
        .Static("GetCnEnSubString", (string s, int length) => U.GetCnEnSubString(s, length))
        .Static("StringToByteArray", (string s) => U.StringToByteArray(s))
        .Static("StringToByteArray", (string s, int length) => U.StringToByteArray(s, length))
        .Static("StringToUnicodeByteArray", (string s) => U.StringToUnicodeByteArray(s))
        .Static("StringToUnicodeByteArray", (string s, int length) => U.StringToUnicodeByteArray(s, length))
        .Static("ByteArrayToString", (byte[] data) => U.ByteArrayToString(data))
        .Static("ByteArrayUnicodeString", (byte[] data) => U.ByteArrayUnicodeString(data))
        .Static("TrimByteString", (string s) => U.TrimByteString(s))
        .Static("GetRidOfFrontBytes", (byte[] data, int size) => U.GetRidOfFrontBytes(data, size))
        .Static("GetFrontBytes", (byte[] data, int size) => U.GetFrontBytes(data, size))
        .Static("getHashtable", () => U.getHashtable())
        .Static("IsChineseChar", (object c) => U.IsChineseChar(CharOf(c)))
        .Static("IsChineseString", (string s) => U.IsChineseString(s))
        .Static("IsRTL", (string s) => U.IsRTL(s))
        .Static("CheckIsNickName", (string s) => U.CheckIsNickName(s))
        .Static("ToALBPersian", (string s) => U.ToALBPersian(s))
        .Static("ToALBPersianWithMeta", (string s) => U.ToALBPersianWithMeta(s))
        .Static("GetImageType", (byte[] data) => U.GetImageType(data))
        .Static("CheckIDCard", (string s) => U.CheckIDCard(s));

    /// <summary>A character given as a one-character text or as its code.</summary>
    private static char CharOf(object c) => c switch
    {
        string { Length: > 0 } s => s[0],
        double d when d >= 0 && d <= char.MaxValue && double.IsInteger(d) => (char)d,
        _ => throw new ArgumentException("a character is a one-character text or its code"),
    };

    private static void Hashing(LuaStaticClassBuilder b) => b
        .Static("fileLength", (string path) => U.fileLength(ScriptSandbox.ReadablePath(path, "Util.fileLength")))
        .Static("urlUnLoginSignParam", () => U.urlUnLoginSignParam())
        .Static("EncryptData", (byte[] data, string key) => U.EncryptData(data, key));

    private static void Animations(LuaStaticClassBuilder b) => b
        .Static("SetAnimationSpeed", (object? ani, string name, float speed) => U.SetAnimationSpeed(ani, name, speed))
        .Static("ResetAnimationTime", (object? ani, string name) => U.ResetAnimationTime(ani, name))
        .Static("GetAnimationTime", (object? ani, string name) => U.GetAnimationTime(ani, name));

    private static void Scene(LuaStaticClassBuilder b) => b
        .Raw("CallMethod", CallMethodFromScript)
        .Static("Child", (object go, string path) => U.Child(go, path))
        .Static("Peer", (object go, string path) => U.Peer(go, path))
        .Static("SetAllChildrenLay", (object go, int layer) => U.SetAllChildrenLay(go, layer))
        .Static("ClearChild", (object go) => U.ClearChild(go))
        .Static("SendMessage", (object go, string function) => U.SendMessage(go, function))
        .Static("SendMessage", (object go, string function, string text) => U.SendMessage(go, function, text))
        .Static("AddComponent", (object go, string classname) => U.AddComponent(go, classname))
        .Static("LoadPrefab", (string name) => U.LoadPrefab(name))
        .Static("GetMaterial", (MeshRenderer r) => U.GetMaterial(r))
        .Static("GetMaterials", (MeshRenderer r) => U.GetMaterials(r))
        .Static("AddClick", (object go, LuaFunctionRef f) => U.AddClick(go, Required(f, "AddClick").Invoke))
        .Static("SetInputOnFocusEvent", (object go, LuaFunctionRef f) =>
        {
            var fn = Required(f, "SetInputOnFocusEvent");
            U.SetInputOnFocusEvent(go, selected => fn.Call(selected));
        })
        .Static("SetButtonState", (object go, bool enable) => U.SetButtonState(go, enable));

    private static LuaFunctionRef Required(LuaFunctionRef? f, string what) =>
        f ?? throw new ArgumentNullException(nameof(f), what + " needs a function");

    private static void Device(LuaStaticClassBuilder b) => b
        .Static("Log", (string s) => U.Log(s))
        .Static("LogWarning", (string s) => U.LogWarning(s))
        .Static("LogError", (string s) => U.LogError(s))
        .Static("ClearMemory", () => U.ClearMemory())
        .Static("SetStringArray", (string key, string value) => U.SetStringArray(key, value))
        .Static("GetStringArray", (string key) => U.GetStringArray(key))
        .Static("CheckEnvironment", () => U.CheckEnvironment())
        .Static("OpenURL", (string url) => U.OpenURL(url))
        .Static("GetDeviceModel", () => U.GetDeviceModel())
        .Static("SetQualityLevel", (int level) => U.SetQualityLevel(level))
        .Static("SetResolution", (int w, int h, bool full) => U.SetResolution(w, h, full))
        .Static("SetScreenOrientationLeft", () => U.SetScreenOrientationLeft())
        .Static("SetScreenOrientationPortrait", () => U.SetScreenOrientationPortrait())
        .Static("SetScreenOrientation", (int orientation, bool full) => U.SetScreenOrientation(orientation, full))
        .Static("CaptureScreenshot", (string name, LuaFunctionRef? done) =>
            U.CaptureScreenshot(ScriptSandbox.WritableDataName(name, "Util.CaptureScreenshot"), ScriptCallbacks.Once<byte[]>(done)))
        .Static("CaptureScreen", (string name, LuaFunctionRef? done) =>
            U.CaptureScreen(ScriptSandbox.WritableDataName(name, "Util.CaptureScreen"), ScriptCallbacks.Once<string>(done)))
        .Static("PostFileByWebRequest", (string url, string json, LuaFunctionRef? done) =>
            U.PostFileByWebRequest(ScriptSandbox.NetworkAddress(url, "Util.PostFileByWebRequest"), json, ScriptCallbacks.Once<string>(done)));

    private static void RegisterPrefs(LuaState lua)
    {
        lua.RegisterStatic("PrefsStoreX")
            .Static("HasKey", (string k) => PrefsStoreX.HasKey(k))
            .Static("SetBool", (string k, bool v) => PrefsStoreX.SetBool(k, v))
            .Static("GetBool", (string k) => PrefsStoreX.GetBool(k))
            .Static("SetIntArray", (string k, int[] v) => PrefsStoreX.SetIntArray(k, v))
            .Static("SetFloatArray", (string k, float[] v) => PrefsStoreX.SetFloatArray(k, v))
            .Static("SetBoolArray", (string k, bool[] v) => PrefsStoreX.SetBoolArray(k, v))
            .Static("SetStringArray", (string k, string[] v) => PrefsStoreX.SetStringArray(k, v))
            .Static("SetStringArray", (string k, string sep, string[] v) => PrefsStoreX.SetStringArray(k, Separator(sep), v))
            .Static("SetVector3", (string k, System.Numerics.Vector3 v) => PrefsStoreX.SetVector3(k, v))
            .Static("GetIntArray", (string k) => PrefsStoreX.GetIntArray(k))
            .Static("GetIntArray", (string k, int d, int n) => PrefsStoreX.GetIntArray(k, d, n))
            .Static("GetFloatArray", (string k) => PrefsStoreX.GetFloatArray(k))
            .Static("GetFloatArray", (string k, float d, int n) => PrefsStoreX.GetFloatArray(k, d, n))
            .Static("GetBoolArray", (string k) => PrefsStoreX.GetBoolArray(k))
            .Static("GetBoolArray", (string k, bool d, int n) => PrefsStoreX.GetBoolArray(k, d, n))
            .Static("GetStringArray", (string k) => PrefsStoreX.GetStringArray(k))
            .Static("GetStringArray", (string k, string sep) => PrefsStoreX.GetStringArray(k, Separator(sep)))
            .Static("GetStringArray", (string k, string d, int n) => PrefsStoreX.GetStringArray(k, d, n))
            .Static("GetStringArray", (string k, string sep, string d, int n) => PrefsStoreX.GetStringArray(k, Separator(sep), d, n))
            .Static("GetVector3", (string k) => PrefsStoreX.GetVector3(k))
            .Register();
    }

    private static char Separator(string? sep) =>
        sep is { Length: 1 } ? sep[0] : throw new ArgumentException("a separator is one character");

    /// <summary>Util.CallMethod(module, func, ...) from a script: the results come back as the call's results.</summary>
    private static int CallMethodFromScript(LuaState state, IntPtr L)
    {
        var module = state.ToObject(L, 1) as string ?? throw new ArgumentException("CallMethod needs a module name");
        var func = state.ToObject(L, 2) as string ?? throw new ArgumentException("CallMethod needs a function name");
        var args = RawCalls.ValuesFrom(state, L, 3);
        var results = U.CallMethod(module, func, args);
        return RawCalls.PushResults(state, L, results);
    }
}
