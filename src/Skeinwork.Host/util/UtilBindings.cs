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
            .Static("md5file", (string path) => U.md5file(ScriptSandbox.ReadablePath(path, "Util.md5file")))
        .Describe("DataPath", "The folder of all downloaded and unpacked content (data folder + app name), ending with \"/\".")
        .Describe("RawPath", "The writable data folder, ending with \"/\".")
        .Describe("streamingAssetsPathWWW", "The read-only content folder as a file:// address ending with \"/\".")
        .Describe("Key_URLEncrypt", "The signing key of requests made before login; nil goes back to the built-in one. Never log it.")
        .Describe("AppContentPath", "The read-only content folder, ending with \"/\".")
        .Describe("md5", "MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.")
        .Describe("md5file", "MD5 of a readable file's bytes as 32 lower-case hex digits.");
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
            .Describe("New", "A new empty host-side dictionary.")
            .Describe("Count", "How many keys it holds.")
            .Describe("Add", "Adds k with value v; a key already there raises an error.")
            .Describe("Set", "Sets the value of k, adding k when absent.")
            .Describe("Get", "The value of k, nil when absent.")
            .Describe("ContainsKey", "True when k is a key.")
            .Describe("Remove", "Removes k and its value; nothing when absent.")
            .Describe("Clear", "Removes every key.")
            .Register();

        RegisterPrefs(lua);
    }

    private static void Numbers(LuaStaticClassBuilder b) => b
        .Static("Int", (object o) => U.Int(o))
        .Static("Float", (object o) => U.Float(o))
        .Static("Long", (object o) => U.Long(o))
        .Describe("Int", "A number or numeric text as a 32-bit integer; nil or a non-number raises an error.")
        .Describe("Float", "A number or numeric text as a float rounded to 2 decimals (ties to even).")
        .Describe("Long", "A number or numeric text as a 64-bit integer; nil or a non-number raises an error.")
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
        .Describe("MoneyFormat", "The whole number with the current culture's group separators (1,234,567 in English).")
        .Raw("isNumberic", IsNumberic)
        .Describe("isNumberic", "Two results: whether the whole text is decimal digits, then its value (-1 when not).")
        .Static("CmycurD", (double amount) => U.CmycurD(amount))
        .Static("CmycurD", (string amount) => U.CmycurD(amount))
        .Static("GetTime", () => U.GetTime())
        .Static("GetCurrentTime", () => U.GetCurrentTime())
        .Static("GetTimeString", (string ms) => U.GetTimeString(ms))
        .Static("ConvertDateTimeInt", (string localTime) => U.ConvertDateTimeInt(
            DateTime.Parse(localTime, CultureInfo.InvariantCulture, DateTimeStyles.None)))
        .Describe("CmycurD", "The whole part of an amount in Chinese number words (1234: 一千二百三十四); \"溢出\" past 13 digits, \"\" for a non-number text.")
        .Describe("GetTime", "Milliseconds since 1970-01-01 UTC now, fractions cut off.")
        .Describe("GetCurrentTime", "Milliseconds since 1970-01-01 UTC now, rounded to the nearest.")
        .Describe("GetTimeString", "A text of milliseconds since 1970 as local time \"yyyy/MM/dd/HH:mm:ss\"; a non-number raises an error.")
        .Describe("ConvertDateTimeInt", "Whole seconds from 1970 (local) to a date and time text such as \"2024-05-01 12:00:00\".");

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
        .Static("CheckIDCard", (string s) => U.CheckIDCard(s))
        .Describe("Uid", "The part after the last \"_\"; the whole text when there is none.")
        .Describe("GetFileName", "The part after the last \"/\" up to its first \".\" (a/b/c.tar.gz gives c).")
        .Describe("GetCnEnSubString", "The text when it fits length GB2312 bytes, otherwise its longest prefix of length - 3 bytes followed by \"...\".")
        .Describe("StringToByteArray", "The text's UTF-8 bytes; with length exactly that many, zero-filled (a longer text raises an error).")
        .Describe("StringToUnicodeByteArray", "The text's UTF-16 bytes; with length exactly that many, zero-filled (a longer text raises an error).")
        .Describe("ByteArrayToString", "UTF-8 bytes as text, NULs and white space trimmed from both ends.")
        .Describe("ByteArrayUnicodeString", "UTF-16 bytes as text, NULs and white space trimmed from both ends.")
        .Describe("TrimByteString", "The text trimmed of white space, then cut at its first NUL.")
        .Describe("GetRidOfFrontBytes", "The bytes after the first size; nil when size is not less than the length.")
        .Describe("GetFrontBytes", "The first size bytes; nil when the array is shorter.")
        .Describe("getHashtable", "A new empty Hashtable.")
        .Describe("IsChineseChar", "True for a character (one-character text or its code) from U+4E00 to U+9FA5.")
        .Describe("IsChineseString", "True for a non-empty text of Chinese characters (U+4E00 to U+9FA5) only.")
        .Describe("IsRTL", "True when the text has an Arabic-script character (U+0600-U+06FF or U+FE70-U+FEFF).")
        .Describe("CheckIsNickName", "False once the text holds an ASCII letter or digit or an Arabic character; true otherwise, also when empty.")
        .Describe("ToALBPersian", "The text shaped for right-to-left display.")
        .Describe("ToALBPersianWithMeta", "As ToALBPersian, keeping markup tags in place.")
        .Describe("GetImageType", "\"jpeg\", \"gif\", \"png\" or \"bmp\" by the data's first bytes; nil for anything else.")
        .Describe("CheckIDCard", "Checks a 15- or 18-character resident identity number; any other length is false.");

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
        .Static("EncryptData", (byte[] data, string key) => U.EncryptData(data, key))
        .Describe("fileLength", "The size of a readable file in whole KiB, rounded down.")
        .Describe("urlUnLoginSignParam", "\"time=\" + local yyyyMMddHHmmss + \"&sign=\" + upper-case MD5 of Key_URLEncrypt and that time.")
        .Describe("EncryptData", "XORs the bytes in place with the key's UTF-8 bytes, repeated, and gives them; twice restores them.");

    private static void Animations(LuaStaticClassBuilder b) => b
        .Static("SetAnimationSpeed", (object? ani, string name, float speed) => U.SetAnimationSpeed(ani, name, speed))
        .Static("ResetAnimationTime", (object? ani, string name) => U.ResetAnimationTime(ani, name))
        .Static("GetAnimationTime", (object? ani, string name) => U.GetAnimationTime(ani, name))
        .Describe("SetAnimationSpeed", "Sets the playback speed of the named clip of an Animation (or of its object); nothing when either is missing.")
        .Describe("ResetAnimationTime", "Puts the named clip of an Animation (or of its object) back to its start and samples it at once.")
        .Describe("GetAnimationTime", "The named clip's length in seconds; 0 when the Animation or the clip is missing.");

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
        .Static("SetButtonState", (object go, bool enable) => U.SetButtonState(go, enable))
        .Describe("CallMethod", "Calls the global function module.func with the remaining arguments and gives its results; nothing without a script manager.")
        .Describe("Child", "The object at the relative path below go (an object, transform or component); nil when missing.")
        .Describe("Peer", "The object at the relative path below go's parent; nil when missing, an error when go has no parent.")
        .Describe("SetAllChildrenLay", "Sets the layer of go and of every active object below it.")
        .Describe("ClearChild", "Destroys every child of go, last first; nothing for nil.")
        .Describe("SendMessage", "Calls the host method of that name (with text when given) on each of go's components that has one.")
        .Describe("AddComponent", "The component of kind classname already on go, or a new one added.")
        .Describe("LoadPrefab", "The object template of that name from the built-in resources; nil when missing.")
        .Describe("GetMaterial", "The renderer's shared material, nil when it has none.")
        .Describe("GetMaterials", "The renderer's shared materials as an array (0-based; :ToTable() gives a Lua list).")
        .Describe("AddClick", "Adds f as a click handler of go (an object, transform or component); handlers added earlier stay.")
        .Describe("SetInputOnFocusEvent", "Makes f (given true when selected, false when left) go's only select handler.")
        .Describe("SetButtonState", "Puts go's Button at once into its normal (true) or disabled (false) state; nothing without one.");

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
            U.PostFileByWebRequest(ScriptSandbox.NetworkAddress(url, "Util.PostFileByWebRequest"), json, ScriptCallbacks.Once<string>(done)))
        .Describe("Log", "Writes the text to the log as information.")
        .Describe("LogWarning", "Writes the text to the log as a warning.")
        .Describe("LogError", "Writes the text to the log as an error (it does not raise one).")
        .Describe("ClearMemory", "A full collection of the host's memory and then of the script state; it stalls a frame.")
        .Describe("SetStringArray", "Stores value under key as a one-element text array.")
        .Describe("GetStringArray", "The first text of the array under key; a missing key raises an error.")
        .Describe("CheckEnvironment", "Always true on the desktop.")
        .Describe("OpenURL", "Opens an http, https or mailto address in the user's browser or mail program; a failure is logged.")
        .Describe("GetDeviceModel", "The machine's model as its firmware names it, or \"PC\".")
        .Describe("SetQualityLevel", "Sets the drawing quality, clamped to 0 .. 5.")
        .Describe("SetResolution", "Sets the window to w × h pixels (full screen when full) and keeps the size for the next start.")
        .Describe("SetScreenOrientationLeft", "Lays the window out in landscape.")
        .Describe("SetScreenOrientationPortrait", "Lays the window out in portrait.")
        .Describe("SetScreenOrientation", "1 portrait (the stored size turned), 3 landscape (the stored size); other codes are logged and ignored.")
        .Describe("CaptureScreenshot", "A task for StartTask: at the frame's end saves the screen as JPEG under name in the data folder and gives done its bytes.")
        .Describe("CaptureScreen", "A task for StartTask: at the frame's end saves the screen as JPEG under name in the data folder and gives done its path.")
        .Describe("PostFileByWebRequest", "A task for StartTask: posts json to url (30 s limit) and gives done the answer's body; a failure is only logged.");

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
            .Describe("HasKey", "True when key k holds anything in the store.")
            .Describe("SetBool", "Stores a boolean under k (as the integer 1 or 0).")
            .Describe("GetBool", "True only when k holds the integer 1.")
            .Describe("SetIntArray", "Stores integers under k as one text joined by \"|\"; false and nothing stored for an empty array.")
            .Describe("SetFloatArray", "Stores numbers under k as one text joined by \"|\"; false and nothing stored for an empty array.")
            .Describe("SetBoolArray", "Stores booleans under k as one text joined by \"|\"; false and nothing stored for an empty array.")
            .Describe("SetStringArray", "Stores texts under k joined by sep (one character, a line break by default); nothing is escaped.")
            .Describe("SetVector3", "Stores a Vector3 under k as three numbers.")
            .Describe("GetIntArray", "The integers under k (0-based; :ToTable() gives a Lua list); empty when absent, or n copies of d.")
            .Describe("GetFloatArray", "The numbers under k (0-based; :ToTable() gives a Lua list); empty when absent, or n copies of d.")
            .Describe("GetBoolArray", "The booleans under k (0-based; :ToTable() gives a Lua list); empty when absent, or n copies of d.")
            .Describe("GetStringArray", "The texts under k split at sep (a line break by default; 0-based; :ToTable() gives a Lua list); empty when absent, or n copies of d.")
            .Describe("GetVector3", "The Vector3 under k; an error when k holds other than three numbers.")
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
