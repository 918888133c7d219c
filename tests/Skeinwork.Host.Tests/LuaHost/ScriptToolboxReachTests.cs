/*
 * Compares fixed lists of names with what the Lua state has registered, then asks Lua itself
 * whether each name is a function. Registered reads the members of one class, and the world behind
 * it is built anew for each test. A name in a pending table may be missing only while the class or
 * component kind it depends on does not exist either; once that appears, the test fails until the
 * name is registered. The accessor test goes further and calls what it finds, checking which
 * accessors give nil here and which give a stable object.
 */
using Skeinwork.Host.Tests.Bridges;
using Skeinwork.LuaHost;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>Every accessor and every script function of the toolbox, as registered for the scripts and called from Lua.</summary>
[Collection(SettingsCollection.Name)]
public sealed class ScriptToolboxReachTests : IDisposable
{
    // The accessor table, in its declared order.
    private static readonly string[] Accessors =
    [
        "GetTavroGameManager", "GetTavroPanelManager", "GetTavroResManager", "GetTavroGameResManager", "GetTavroUserInfoManager",
        "GetTavroSDKLoginManager", "GetTavroLoadingManager", "GetTavroJavaManager", "GetTavroIOSManager", "GetNetworkPing",
        "GetTavroLuaManager", "GetNotifacitionCenter", "GetTavroLogManager", "GetTweenManager", "GetTavroLanguageManager",
        "GetTavroQRCodeManager", "GetSocketClientManager", "GetHttpClientManager", "GetTavroFacebookManager", "GetShareManager",
        "GetAppsFlyerManager", "GetAdjustManager", "GetTavroIAPManager", "GetFirebaseManager", "GetWebViewManager",
    ];

    // Accessors whose manager is not part of the host yet, by the class each hands out; they come with their manager.
    private static readonly Dictionary<string, string> PendingAccessors = new()
    {
        ["GetTavroGameResManager"] = "TavroGameResManager", ["GetTweenManager"] = "TweenManager",
    };

    // The toolbox's script functions: texts, bytes, numbers and time; hashing and signing; scene, UI, device and script helpers.
    private static readonly string[] ScriptFunctions =
    [
        "Int", "Float", "Long", "Random", "MoneyFormat", "isNumberic", "CmycurD", "GetTime", "GetCurrentTime", "GetTimeString",
        "ConvertDateTimeInt", "Uid", "GetFileName", "GetCnEnSubString", "StringToByteArray", "StringToUnicodeByteArray",
        "ByteArrayToString", "ByteArrayUnicodeString", "TrimByteString", "GetRidOfFrontBytes", "GetFrontBytes", "getHashtable",
        "IsChineseChar", "IsChineseString", "IsRTL", "CheckIsNickName", "ToALBPersian", "ToALBPersianWithMeta", "GetImageType",
        "CheckIDCard",
        "fileLength", "urlUnLoginSignParam", "EncryptData",
        "CallMethod", "Child", "Peer", "SetAllChildrenLay", "ClearChild", "SendMessage", "AddComponent", "LoadPrefab", "GetMaterial",
        "GetMaterials", "SetAnimationSpeed", "ResetAnimationTime", "GetAnimationTime", "AddClick", "SetInputOnFocusEvent",
        "SetButtonState", "Log", "LogWarning", "LogError", "ClearMemory", "SetStringArray", "GetStringArray", "CheckEnvironment",
        "OpenURL", "GetDeviceModel", "SetQualityLevel", "SetResolution", "SetScreenOrientationLeft", "SetScreenOrientationPortrait",
        "SetScreenOrientation", "CaptureScreenshot", "CaptureScreen", "PostFileByWebRequest",
    ];

    // Functions over a component kind the engine does not have yet, by that kind.
    private static readonly Dictionary<string, string> PendingFunctions = new()
    {
        ["SetAnimationSpeed"] = "Animation", ["ResetAnimationTime"] = "Animation", ["GetAnimationTime"] = "Animation",
    };

    /// <summary>
    /// Created in the initialiser because the constructor hands the path to the world.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("skein-reach-").FullName;
    private readonly BridgeWorld _w;

    public ScriptToolboxReachTests() => _w = new BridgeWorld(_root, "{}");

    public void Dispose()
    {
        // The world is disposed before the folder it was given is deleted.
        _w.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Single throws when the class is registered twice or not at all, so a wrong class name fails
    /// loudly instead of giving an empty set. Overloads share a name and collapse into one entry.
    /// </summary>
    private HashSet<string> Registered(string fullName) =>
        _w.State.RegisteredClasses.Single(c => c.FullName == fullName).Members.Select(m => m.Name).ToHashSet();

    /// <summary>
    /// Matches the simple type name in any namespace, but only in assemblies already loaded whose
    /// name starts with "Skeinwork.".
    /// </summary>
    private static bool ClassExists(string name) =>
        AppDomain.CurrentDomain.GetAssemblies().Where(a => a.FullName!.StartsWith("Skeinwork.", StringComparison.Ordinal))
            .SelectMany(a => a.GetTypes()).Any(t => t.Name == name);

    [Fact]
    public void Every_accessor_is_registered_and_answers_from_Lua()
    {
        var registered = Registered("Skeinwork.LuaHelper");
        // Nothing may be registered beyond the list; the loop below checks the other direction. A
        // new accessor therefore has to be added to the list as well.
        Assert.Empty(registered.Except(Accessors));
        foreach (var name in Accessors)
        {
            // The exemption applies only to an unregistered name. A pending accessor that has been
            // registered goes through the same checks as the rest.
            if (PendingAccessors.TryGetValue(name, out var cls) && !registered.Contains(name))
            {
                // For example, GetTweenManager is skipped while no type is called TweenManager;
                // adding that type without its accessor fails here.
                Assert.False(ClassExists(cls), cls + " exists now: its accessor " + name + " must be registered");
                continue;
            }
            Assert.Contains(name, registered);
            // Registration alone does not prove that a script can reach the member, so Lua is
            // asked as well.
            Assert.Equal("function", _w.Eval($"type(Skeinwork.LuaHelper.{name})"));
        }

        // Singletons are made on first use and stay the same; registry managers come from the registry.
        foreach (var name in Accessors.Where(n => registered.Contains(n)))
        {
            // False means the accessor must give nil in this world. Names not listed must give an
            // object, so a new accessor is expected to answer unless it gets a case here.
            var expected = name switch
            {
                "GetSocketClientManager" => false,
                "GetTavroGameManager" or "GetTavroPanelManager" or "GetTavroResManager" => false, // not registered in this world
                "GetTavroGameResManager" => false, // no scene object carries one in this world
                _ => true,
            };
            // The accessor's name is the failure message, since the comparison alone would not say
            // which one went wrong.
            Assert.True(expected == (bool)_w.Eval($"Skeinwork.LuaHelper.{name}() ~= nil")!, name);
            // Two separate calls must compare equal in Lua, as scripts may compare or store what
            // they were given.
            if (expected) Assert.Equal(true, _w.Eval($"Skeinwork.LuaHelper.{name}() == Skeinwork.LuaHelper.{name}()"));
        }
        // Eval hands back the .NET object itself, so identity can be checked and not just
        // equality.
        Assert.Same(_w.Lua, _w.Eval("Skeinwork.LuaHelper.GetTavroLuaManager()"));
        Assert.Same(global::Skeinwork.Startup.TavroLoadingManager.Instance, _w.Eval("Skeinwork.LuaHelper.GetTavroLoadingManager()"));
        // This accessor gave nil in the loop above. It must now see the new manager, and give nil
        // again after the removal, which shows that the registry is consulted on each call and the
        // answer is not remembered.
        var gm = global::Skeinwork.Framework.AppFacade.Instance.AddManager<global::Skeinwork.Startup.TavroGameManager>(global::Skeinwork.Framework.ManagerName.Game);
        Assert.Same(gm, _w.Eval("Skeinwork.LuaHelper.GetTavroGameManager()"));
        global::Skeinwork.Framework.AppFacade.Instance.RemoveManager(global::Skeinwork.Framework.ManagerName.Game);
        Assert.Null(_w.Eval("Skeinwork.LuaHelper.GetTavroGameManager()"));
    }

    [Fact]
    public void Every_script_function_of_the_toolbox_is_reachable_under_its_own_name()
    {
        // Unlike the accessors, extra registered functions are allowed; the list is only the least
        // that must be there.
        var registered = Registered("Skeinwork.Util");
        foreach (var name in ScriptFunctions)
        {
            if (PendingFunctions.TryGetValue(name, out var kind) && !registered.Contains(name))
            {
                // Here the engine's table of component kinds decides, not the existence of a
                // class. SetAnimationSpeed, for instance, is excused only while no kind named
                // "Animation" is registered.
                Assert.False(Engine.Content.ComponentKinds.IsRegistered(kind), kind + " exists now: " + name + " must be registered");
                continue;
            }
            Assert.Contains(name, registered);
            Assert.Equal("function", _w.Eval($"type(Skeinwork.Util.{name})"));
        }
        // This class is registered without a namespace. Its names are checked in the registration
        // only, not from Lua.
        var prefs = Registered("PrefsStoreX");
        foreach (var name in new[] { "HasKey", "SetBool", "GetBool", "SetIntArray", "SetFloatArray", "SetBoolArray", "SetStringArray",
                     "SetVector3", "GetIntArray", "GetFloatArray", "GetBoolArray", "GetStringArray", "GetVector3" })
        {
            Assert.Contains(name, prefs);
        }
    }
}
