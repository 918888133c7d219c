/*
 * Exercises the Lua manager against a real stepping world and script files written to a temporary
 * folder. The constructor points the process-wide settings, data folder and facade at that folder
 * and attaches the manager; Dispose puts the settings and folder back. A typical test writes its
 * modules, calls Start, which writes Main.lua and runs InitStart, advances time with World.Step,
 * and reads script globals through Eval. Files and settings must be in place before the call that
 * loads them, and Eval needs an open state.
 */
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.Host.Tests.Resources;
using Skeinwork.Lua;
using Skeinwork.LuaHost;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>
/// Tests here replace static values such as HostSettings.Current and Application.DataFolder.
/// Sharing one xUnit collection makes them run one after another with the other classes in it, so
/// they do not overwrite each other's values.
/// </summary>
[Collection(SettingsCollection.Name)]
public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// Serves both as the wavCode setting and as the default key of WriteEncrypted. The two must
    /// stay equal, or the encrypted modules these tests expect to load would no longer decrypt.
    /// </summary>
    private const string Key = "0123456789abcdefXY";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-luamgr-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder as it was
    /// before the test replaced it.
    /// </summary>
    private readonly string _savedData = Application.DataFolder;
    /// <summary>
    /// Reading Current is guarded by IsLoaded. Null records that no settings were loaded
    /// beforehand, in which case Dispose has nothing to put back.
    /// </summary>
    private readonly HostSettings? _savedSettings = HostSettings.IsLoaded ? HostSettings.Current : null;
    private readonly World _world;
    private readonly TavroLuaManager _lua;

    public LuaManagerTests()
    {
        Directory.CreateDirectory(_root);
        Application.DataFolder = _root;
        HostSettings.Current = HostSettings.Parse("{\"wavCode\": \"" + Key + "\"}");
        AppFacade.ResetForTests();
        AppConst.PlatformIntPtrSize = 64;
        _world = new World();
        // This object has to exist before AddManager is called: the check at the end of the
        // constructor expects the manager to be attached to it, not to some other object.
        var gm = new SceneObject(_world, "GameManager");
        _lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        Assert.Same(gm, _lua.SceneObject);
    }

    public void Dispose()
    {
        // The world goes down first, while the folder and settings the manager was started with
        // are still in force. The files are deleted last.
        _world.Shutdown();
        Application.DataFolder = _savedData;
        if (_savedSettings != null) HostSettings.Current = _savedSettings;
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Worked out at each use instead of being stored, because a field initializer would read
    /// DataPath before the constructor has changed the data folder.
    /// </summary>
    private string Hall => global::Skeinwork.Util.Util.DataPath + "lua/lua64/";

    private void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Encrypts the UTF-8 bytes of the script with the test project's own cipher helper. Passing a
    /// key other than the default produces a file that the manager, which gets its key from the
    /// settings, cannot turn back into a script.
    /// </summary>
    private void WriteEncrypted(string path, string text, string key = Key)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BlockTeaReference.EncryptScript(System.Text.Encoding.UTF8.GetBytes(text), key));
    }

    /// <summary>
    /// Main.lua has to be on disk before InitStart, which loads it and calls Main. Modules that
    /// Main.lua requires while loading must be written earlier still. The default script sets a
    /// global that shows Main ran.
    /// </summary>
    private void Start(string main = "function Main() started = true end")
    {
        Write(Hall + "Main.lua", main);
        _lua.InitStart();
    }

    /// <summary>
    /// Puts "return " before the expression and keeps the first result, so a second value needs
    /// select or a table. Lua numbers arrive as double, which is why expected values are written
    /// 5.0 and not 5; nil arrives as null.
    /// </summary>
    private object? Eval(string expr) => _lua.LuaState!.DoString("return " + expr)[0];

    [Fact]
    public void InitStart_runs_Main_from_the_hall_folder_and_the_looper_ticks_the_scripts()
    {
        Start("""
            ticks, lates, fixeds = 0, 0, 0
            function Main()
              started = true
              UpdateBeat:Add(function() ticks = ticks + 1 end)
              LateUpdateBeat:Add(function() lates = lates + 1 end)
              FixedUpdateBeat:Add(function() fixeds = fixeds + 1 end)
            end
            """);
        Assert.Equal(true, Eval("started"));
        Assert.Contains(Hall.TrimEnd('/'), _lua.LuaState!.FileReader.SearchDirectories);
        _world.Step(0.05);
        _world.Step(0.05);
        // Two steps give two update ticks and two late ticks, whatever the length of the step.
        Assert.Equal((2.0, 2.0), ((double)Eval("ticks")!, (double)Eval("lates")!));
        // Fixed ticks follow elapsed time instead of frames: two steps of 0.05 s make 0.1 s, and
        // the expected 5 ticks mean one per 0.02 s. The last argument rounds to whole numbers
        // before comparing.
        Assert.Equal(5.0, (double)Eval("fixeds")!, 0);
    }

    [Fact]
    public void Plain_lua_wins_over_luac_and_a_lone_luac_is_decrypted_with_the_key()
    {
        // A exists in both forms with different results, so the value returned by require tells
        // which file was loaded. B and C exist only in encrypted form, and C is written with a key
        // the settings do not hold.
        Write(Hall + "A.lua", "return 'plain'");
        WriteEncrypted(Hall + "A.luac", "return 'secret'");
        WriteEncrypted(Hall + "B.luac", "return 'secret b'");
        WriteEncrypted(Hall + "C.luac", "return 'other key'", "zzzzzzzzzzzzzzzzzz");
        Start();
        Assert.Equal("plain", Eval("require 'A'"));
        Assert.Equal("secret b", Eval("require 'B'"));
        // Decrypting C with the configured key cannot give back its script, so the require has to
        // raise an error that reaches the host as an exception, without the script's text in the
        // message.
        var e = Assert.ThrowsAny<Exception>(() => _lua.LuaState!.DoString("return require 'C'"));
        Assert.DoesNotContain("other key", e.Message);
        // The state is still usable after the failure.
        Assert.Equal(3.0, Eval("1 + 2"));
    }

    [Fact]
    public void Dotted_require_hall_shadows_sub_game_and_missing_files_cannot_open()
    {
        // Dots in a module name become folder separators, so Logic.Util.Strings is looked up as
        // Logic/Util/Strings.lua under the hall folder.
        Write(Hall + "Logic/Util/Strings.lua", "return { name = 'hall strings' }");
        Write(Hall + "Shared.lua", "return 'hall'");
        var game = global::Skeinwork.Util.Util.DataPath + "Game_1001/lua/lua64/Type3/";
        Write(game + "Shared.lua", "return 'game'");
        Write(game + "Only.lua", "return 'game only'");
        Start();
        // The second argument picks the Type folder and the third the game folder, so (true, 3,
        // 1001) gives Game_1001/lua/lua64/Type3. The stored path has no trailing slash, hence the
        // TrimEnd in the next check.
        _lua.GameLuaSearchPathHandler(true, 3, 1001);
        Assert.Equal(game.TrimEnd('/'), _lua.CurrentGameLuaPath);
        Assert.Equal("hall strings", Eval("require('Logic.Util.Strings').name"));
        // Shared exists in both folders. The hall copy wins because the game folder is searched
        // after it, so a sub-game can add modules but not replace those of the hall.
        Assert.Equal("hall", Eval("require 'Shared'"));
        Assert.Equal("game only", Eval("require 'Only'"));
        var e = Assert.ThrowsAny<Exception>(() => _lua.DoFile("Nowhere"));
        Assert.StartsWith("cannot open", e.Message);
    }

    [Fact]
    public void Sub_game_folders_come_and_go_and_only_the_newest_is_remembered()
    {
        Start();
        var dirs = () => _lua.LuaState!.FileReader.SearchDirectories;
        // Removing a game folder when none was added must leave the hall entry alone.
        _lua.GameLuaSearchPathHandler(false, 0, 0);
        Assert.Single(dirs());
        _lua.GameLuaSearchPathHandler(true, 1, 10);
        _lua.GameLuaSearchPathHandler(true, 2, 20);
        // Two folders were added but a single path is remembered, so this call takes out Game_20
        // and leaves Game_10 in the list. The remembered path is then empty.
        _lua.GameLuaSearchPathHandler(false, 0, 0);
        Assert.Equal(new[] { Hall.TrimEnd('/'), global::Skeinwork.Util.Util.DataPath + "Game_10/lua/lua64/Type1" }, dirs());
        Assert.Equal("", _lua.CurrentGameLuaPath);
        _lua.AddLuaSearchPath("extra");
        Assert.Contains(global::Skeinwork.Util.Util.DataPath + "/Lua/extra", dirs());
        _lua.RemoveLuaSearchPath("extra");
        // Removing a name that was not added is harmless. The count of 2 that follows is the hall
        // folder plus the Game_10 folder left over from above.
        _lua.RemoveLuaSearchPath("never");
        Assert.Equal(2, dirs().Count);
    }

    [Fact]
    public void CallFunction_and_CallMethod_reach_scripts_and_report_misses_and_errors()
    {
        Start("""
            function Main() end
            HallManager = { }
            function HallManager.Add(a, b) return a + b, 'two' end
            function HallManager.Fail() error('hall broke') end
            """);
        // Arguments go in as int and come back as double, and the whole list of Lua return values
        // is handed over: 2 + 3 gives 5.0, followed by the second value 'two'.
        Assert.Equal(new object?[] { 5.0, "two" }, global::Skeinwork.Util.Util.CallMethod("HallManager", "Add", 2, 3));
        // A missing table or a missing function gives null, whereas an error raised inside a
        // function that was found is thrown to the caller. Callers can therefore tell a miss from
        // a failure.
        Assert.Null(_lua.CallFunction("NoTable.Func"));
        Assert.Null(global::Skeinwork.Util.Util.CallMethod("HallManager", "Missing"));
        var e = Assert.ThrowsAny<Exception>(() => global::Skeinwork.Util.Util.CallMethod("HallManager", "Fail"));
        Assert.Contains("hall broke", e.Message);
        Assert.Equal(new object?[] { 3.0, "two" }, _lua.CallFunction("HallManager.Add", 1, 2));
        // From a script too.
        Assert.Equal(9.0, Eval("Skeinwork.Util.CallMethod('HallManager', 'Add', 4, 5)"));
    }

    [Fact]
    public void CallMethod_without_a_Lua_manager_calls_nothing()
    {
        // The constructor has already added a Lua manager. Resetting the facade drops that
        // registration, so the static helper finds no manager and returns null instead of
        // throwing.
        AppFacade.ResetForTests();
        Assert.Null(global::Skeinwork.Util.Util.CallMethod("HallManager", "OnResume"));
    }

    [Fact]
    public void Native_modules_are_ready_and_pb_like_preloads_load_on_first_require()
    {
        Start();
        Assert.Equal("[1,2]", Eval("require('cjson').encode({1, 2})"));
        // Checks that require hands back the table already stored in package.loaded, and that
        // cjson.safe was loaded at start-up although no script had asked for it yet.
        Assert.Equal(true, Eval("require('cjson') == package.loaded['cjson'] and package.loaded['cjson.safe'] ~= nil"));
        // The safe variant returns nil and a message on bad input where the plain one raises an
        // error, so select(2, ...) picks out the message.
        Assert.Equal(true, Eval("select(2, require('cjson.safe').decode('{bad')) ~= nil"));
        // lpeg.match returns the position after the match: 'ab' covers characters 1 and 2 of
        // 'abc', giving 3.
        Assert.Equal(3.0, Eval("require('lpeg').match(require('lpeg').P('ab'), 'abc')"));
        Assert.Equal(6.0, Eval("bit.bor(2, 4)"));
        Assert.Equal(true, Eval("type(require('socket.core').gettime()) == 'number'"));
        // The protocol buffer sub-modules are only preloaded: opened by their first require, once.
        Assert.Equal(true, Eval("package.loaded['pb.io'] == nil and package.preload['pb.io'] ~= nil"));
        // Lua evaluates from left to right, so the require calls run before package.loaded is
        // read. Swapping the two halves would test the state before loading.
        Assert.Equal(true, Eval("require('pb.io') == require('pb.io') and package.loaded['pb.io'] ~= nil"));
        Assert.Equal(true, Eval("type(require('pb').encode) == 'function' and type(require('pb.slice').new) == 'function'"));
    }

    [Fact]
    public void Script_waits_run_as_tasks_on_the_manager_and_stop_with_it()
    {
        Start("""
            log = {}
            function Main()
              StartCoroutine(function()
                table.insert(log, 'a'); WaitForSeconds(0.5); table.insert(log, 'b'); Yield(); table.insert(log, 'c')
              end)
              StartCoroutine(function() WaitForSeconds(10); table.insert(log, 'never') end)
            end
            """);
        // After 0.3 s the 0.5 s wait is still pending. The second step brings the total to 0.6 s
        // and releases 'b', and Yield then holds 'c' back for one more frame.
        _world.Step(0.3);
        Assert.Equal("a", Eval("table.concat(log, ',')"));
        _world.Step(0.3);
        Assert.Equal("a,b", Eval("table.concat(log, ',')"));
        _world.Step(0.1);
        Assert.Equal("a,b,c", Eval("table.concat(log, ',')"));
        _lua.StopAllCoroutineByLua();
        // Forty steps of 0.3 s make 12 s, more than the 10 s wait of the second coroutine. Had it
        // survived the stop, 'never' would be in the log by now.
        for (int i = 0; i < 40; i++) _world.Step(0.3);
        Assert.Equal("a,b,c", Eval("table.concat(log, ',')"));
    }

    [Fact]
    public void Scripts_see_the_engine_and_the_host_through_registered_classes_only()
    {
        Start();
        _lua.LuaState!.DoString("""
            local o = SceneObject.New('made by script')
            o.layer = 3
            o.transform.localPosition = Vector3.New(1, 2, 3)
            local child = SceneObject.New('child')
            child.transform:SetParent(o.transform, false)
            """);
        var made = _world.Find("made by script")!;
        Assert.Equal(3, made.Layer);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.LocalPosition);
        Assert.Equal("child", Eval("SceneObject.Find('made by script').transform:Find('child').sceneObject.name"));
        // Two separate lookups must compare equal in Lua, or scripts could not use == to test
        // whether they hold the same object.
        Assert.Equal(true, Eval("SceneObject.Find('GameManager') == SceneObject.Find('GameManager')"));
        Assert.Equal(64.0, Eval("Skeinwork.AppConst.PlatformIntPtrSize"));
        Assert.Equal(".orbpack", Eval("Skeinwork.AppConst.ExtName"));
        Assert.Equal(true, Eval("Skeinwork.TavroLuaManager.Instance ~= nil"));
        // The text '/skeinwork/' has 11 characters, so sub(-11) cuts off just the end of the path
        // and the temporary folder before it does not matter.
        Assert.Equal(true, Eval("Skeinwork.Util.DataPath:sub(-11) == '/skeinwork/'"));
        // Members that were not registered are not there, and no script reaches native code directly.
        Assert.Equal(false, Eval("(pcall(require, 'ffi'))"));
        // Reading an unregistered member has to raise an error. If it merely gave nil, pcall would
        // return true and the check would fail. The outer parentheses keep only the first result
        // of pcall.
        Assert.Equal(false, Eval("(pcall(function() return SceneObject.GetType end))"));
        Assert.Equal(false, Eval("(pcall(function() return SceneObject.New('x').Components end))"));
    }

    [Fact]
    public void Notifications_reach_script_observers_with_and_without_a_receiver_table()
    {
        // With a receiver table the callback gets that table first and the arguments second;
        // without one it gets the arguments alone. The argument list is indexed from 0, as on the
        // host side, so args[1] is the second value.
        Start("""
            got = {}
            receiver = { name = 'r' }
            function Main()
              local c = NotifacitionCenter.getInstance()
              c:registerObserver('ping', receiver, function(self, args) table.insert(got, self.name .. ':' .. tostring(args[0])) end)
              handle = c:registerObserver('ping', function(args) table.insert(got, 'plain:' .. tostring(args[1])) end)
            end
            """);
        NotifacitionCenter.getInstance().postNotification("ping", new object?[] { 7, "x" });
        _lua.LuaState!.DoString("NotifacitionCenter.getInstance():postNotification('ping', 8, 'y')");
        // The host post of 7 and 'x' gives r:7 and plain:x, the script post of 8 and 'y' gives r:8
        // and plain:y. Observers are called in the order they were registered.
        Assert.Equal("r:7,plain:x,r:8,plain:y", Eval("table.concat(got, ',')"));
        // Passing the handle removes that one observer. The receiver's observer stays, so the next
        // post adds r:9 and nothing else.
        _lua.LuaState!.DoString("NotifacitionCenter.getInstance():removeObserver('ping', handle)");
        NotifacitionCenter.getInstance().postNotification("ping", new object?[] { 9 });
        Assert.Equal("r:7,plain:x,r:8,plain:y,r:9", Eval("table.concat(got, ',')"));
        // The notification centre is a shared instance that outlives this test, so the remaining
        // observer, which belongs to this Lua state, is taken out here.
        NotifacitionCenter.getInstance().removeObserver("ping");
    }

    [Fact]
    public void Right_to_left_conversion_is_there_for_scripts()
    {
        Start();
        // The expected text comes from calling the host method directly. The check is thus about
        // the text crossing into Lua and back unchanged, not about the shaping rules.
        Assert.Equal(global::Skeinwork.Text.UIPersianUtils.ToALBPersian("سلام"), Eval("UIPersianUtils.ToALBPersian('سلام')"));
        Assert.Equal(true, Eval("UIPersianUtils.ContainsArabic('abc سلام')"));
        Assert.Equal(global::Skeinwork.Text.ArabicShaper.Convert("١٢ سلام", true, true), Eval("ArabicShaper.Convert('١٢ سلام', true, true)"));
        Assert.Equal("تأكيد", Eval("TavroLanguageManager.Instance:GetLanguageByKey('ButtonConfirm')"));
        _lua.LuaState!.DoString("TavroLanguageManager.Instance:AddLanguage('Hello', {'你好', 'مرحبا'})");
        // The text is added through one global and read through the other, which shows that both
        // names reach the same data. Of the two texts given, the lookup returns the second, Arabic
        // one.
        Assert.Equal("مرحبا", Eval("Singleton_TavroLanguageManager.Instance:GetLanguageByKey('Hello')"));
        Assert.Equal(5.0, Eval("LanguageList.Arabic"));
        Assert.Equal(4.0, Eval("LoadingProgressType.Extract"));
        Assert.Equal(1.0, Eval("Singleton_TavroSDKLoginManager.Instance:GetAppVersion()"));
        _lua.LuaState!.DoString("local l = TavroLoadingManager.Instance; l:ShowLoading(false, LoadingProgressType.Update); l.FileDownloadAllCount = 8");
        Assert.Equal((global::Skeinwork.Startup.LoadingProgressType.Update, 8),
            (global::Skeinwork.Startup.TavroLoadingManager.Instance!.progressType, global::Skeinwork.Startup.TavroLoadingManager.Instance.FileDownloadAllCount));
    }

    [Fact]
    public void Scripts_load_templates_and_textures_through_the_resource_manager()
    {
        AppFacade.Instance.AddManager<global::Skeinwork.Resources.TavroResourceManager>(ManagerName.Resource);
        // The first 24 of the 33 bytes are filled in and the rest stay zero. There is no picture
        // data, and the test looks at nothing but the name of the loaded texture.
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 4 }.CopyTo(png, 0);
        var dir = global::Skeinwork.Util.Util.DataPath + "Game_1/ui/";
        Directory.CreateDirectory(dir);
        // The resource manager reads masked bundles, so the bytes go through ABWav before they are
        // written. The scripts below name the same file without its extension.
        File.WriteAllBytes(dir + "Panel.orbpack", global::Skeinwork.Resources.Mp3.ABWav(new global::Skeinwork.Engine.Content.BundleWriter()
            .AddTemplate("Panel", "{ \"name\": \"Panel\", \"children\": [ { \"name\": \"Inner\" } ] }").ToBytes()));
        File.WriteAllBytes(dir + "Icon.orbpack", global::Skeinwork.Resources.Mp3.ABWav(new global::Skeinwork.Engine.Content.BundleWriter().AddTexture("Icon", png).ToBytes()));
        Start();
        _lua.LuaState!.DoString("""
            local res = Skeinwork.TavroResourceManager.Instance
            res:LoadSceneObjectRes('Game_1/ui/Panel', function(o) panel = o.transform:Find('Inner').name end)
            res:LoadTextureRes('Game_1/ui/Icon', function(t) icon = t.name end)
            """);
        // Loads complete in the background and their callbacks set the globals, so the loop both
        // waits and steps the world. It gives up after 500 rounds, and the checks below then fail
        // on null instead of hanging.
        for (int i = 0; i < 500 && (Eval("panel") == null || Eval("icon") == null); i++)
        {
            Thread.Sleep(2);
            _world.Step(0.01);
        }
        Assert.Equal("Inner", Eval("panel"));
        Assert.Equal("Icon", Eval("icon"));
        Assert.Equal(1.0, Eval("ResType.texture"));
    }

    [Fact]
    public void Close_disposes_the_state_and_stops_the_ticks()
    {
        Start();
        _world.Step(0.02);
        _lua.Close();
        Assert.Null(_lua.LuaState);
        // With the state gone, a call by name returns null like any other miss, so late callers
        // need no check of their own.
        Assert.Null(_lua.CallFunction("Main"));
        // A step after closing must run without the state, and by its end the looper has left the
        // world.
        _world.Step(0.02);
        Assert.Null(_world.FindFirst<LuaLooper>());
    }

    [Fact]
    public void Math_random_starts_from_a_new_seed_each_time_unless_a_setting_fixes_it()
    {
        var rolls = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            _lua.Reopen();
            // Two rolls out of a million are joined into one text, so equal texts from different
            // seeds are about a one in 10^12 accident.
            rolls.Add(string.Join(",", _lua.LuaState!.DoString("return math.random(1, 1000000), math.random(1, 1000000)", "=t")));
        }
        Assert.Equal(3, rolls.Distinct().Count());
        // The whole settings object is replaced, so the key has to be given again next to the
        // seed.
        HostSettings.Current = HostSettings.Parse("{\"wavCode\": \"" + Key + "\", \"" + TavroLuaManager.RandomSeedSetting + "\": 42}");
        // ToList runs the two reopenings right here, once each. Left lazy, the query would reopen
        // the state again whenever an element was read.
        var fixedRolls = Enumerable.Range(0, 2).Select(_ =>
        {
            _lua.Reopen();
            return string.Join(",", _lua.LuaState!.DoString("return math.random(1, 1000000), math.random(1, 1000000)", "=t"));
        }).ToList();
        Assert.Equal(fixedRolls[0], fixedRolls[1]);
        Assert.Equal(42, _lua.RandomSeed);
    }

    [Fact]
    public void A_reload_removes_what_the_scripts_made_and_runs_the_scripts_from_disk_in_a_fresh_state()
    {
        // Made by the host and not by a script, so the reload must leave it alone.
        var kept = new SceneObject(_world, "Kept");
        Write(Hall + "Logic/LuaStart.lua", "LuaStart = {} function LuaStart.Init() SceneObject.New('Made ' .. VERSION) end");
        Start("VERSION = 1 leftover = 'old' function Main() end");
        _lua.DoFile("Logic/LuaStart");
        _lua.CallFunction("LuaStart.Init");
        Assert.NotNull(_world.Find("Made 1"));
        Write(Hall + "Main.lua", "VERSION = 2 function Main() end");
        // Nothing below calls LuaStart.Init again, so 'Made 2' can only come from the reload
        // itself running the start script. The 2 shows that Main.lua was read from disk anew.
        Assert.True(ScriptReload.Reload());
        _world.Step(0.02);
        Assert.Null(_world.Find("Made 1"));
        Assert.NotNull(_world.Find("Made 2"));
        Assert.False(kept.IsDestroying);
        // The second Main.lua does not set leftover, so nil here proves that globals of the
        // earlier state did not carry over.
        Assert.Null(_lua.LuaState!.DoString("return leftover", "=t")[0]);
    }
}
