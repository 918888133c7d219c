/*
 * Drives a script host through its managers and a World to check how Lua and C# call each other at
 * awkward moments: after a coroutine's wait, after a global is replaced, while the state is being
 * closed, and from a worker. Tests write a Main.lua with Start, which loads it through InitStart,
 * then call into LuaState or advance time with World.Step, where work put off to a later frame
 * gets done. The data folder, facade and notification centre are shared by the process, so Dispose
 * restores the folder and clears the observers.
 */
using Skeinwork.Publisher;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Startup;
using U = Skeinwork.Util.Util;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>Calls from coroutines, calls by name after a script changes its globals, closing and shutdown.</summary>
[Collection(SettingsCollection.Name)]
public sealed class ScriptHostFaultTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-hostfault-" + Guid.NewGuid().ToString("N"));
    private readonly string _savedData = Application.DataFolder;
    private readonly World _world;
    private readonly SceneObject _gm;
    private readonly TavroLuaManager _lua;

    public ScriptHostFaultTests()
    {
        Directory.CreateDirectory(_root);
        Application.DataFolder = _root;
        AppFacade.ResetForTests();
        // Goes with the lua64 folder that Start writes Main.lua into; the two must agree.
        AppConst.PlatformIntPtrSize = 64;
        _world = new World();
        _world.MakeCurrent();
        // Made before AddManager because the managers live on the object of this name; a test
        // below destroys it to take them down.
        _gm = new SceneObject(_world, "GameManager");
        _lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
    }

    public void Dispose()
    {
        // The world goes first, since closing the state can still call into scripts, which may
        // post to observers and use files under _root.
        _world.Shutdown();
        NotifacitionCenter.getInstance().removeAllObservers();
        Application.DataFolder = _savedData;
        Directory.Delete(_root, true);
    }

    private void Start(string main)
    {
        var hall = U.DataPath + "lua/lua64/";
        Directory.CreateDirectory(hall);
        // InitStart calls Main after loading the script, so an empty one is supplied. It is
        // appended, not put in front, to keep the line numbers of the test's own script, which one
        // test checks in an error message.
        File.WriteAllText(hall + "Main.lua", main + "\nfunction Main() end");
        _lua.InitStart();
    }

    /// <summary>
    /// Gives the first result of the expression and drops the rest. The state must be open: after a
    /// close LuaState is null.
    /// </summary>
    private object? Eval(string expr) => _lua.LuaState!.DoString("return " + expr)[0];

    [Fact]
    public void Every_raw_host_function_works_from_a_coroutine_after_a_wait()
    {
        List<object?>? posted = null;
        NotifacitionCenter.getInstance().registerObserver("co-note", p => posted = p);
        Start("""
            HallManager = { Add = function(a, b) return a + b, 'sum' end }
            Network = { Echo = function(x) return 'net:' .. x end }
            GameNetworkHandler = { Echo = function(x) return 'game:' .. x end }
            local client = SceneObject.New('Net'):AddComponent('SocketClient')
            results = {}
            StartCoroutine(function()
              WaitForSeconds(0.01)
              local nc = NotifacitionCenter.getInstance()
              nc:postNotification('co-note', 7, 'eight')
              local a, b = Skeinwork.Util.CallMethod('HallManager', 'Add', 2, 3)
              results[#results + 1] = a .. b
              local c = Skeinwork.TavroLuaManager.Instance:CallFunction('HallManager.Add', 10, 5)
              results[#results + 1] = c
              results[#results + 1] = client:CallMethod('Echo', 'x')
              results[#results + 1] = client:CallGameMethod('Echo', 'y')
              local ok, n = Skeinwork.Util.isNumberic('42')
              results[#results + 1] = tostring(ok) .. n
              local task = Singleton_HttpClient.Instance:SendWebRequestWithToken('http://127.0.0.1:9/x', nil, nil, nil, 'GET')
              results[#results + 1] = task ~= nil and 'task' or 'none'
              done = true
            end)
            """);
        // Each step advances 0.02 seconds, more than the coroutine's wait of 0.01, and the second
        // leaves a frame for the resumed body to run.
        _world.Step(0.02);
        _world.Step(0.02);
        Assert.Equal(true, Eval("done"));
        // The parts trace each call: 2 + 3 joined to the second result 'sum' gives 5sum, 10 + 5
        // gives 15, and isNumberic returns both true and the number 42. The last part needs a task
        // object only, not an answer from the address.
        Assert.Equal("5sum|15|net:x|game:y|true42|task", Eval("table.concat(results, '|')"));
        // Script arguments reach the observer as a list, with the whole number 7 as a double.
        Assert.Equal(new object?[] { 7.0, "eight" }, posted!.ToArray());
    }

    [Fact]
    public void Call_by_name_follows_the_current_global_and_keeps_no_handles()
    {
        // HallManager itself is empty; Inherited is found only through its metatable's __index, so
        // the lookup by name has to honour metamethods.
        Start("""
            Network = { ConnectFail = function() return 'first' end }
            HallManager = setmetatable({}, { __index = { Inherited = function() return 'from base' end } })
            """);
        var state = _lua.LuaState!;
        Assert.Equal("first", U.CallMethod("Network", "ConnectFail")![0]);
        state.DoString("function Network.ConnectFail() return 'redefined' end");
        // The table is the same but its field holds a new function, so a function remembered from
        // the first call would still answer 'first'.
        Assert.Equal("redefined", U.CallMethod("Network", "ConnectFail")![0]);
        state.DoString("Network = { ConnectFail = function(n) return 'replaced ' .. n end }");
        // Here the whole table is replaced, which a remembered table would miss. The int 4 prints
        // as 4, without a decimal point.
        Assert.Equal("replaced 4", U.CallMethod("Network", "ConnectFail", 4)![0]);
        Assert.Equal("from base", U.CallMethod("HallManager", "Inherited")![0]);
        state.DoString("Network = nil");
        // A missing global gives null instead of an exception.
        Assert.Null(U.CallMethod("Network", "ConnectFail"));

        // Many calls by many names leave no references behind; the replaced closures can be collected.
        int refs = state.LiveReferenceCount;
        // Each of the 50 closures is a key in a table with weak keys, so an entry lasts only while
        // something else holds its function. The globals M1 to M50 are those holders until they
        // are cleared below.
        state.DoString("weak = setmetatable({}, { __mode = 'k' }); for i = 1, 50 do local f = function() return i end; weak[f] = true; _G['M' .. i] = { F = f } end");
        for (int i = 1; i <= 50; i++) Assert.Equal((double)i, U.CallMethod("M" + i, "F")![0]);
        state.DoString("for i = 1, 50 do _G['M' .. i] = nil end");
        state.Collect();
        // The count must be back at its value before the 50 calls; one reference kept per name
        // would leave it 50 higher.
        Assert.Equal(refs, state.LiveReferenceCount);
        // With the globals gone and the collector run, no closure may remain as a key in the weak
        // table.
        Assert.Equal(0.0, Eval("(function() local n = 0 for _ in pairs(weak) do n = n + 1 end return n end)()"));
    }

    [Fact]
    public void Close_from_a_script_waits_for_the_end_of_the_call_and_never_crashes()
    {
        Start("""
            function closeIt()
              local ok, err = pcall(function() Skeinwork.TavroLuaManager.Instance:Close() end)
              stillHere = 'yes'
              return ok, stillHere
            end
            """);
        var r = _lua.LuaState!.DoString("return closeIt()");
        // The script goes on after Close: the pcall succeeds and the next line still sets its
        // global.
        Assert.Equal(new object?[] { true, "yes" }, r);
        Assert.NotNull(_lua.LuaState);
        _world.Step(0.02);
        // The close asked for inside the call takes effect during the next step, when no script is
        // on the stack.
        Assert.Null(_lua.LuaState);
        _world.Step(0.02);
        // One more step, and the looper component is gone from the world as well.
        Assert.Null(_world.FindFirst<LuaLooper>());
    }

    [Fact]
    public void Destroying_the_GameManager_object_tells_HallManager_OnDestroy_before_the_state_closes()
    {
        AppFacade.Instance.AddManager<TavroGameManager>(ManagerName.Game);
        var seen = new List<string>();
        NotifacitionCenter.getInstance().registerObserver("hall-destroyed", p => seen.Add((string)p![0]!));
        Start("""
            HallManager = { OnDestroy = function() NotifacitionCenter.getInstance():postNotification('hall-destroyed', 'bye') end }
            function destroyAll() SceneObject.Find('GameManager'):Destroy() end
            """);
        _world.Step(0.02);
        // A script destroys the object that holds both managers; the close waits for the frame's end.
        _lua.LuaState!.DoString("destroyAll()");
        _world.Step(0.02);
        _world.Step(0.02);
        // Exactly one message proves that OnDestroy ran once and while the state could still run
        // Lua.
        Assert.Equal(["bye"], seen);
        Assert.Null(_lua.LuaState);
    }

    [Fact]
    public void Members_scripts_reach_and_the_texts_and_lines_they_report()
    {
        var resources = AppFacade.Instance.AddManager<global::Skeinwork.Resources.TavroResourceManager>(ManagerName.Resource);
        Start("""
            Rec = setmetatable({}, { __tostring = function() return 'the receiver' end })
            function makeLabel()
              local label = SceneObject.New('L'):AddComponent('Label')
              label.text = '\u{0645}\u{0631}\u{062D}\u{0628}\u{0627}'
              TavroLanguageManager.Instance:SetLabelToArabic(label)
              return label.text
            end
            function extends()
              local m = Skeinwork.TavroResourceManager.Instance
              m.ResExtends:set_Item(ResType.texture, { '.png', '.jpg' })
              return m.ResExtends:get_Item(ResType.texture):ToTable()[2]
            end
            function badSet(label) label.fontSize = 'big' end
            """);
        var lua = _lua.LuaState!;
        Assert.Equal(global::Skeinwork.Text.UIPersianUtils.ToALBPersian("\u0645\u0631\u062D\u0628\u0627"), lua.DoString("return makeLabel()")[0]);
        Assert.Equal(".jpg", lua.DoString("return extends()")[0]);
        // The Lua table set by the script arrives in C# as an ordered list, the same one that
        // ToTable()[2] read from above, counting from 1.
        Assert.Equal([".png", ".jpg"], resources.ResExtends[global::Skeinwork.Resources.ResType.texture]);

        // The pending load a decrypting bundle load hands to observers.
        var op = new Engine.Content.BundleLoadOperation();
        lua.SetGlobal("op", op);
        Assert.Equal(new object?[] { 0.0, false }, lua.DoString("return op.progress, op.isDone"));

        // A notification record shows its receiver table's own text.
        var ev = (NotifyEvent)lua.DoString("return NotifyEvent.New('k', Rec)")[0]!;
        Assert.Equal("k [ the receiver ] ", ev.ToString());

        // A setter's error points at the script's own line, not into the binding.
        var e = Assert.Throws<global::Skeinwork.Lua.LuaScriptException>(() => lua.DoString("badSet(SceneObject.New('M'):AddComponent('Label'))"));
        // badSet is the thirteenth line of the script above, so adding or removing a line before
        // it changes this number. The value is argument 2 because the label itself is argument 1.
        Assert.StartsWith("Main.lua:13: bad argument #2 to 'Label.fontSize'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_callback_of_the_worker_runs_on_the_main_thread()
    {
        var worker = AppFacade.Instance.AddManager<TavroThreadManager>(ManagerName.Thread);
        var src = Path.Combine(_root, "zsrc");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "a.txt"), "A");
        var zip = Path.Combine(_root, "a.zip");
        ZipPacking.CreateZip(zip, src, true, "");
        Start("""
            calls = {}
            function extract(zip, dir)
              local ev = ThreadEvent.New()
              ev.Key = 'UpdateExtract'
              ev:AddParam(zip) ev:AddParam(dir) ev:AddParam(7)
              return ev
            end
            function onDone(data) calls[#calls + 1] = data.evName .. ':' .. tostring(data.evParam) end
            """);
        _world.Step(0.01);
        var lua = _lua.LuaState!;
        // Hands the manager to the script as a global so that AddEvent is called from Lua with a
        // Lua callback.
        lua.SetGlobal("worker", worker);
        // Long brackets keep Lua from reading escapes in the paths.
        lua.DoString($"worker:AddEvent(extract([[{zip}]], [[{Path.Combine(_root, "zout")}/]]), onDone)");
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The loop must keep stepping the world, because the callback is delivered on this thread
        // during a step; sleeping alone would run into the deadline.
        while ((double)lua.DoString("return #calls")[0]! < 1)
        {
            Assert.True(DateTime.UtcNow < deadline, "the worker's result never reached the script");
            Thread.Sleep(2);
            _world.Step(0.01);
        }
        // The callback gets the event's name and, as evParam, the third parameter added to the
        // event, 7.
        Assert.Equal("UpdateExtract:7", lua.DoString("return calls[1]")[0]);
        Assert.Equal("A", File.ReadAllText(Path.Combine(_root, "zout", "a.txt")));
    }
}
