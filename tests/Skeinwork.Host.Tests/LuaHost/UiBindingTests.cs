using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using Skeinwork.LuaHost;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>Scripts building and driving a screen through a real Lua manager, with headless drawing and input.</summary>
[Collection(SettingsCollection.Name)]
public sealed class UiBindingTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-uibind-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the constructor body replaces the setting, and put back by Dispose.
    /// </summary>
    private readonly string _savedData = Application.DataFolder;
    private readonly World _world;
    private readonly TavroLuaManager _lua;
    private readonly SimulatedInput _input = new();

    // A screen like the hall's: a 720-unit-high root (one unit a pixel on 1280x720), its camera and event system,
    // a button with a caption at (0, 100) and a slider 200 wide at (0, -100).
    private const string Screen = """
        root = SceneObject.New("UI Root")
        root:AddComponent("UIRoot").manualHeight = 720
        root:AddComponent("Panel")
        local cam = SceneObject.New("Camera")
        cam.transform:SetParent(root.transform, false)
        local camera = cam:AddComponent("Camera")
        camera.nearClipPlane = -10
        camera.clearFlags = CameraClear.Nothing
        cam:AddComponent("EventSystem")

        local function child(name, x, y)
          local o = SceneObject.New(name)
          o.transform:SetParent(root.transform, false)
          o.transform.localPosition = Vector3.New(x, y, 0)
          return o
        end
        local plain = Texture.Solid("plain", 4, 4, Color.New(1, 1, 1, 1))

        okObj = child("OK", 0, 100)
        local bg = okObj:AddComponent("Texture")
        bg.mainTexture = plain
        bg:SetSize(160, 50)
        caption = SceneObject.New("Label")
        caption.transform:SetParent(okObj.transform, false)
        label = caption:AddComponent("Label")
        label.text = "OK"
        label.depth = 1
        button = okObj:AddComponent("Button")

        local s = child("Volume", 0, -100)
        local track = s:AddComponent("Texture")
        track.mainTexture = plain
        track:SetSize(200, 20)
        slider = s:AddComponent("Slider")
        """;

    public UiBindingTests()
    {
        Directory.CreateDirectory(_root);
        Application.DataFolder = _root;
        AppFacade.ResetForTests();
        AppConst.PlatformIntPtrSize = 64;
        _world = new World();
        // The renderer and the screen are given the same size. Click relies on it, taking (640,
        // 360) as the centre.
        var renderer = new HeadlessRenderer(1280, 720);
        Engine.Rendering.Screen.SetSize(1280, 720);
        var drawer = new SceneDrawer(renderer);
        // Drawing hangs on the world's draw phase, so each Step also draws a frame.
        _world.DrawPhase += w => drawer.Draw(w);
        InputSystem.Attach(_world, _input);
        new SceneObject(_world, "GameManager");
        _lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        var hall = global::Skeinwork.Util.Util.DataPath + "lua/lua64/";
        Directory.CreateDirectory(hall);
        // The manager starts on a script that does nothing; each test adds its own code
        // afterwards.
        File.WriteAllText(hall + "Main.lua", "function Main() end");
        _lua.InitStart();
    }

    public void Dispose()
    {
        // Input is attached through a static class, so it is detached before its world shuts down
        // and does not carry over into the next test.
        InputSystem.Detach();
        _world.Shutdown();
        Application.DataFolder = _savedData;
        Directory.Delete(_root, true);
    }

    private LuaState Lua => _lua.LuaState!;

    private void Run(string code) => Lua.DoString(code);

    /// <summary>
    /// Takes an expression, not a statement, and gives its first value. Numbers come back as
    /// double, nil as null. Locals of an earlier Run are out of reach, so scripts put what a test
    /// needs in globals.
    /// </summary>
    private object? Eval(string expr) => Lua.DoString("return " + expr)[0];

    /// <summary>
    /// IsType wants the exact type, so null or a derived class fails.
    /// </summary>
    private T Object<T>(string expr) => Assert.IsType<T>(Eval(expr));

    private void Step(int frames = 1)
    {
        // Sixty steps make one second of world time: Step(30) is half a second.
        for (int i = 0; i < frames; i++) _world.Step(1.0 / 60);
    }

    /// <summary>Presses and releases the left button at a UI point (origin at the centre, y up), a frame each.</summary>
    private void Click(float x, float y)
    {
        // Click(50, -100) lands on screen point (690, 260). Press and release get a frame each so
        // that both are seen.
        _input.MoveMouse(640 + x, 360 + y);
        _input.PressMouse();
        Step();
        _input.ReleaseMouse();
        Step();
    }

    /// <summary>Live script handles after the released ones are freed.</summary>
    private int LiveHandles()
    {
        // A released handle still counts until it is freed, so the count would be too high without
        // this call.
        Lua.FreeReleasedHandles();
        return Lua.LiveReferenceCount;
    }

    [Fact]
    public void A_click_on_a_script_built_button_reaches_its_handler_and_listener_handlers_see_press_and_click()
    {
        // Screen has no line break at its end, so the first statement here follows its last one
        // directly. Lua accepts that, but a snippet starting with an opening bracket would be read
        // as a call on the previous result.
        Run(Screen + """
            clicks, log = 0, {}
            button:AddOnClick(function(b) clicks = clicks + 1; clickedSelf = (b == button) end)
            local l = EventListener.Get(okObj)
            l.onPress = function(o, down) log[#log + 1] = (down and "down " or "up ") .. o.name end
            l.onClick = function(o) log[#log + 1] = "click " .. o.name end
            """);
        Step();

        Click(0, 100);
        // The button is 50 high around y = 100 and so ends at 125. This click must add nothing to
        // the counts below.
        Click(0, 300); // nothing there

        Assert.Equal(1.0, Eval("clicks"));
        Assert.Equal(true, Eval("clickedSelf"));
        // The listener hears press, release and click in that order, and only for the first click.
        Assert.Equal("down OK,up OK,click OK", Eval("table.concat(log, ',')"));
        // What the script holds is the same component the scene object returns, not a copy.
        Assert.Same(Object<Button>("button"), Object<SceneObject>("okObj").GetComponent<Button>());
    }

    [Fact]
    public void Slider_toggle_and_input_changes_reach_the_script()
    {
        Run(Screen + """
            values = {}
            slider:AddOnChange(function(v) values[#values + 1] = v end)
            local t = SceneObject.New("Sound")
            t.transform:SetParent(root.transform, false)
            t.transform.localPosition = Vector3.New(300, 0, 0)
            t:AddComponent("Texture"):SetSize(40, 40)
            toggle = t:AddComponent("Toggle")
            toggle:SetOnChange(function(on) toggled = on end)
            input = SceneObject.New("Name"):AddComponent("Input")
            input:AddOnChange(function(text) typed = text end)
            """);
        Step();

        // The track runs from x = -100 to 100, so a click at 50 gives (50 + 100) / 200 = 0.75.
        Click(50, -100);   // three quarters along the track
        Click(300, 0);
        // Assigning the value from a script has to call the change handler too, not only typing.
        Run("input.value = 'سلام'");

        // Only the last reported value is checked, so the slider may report more than once on the
        // way.
        Assert.Equal(0.75, (double)Eval("values[#values]")!, 3);
        Assert.Equal(0.75f, Object<Slider>("slider").Value, 3);
        Assert.Equal(true, Eval("toggled"));
        Assert.Equal("سلام", Eval("typed"));
    }

    [Fact]
    public void Script_set_text_size_colour_alpha_depth_and_textures_arrive_on_the_widgets()
    {
        // Added before the script runs, as the script refers to this texture by name only.
        UiAssets.Add(Texture.Solid("tile_bg", 8, 8, new Color(0, 0, 1)));
        // Two by three pixels at four bytes each.
        var rgba = new byte[2 * 3 * 4];
        Array.Fill(rgba, (byte)200);
        // Hands the .NET object to Lua as a global, the way a loaded asset would reach a script.
        Lua.SetGlobal("asset", new TextureAsset("dice", 2, 3, rgba));
        Run(Screen + """
            label.text = "[ff0000]Dice[-] " .. UIPersianUtils.ToALBPersian("سلام")
            label.fontSize = 32
            label.color = Color.New(1, 0.5, 0, 1)
            label.alpha = 0.25
            label.depth = 7
            label:SetSize(300, 40)
            label.alignment = TextAlignment.Left
            local o = SceneObject.New("Tile")
            named = o:AddComponent("Texture")
            named.textureName = "tile_bg"
            local d = SceneObject.New("Die")
            loaded = d:AddComponent("Texture")
            loaded:SetTexture(asset)
            loaded:MakePixelPerfect()
            """);
        var label = Object<Label>("label");
        // Text keeps the colour marks as written, while processedText is the same string without
        // them. Both expectations shape the word with the .NET function, so the Lua binding has to
        // give the same result.
        Assert.Equal("[ff0000]Dice[-] " + global::Skeinwork.Text.UIPersianUtils.ToALBPersian("سلام"), label.Text);
        Assert.Equal("Dice " + global::Skeinwork.Text.UIPersianUtils.ToALBPersian("سلام"), Eval("label.processedText"));
        Assert.Equal((32, 7, 300f, 40f, TextAlignment.Left), (label.FontSize, label.Depth, label.Width, label.Height, label.Alignment));
        // Alpha was assigned after the colour and replaces only its fourth part: (1, 0.5, 0, 1)
        // becomes (1, 0.5, 0, 0.25).
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), label.Color);
        Assert.Equal(0.25, (double)Eval("label.color.a")!, 3);
        Assert.Equal("tile_bg", Object<TextureWidget>("named").MainTexture!.Name);
        var loaded = Object<TextureWidget>("loaded");
        // MakePixelPerfect gives the widget the size of its texture, here 2 by 3.
        Assert.Equal(("dice", 2f, 3f), (loaded.MainTexture!.Name, loaded.Width, loaded.Height));
        // An unknown component kind must raise an error that names it, not return nil.
        var e = Assert.ThrowsAny<Exception>(() => Run("SceneObject.New('x'):AddComponent('NoSuchWidget')"));
        Assert.Contains("NoSuchWidget", e.Message);
    }

    [Fact]
    public void Tweens_started_from_a_script_finish_under_the_virtual_clock_and_call_back_once()
    {
        // Counted before any function is handed over, so whatever the tweens still hold shows as a
        // difference.
        int baseline = LiveHandles();
        Run("""
            mover = SceneObject.New("Mover")
            done, finished = 0, 0
            TweenLibrary.MoveLocal(mover, Vector3.New(100, 0, 0), 0.5, 0, function() done = done + 1 end)
            local fader = SceneObject.New("Fader")
            fader:AddComponent("Sprite")
            TweenLibrary.alpha(fader, 0, 0.25)
            fade = fader:GetComponent("Sprite")
            local t = SceneObject.New("Spin"):AddComponent("RotationTween")
            t.to = Vector3.New(0, 0, 90)
            t.duration = 0.5
            t:AddOnFinished(function() finished = finished + 1 end)
            spin = t
            cancelled = SceneObject.New("Cancelled")
            TweenLibrary.Scale(cancelled, Vector3.New(2, 2, 2), 0.5, 0, function() never = true end)
            TweenLibrary.Cancel(cancelled)
            """);
        // Ten frames are about 0.17 seconds, too short for the half-second move. The thirty that
        // follow bring the total to about 0.67, past the end of all the tweens.
        Step(10);
        Assert.Equal(0.0, Eval("done"));
        Step(30);

        // Exactly one call each, although the world went on stepping after the tweens had ended.
        Assert.Equal((1.0, 1.0), ((double)Eval("done")!, (double)Eval("finished")!));
        Assert.Equal(new Vector3(100, 0, 0), Object<SceneObject>("mover").Transform.LocalPosition);
        Assert.Equal(0f, Object<SpriteWidget>("fade").Alpha);
        // The global is set only by the cancelled tween's callback, so nil means it did not run.
        Assert.Null(Eval("never"));
        Assert.Equal(0.0, Eval("TweenLibrary.Count(cancelled)"));
        // The library tweens' functions are gone with their tweens; the tweener keeps its handler until cleared.
        Run("mover = nil");
        // The one handle left belongs to the function given to AddOnFinished, which the next call
        // releases.
        Assert.Equal(baseline + 1, LiveHandles());
        Run("spin:ClearOnFinished()");
        Assert.Equal(baseline, LiveHandles());
    }

    [Fact]
    public void Every_tween_form_textures_from_loads_and_misspelt_members_behave_alike()
    {
        // Each library tween takes (obj, to, time [, ease] [, done]).
        Run("""
            ends = 0
            local function one() ends = ends + 1 end
            turn4 = SceneObject.New("Turn4"); TweenLibrary.RotateLocal(turn4, Vector3.New(0, 0, 90), 0.2, EaseType.Linear)
            turn5 = SceneObject.New("Turn5"); TweenLibrary.rotateLocal(turn5, Vector3.New(0, 0, 45), 0.2, EaseType.OutQuad, one)
            local f = SceneObject.New("Fade4"); f:AddComponent("UISprite"); fade4 = f:GetComponent("UISprite")
            TweenLibrary.Alpha(f, 0.5, 0.2, EaseType.InQuad)
            local g = SceneObject.New("Fade5"); g:AddComponent("Sprite"); fade5 = g:GetComponent("Sprite")
            TweenLibrary.alpha(g, 0, 0.2, EaseType.Linear, one)
            grow = SceneObject.New("Grow"); TweenLibrary.Scale(grow, Vector3.New(2, 2, 2), 0.2)
            slide = SceneObject.New("Slide"); TweenLibrary.moveLocal(slide, Vector3.New(5, 0, 0), 0.2, one)
            """);
        // Half a second covers all of these tweens, which take 0.2 seconds each.
        Step(30);
        // Six tweens were started but only three were given the function. The slide passes it
        // where the easing would stand, so the binding has to tell the two apart.
        Assert.Equal(3.0, Eval("ends"));
        Assert.Equal(90f, Object<SceneObject>("turn4").Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(45f, Object<SceneObject>("turn5").Transform.LocalEulerAngles.Z, 2);
        // One component was added as "UISprite" and the other as "Sprite"; both names give the
        // same widget type.
        Assert.Equal((0.5f, 0f), (Object<SpriteWidget>("fade4").Alpha, Object<SpriteWidget>("fade5").Alpha));
        Assert.Equal((new Vector3(2, 2, 2), new Vector3(5, 0, 0)), (Object<SceneObject>("grow").Transform.LocalScale, Object<SceneObject>("slide").Transform.LocalPosition));

        // A texture that arrives from a load is the Texture type every texture call takes.
        Lua.SetGlobal("loaded", new TextureAsset("from_bundle", 2, 2, new byte[16]));
        Run("""
            UiAssets.AddTexture(loaded)
            same = UiAssets.Texture("from_bundle") == loaded
            local w = SceneObject.New("W"):AddComponent("UITexture")
            w.mainTexture = loaded
            widgetTexture = w.mainTexture.name .. " " .. w.mainTexture.width
            """);
        // The same object comes back from the asset table, and its name and width can be read
        // through the widget.
        Assert.Equal((true, "from_bundle 2"), ((bool)Eval("same")!, (string)Eval("widgetTexture")!));

        // Reading a member that is not there fails as writing one does, naming it.
        Run("label = SceneObject.New('L'):AddComponent('UILabel')");
        // Plain Lua would give nil for a missing field and hide the slip. The message says Label
        // although the script asked for "UILabel", as it names the type and not the alias.
        var read = Assert.ThrowsAny<Exception>(() => Run("local x = label.txet"));
        Assert.Contains("cannot read 'txet' on Label: no such member", read.Message);
        var write = Assert.ThrowsAny<Exception>(() => Run("label.txet = 'x'"));
        Assert.Contains("cannot set 'txet' on Label", write.Message);
    }

    [Fact]
    public void Replaced_and_removed_handlers_are_not_called_again_and_their_handles_are_freed()
    {
        Run(Screen);
        Step();
        // Taken after the screen is built and stepped, so the differences below come from the
        // handlers alone.
        int baseline = LiveHandles();
        Run("""
            calls = {}
            first = function() calls[#calls + 1] = "first" end
            second = function() calls[#calls + 1] = "second" end
            button:AddOnClick(first)
            button:AddOnClick(second)
            listener = EventListener.Get(okObj)
            listener.onClick = function() calls[#calls + 1] = "old listener" end
            """);
        // Two button handlers and one listener handler.
        Assert.Equal(baseline + 3, LiveHandles());
        Assert.Equal("function", Eval("type(listener.onClick)"));

        Run("""
            button:RemoveOnClick(first)
            listener.onClick = function() calls[#calls + 1] = "new listener" end
            """);
        // Removing the first handler frees one handle, and the new listener function takes the
        // place of the old, leaving two. Removal needs the same function value, which is why the
        // script kept it in a global.
        Assert.Equal(baseline + 2, LiveHandles());
        Click(0, 100);
        // The button's own handler runs before the listener's.
        Assert.Equal("second,new listener", Eval("table.concat(calls, ',')"));

        Run("""
            calls = {}
            button:SetOnClick(function() calls[#calls + 1] = "only" end)
            listener.onClick = nil
            """);
        // SetOnClick replaces what the button had with a single function, and assigning nil drops
        // the listener's, so one handle remains.
        Assert.Equal(baseline + 1, LiveHandles());
        Assert.Null(Eval("listener.onClick"));
        Click(0, 100);
        Assert.Equal("only", Eval("table.concat(calls, ',')"));
        Assert.Equal(1, Object<Button>("button").OnClick.Count);

        // A failing handler is logged; the click still reaches the next one.
        Run("button:AddOnClick(function() error('boom') end) button:AddOnClick(function() calls[#calls + 1] = 'after' end)");
        Click(0, 100);
        // The first "only" is left from the previous click, as the table was not cleared. This
        // click adds "only" and "after" around the handler that raised the error.
        Assert.Equal("only,only,after", Eval("table.concat(calls, ',')"));

        // Handlers of a destroyed object go with it.
        Run("SceneObject.Destroy(okObj)");
        Step();
        // Called directly, after the step that follows the destruction, so that the count is taken
        // with the dead object's handlers already gone.
        ScriptHandlers.Sweep();
        Assert.Equal(baseline, LiveHandles());
    }

    [Fact]
    public void Scripts_read_keys_by_name_or_code_the_mouse_and_the_back_key()
    {
        // The function added to UpdateBeat runs during each step and records what it finds,
        // testing one key by name and the other by code.
        Run("""
            seen = {}
            UpdateBeat:Add(function()
              if InputSystem.GetKeyDown("Space") then seen[#seen + 1] = "space" end
              if InputSystem.GetKeyDown(KeyCode.Enter) then seen[#seen + 1] = "enter" end
              if InputSystem.BackPressed then seen[#seen + 1] = "back" end
              if InputSystem.GetMouseButtonDown(0) then
                local p = InputSystem.mousePosition
                seen[#seen + 1] = "mouse " .. p.x .. "," .. p.y
              end
            end)
            """);
        _input.Tap(KeyCode.Space);
        Step();
        _input.Tap(KeyCode.Enter);
        _input.Tap(KeyCode.Escape);
        _input.MoveMouse(10, 20);
        _input.PressMouse();
        Step();
        // The mouse button is still held in this frame, but nothing may be added: the Down queries
        // and BackPressed count only in the frame where the press happens.
        Step();

        // Within one frame the order follows the if statements in the script, not the order in
        // which the input was given.
        Assert.Equal("space,enter,back,mouse 10,20", Eval("table.concat(seen, ',')"));
        var e = Assert.ThrowsAny<Exception>(() => Run("InputSystem.GetKey('Hyper')"));
        Assert.Contains("no key named \"Hyper\"", e.Message);
    }

    [Fact]
    public void A_script_web_request_sends_its_headers_and_calls_back_on_the_main_thread_once()
    {
        int port;
        // Port 0 lets the system choose a free port. The probe must be closed before the HTTP
        // listener can take that port, hence the inner using block.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var http = new HttpListener();
        http.Prefixes.Add($"http://127.0.0.1:{port}/");
        http.Start();
        // Serves a single request and echoes its header and path, so the reply text proves what
        // was sent.
        var served = Task.Run(async () =>
        {
            var ctx = await http.GetContextAsync();
            var answer = System.Text.Encoding.UTF8.GetBytes("token " + ctx.Request.Headers["Token"] + " for " + ctx.Request.Url!.AbsolutePath);
            ctx.Response.OutputStream.Write(answer);
            ctx.Response.Close();
        });
        // Counted before the request takes its callback, to compare once the call is over.
        int baseline = LiveHandles();
        int mainThread = Environment.CurrentManagedThreadId;
        Lua.SetGlobal("url", $"http://127.0.0.1:{port}/api/game/list");
        Run("""
            calls = 0
            local r = WebRequest.Get(url)
            r:SetRequestHeader("Token", "abc")
            r:Send(function(req) calls = calls + 1; answer = req.text; status = req.statusCode end)
            """);
        // The reply comes over a real socket, so each round steps the world and also sleeps. A
        // thousand rounds allow at least five seconds before the loop gives up.
        for (int i = 0; i < 1000 && Eval("answer") == null; i++)
        {
            Step();
            Thread.Sleep(5);
        }
        // Fails if the server side threw, which would otherwise show only as a missing answer.
        Assert.True(SpinWait.SpinUntil(() => served.IsCompleted, 10000) && served.IsCompletedSuccessfully);
        // Three further frames give a second callback the chance to show up in the count.
        Step(3);

        Assert.Equal("token abc for /api/game/list", Eval("answer"));
        Assert.Equal((1.0, 200.0), ((double)Eval("calls")!, (double)Eval("status")!));
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        // The callback's handle is released once it has been called.
        Assert.Equal(baseline, LiveHandles());
    }

    [Fact]
    public void The_demo_hall_shows_its_games_from_the_web_api_and_a_tile_tap_reaches_the_game_manager()
    {
        var source = DemoHallScripts();
        var hall = global::Skeinwork.Util.Util.DataPath + "lua/lua64/";
        // The folder structure is kept, and overwriting is allowed because the constructor already
        // put a Main.lua there.
        foreach (var file in Directory.GetFiles(source, "*.lua", SearchOption.AllDirectories))
        {
            var target = hall + Path.GetRelativePath(source, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        var gm = AppFacade.Instance.AddManager<global::Skeinwork.Startup.TavroGameManager>(ManagerName.Game);
        // Filled by the server's thread while the test reads it, so it has to be a concurrent
        // queue.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The game list is given only to a request carrying the token from the login answer. Any
        // other path, the download ones included, gets 404.
        using var http = Serve((path, token) =>
        {
            seen.Enqueue(path + (token.Length > 0 ? " with token" : ""));
            return path switch
            {
                "/api/user/login" => (200, "{\"code\":200,\"msg\":\"success\",\"data\":{\"token\":\"t0k3n\"}}"),
                "/api/game/list" when token == "t0k3n" =>
                    (200, "{\"code\":200,\"msg\":\"success\",\"data\":{\"games\":[{\"kindId\":\"1001\",\"resId\":1001,\"name\":\"Dice\",\"resourceVersion\":3}]}}"),
                _ => (404, "not here"),
            };
        }, out var baseUrl);
        // Both addresses must point at the local server before the hall starts, since its Init
        // leads to the first request.
        AppConst.HTTP_URL = baseUrl;
        AppConst.UpdateURL = baseUrl;
        Step();

        _lua.DoFile("Logic/LuaStart");
        global::Skeinwork.Util.Util.CallMethod("LuaStart", "Init");
        StepUntil(() => Eval("HallManager.Tile(1001)") != null);
        // Half a second more for the view to settle after the tile appears.
        Step(30);

        Assert.Equal("Skeinwork", Eval("HallManager.view.title.text"));
        Assert.Equal(global::Skeinwork.Text.UIPersianUtils.ToALBPersian("أهلاً بكم في القاعة"), Eval("HallManager.view.greeting.text"));
        Assert.Equal(("Dice", "Tap to download"), (Eval("HallManager.Tile(1001).name.text"), Eval("HallManager.Tile(1001).status.text")));
        // The version comes from resourceVersion in the list answer and has reached the .NET game
        // manager.
        Assert.Equal(3, gm.GetEngineGameVersionCode("1001"));
        var tile = Object<SceneObject>("HallManager.Tile(1001).object");
        Assert.NotNull(tile.GetComponent<Button>());

        // Content notifications move the bar of a tile that follows its flow; the hall's own (resource 0) leave it alone.
        Run("HallManager.Tile(1001).item:SetIsDownload(true)");
        var center = NotifacitionCenter.getInstance();
        // The total is 4096 and two steps of 1024 count for this game: 2048 / 4096 = 0.5. If the
        // step for resource 0 were counted as well, the bar would stand at 0.75.
        center.postNotification(NotiConst.RES_UPDATE_BEGIN, new object?[] { 1001, 4, 4096L });
        center.postNotification(NotiConst.RES_UPDATE_ING, new object?[] { 1001, 1024L });
        center.postNotification(NotiConst.RES_UPDATE_ING, new object?[] { 0, 1024L });
        center.postNotification(NotiConst.RES_UPDATE_ING, new object?[] { 1001, 1024L });
        Step();
        Assert.Equal(0.5f, Object<ProgressBar>("HallManager.Tile(1001).bar").Value);
        Assert.Equal("Updating...", Eval("HallManager.Tile(1001).status.text"));
        center.postNotification(NotiConst.RES_UPDATE_FAIL, new object?[] { 1001 });
        // No step comes between, so the script's handler must run inside postNotification itself.
        Assert.Equal("Update failed", Eval("HallManager.Tile(1001).status.text"));

        // The tile sits in the grid's first cell; its tap asks for the game's zip checksum, which is missing here.
        var at = tile.Transform.Position;
        Click(at.X, at.Y);
        // The server answers the checksum request with 404, and the tile has to turn that into a
        // failure text.
        StepUntil(() => (string?)Eval("HallManager.Tile(1001).status.text") == "Download failed");
        Assert.Contains("/Android/Zips/Game_1001.txt", seen);
        // Login comes first, and the list request that follows already carries its token.
        Assert.Equal(new[] { "/api/user/login", "/api/game/list with token" }, seen.Take(2));

        // Installed and current: the tap finds nothing to fetch and the game's own script opens over the hall and
        // starts building its screen (its part bundles are not here, so the build stops at the first part).
        AppFacade.Instance.AddManager<global::Skeinwork.Resources.TavroResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<global::Skeinwork.Resources.TavroPanelManager>(ManagerName.Panel);
        new SceneObject(_world, "GameRes").AddComponent<global::Skeinwork.Resources.TavroGameResManager>();
        var game = global::Skeinwork.Util.Util.DataPath + "Game_1001/";
        Directory.CreateDirectory(game + "lua/lua64/Type1");
        File.WriteAllText(game + "files.txt", "");
        // The same version the server lists, so the tap finds the game up to date. With a lower
        // one it would have something to fetch.
        File.WriteAllText(game + "ResVersion.txt", "3");
        File.Copy(Path.Combine(source, "..", "..", "games", "1001", "lua", "Type1", "GameMain.lua"), game + "lua/lua64/Type1/GameMain.lua");
        Click(at.X, at.Y);
        // The "and" stops at nil, so asking before the game script has loaded gives false and not
        // an error.
        StepUntil(() => Eval("GameMain ~= nil and GameMain.IsOpen()") is true);
        Assert.Equal("Playing", Eval("HallManager.Tile(1001).status.text"));
        // The hall is hidden, not destroyed, which lets it come back below.
        Assert.Equal(false, Eval("HallManager.view.object.activeSelf"));
        Assert.Equal(1f, Object<ProgressBar>("HallManager.Tile(1001).bar").Value);
        // The Back key closes the game, not the hall.
        Lua.DoString("HallManager.EscapeAction()");
        Assert.Equal(false, Eval("GameMain.IsOpen()"));
        Assert.Equal(true, Eval("HallManager.view.object.activeSelf"));
    }

    [Fact]
    public void Scripts_load_and_play_sounds_and_bad_sound_bytes_give_nil()
    {
        // The audio device is static, so the one in use is kept and restored in the finally block
        // even when an assertion fails.
        var saved = Engine.Audio.AudioSystem.Device;
        var device = new Engine.Audio.SilentAudioDevice(() => 0);
        Engine.Audio.AudioSystem.Device = device;
        try
        {
            // The sound is taken from the demo hall's own bundle folder, found relative to its
            // scripts.
            var wav = File.ReadAllBytes(Path.Combine(DemoHallScripts(), "..", "bundles", "hall", "click.wav"));
            Lua.SetGlobal("wav", wav);
            Run("""
                clip = AudioSystem.LoadClip("click.wav", wav)
                source = SceneObject.New("Speaker"):AddComponent("AudioSource")
                source.clip = clip
                source.volume = 0.5
                source:Play()
                playing = source.isPlaying
                source:Stop()
                stopped = not source.isPlaying
                source:PlayOneShot(clip, 0.3)
                broken = AudioSystem.LoadClip("broken.wav", "not a sound")
                """);
            // The script stored both states as it ran, because the source has already been stopped
            // when these lines read them.
            Assert.Equal((true, true), (Eval("playing"), Eval("stopped")));
            Assert.True((double)Eval("clip.length")! > 0);
            // Play was stopped, so the one sound still counted is the one-shot.
            Assert.Equal(1, device.PlayingCount);
            Assert.Null(Eval("broken"));
        }
        finally
        {
            Engine.Audio.AudioSystem.Device = saved;
        }
    }

    /// <summary>
    /// Waits for something that depends on other threads, with a short sleep in each round: at
    /// least four seconds over 2000 rounds. The condition is asked once more at the end, so it must
    /// be safe to evaluate repeatedly.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 2000 && !done(); i++)
        {
            Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), "the script did not get there");
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds the demo scripts, so it
    /// does not depend on the working directory or the depth of the build output.
    /// </summary>
    private static string DemoHallScripts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "demo", "hall", "lua");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/demo/hall/lua not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A 127.0.0.1 HTTP server answering every request with answer(path, token header).</summary>
    private static HttpListener Serve(Func<string, string, (int Status, string Body)> answer, out string baseUrl)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var http = new HttpListener();
        // Returned without a final slash, as callers add paths that begin with one. HttpListener
        // itself insists on the slash in its prefix.
        baseUrl = $"http://127.0.0.1:{port}";
        http.Prefixes.Add(baseUrl + "/");
        http.Start();
        // Requests are answered one after another on a pool thread. The answer function must not
        // throw, because that would end the loop and leave later requests waiting.
        _ = Task.Run(async () =>
        {
            while (http.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    // Disposing the listener makes this wait throw, which is the normal way for
                    // the loop to end.
                    ctx = await http.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                // A missing header becomes an empty string, so the answer function does not have
                // to deal with null. AbsolutePath leaves out any query.
                var (status, body) = answer(ctx.Request.Url!.AbsolutePath, ctx.Request.Headers["Token"] ?? "");
                ctx.Response.StatusCode = status;
                ctx.Response.OutputStream.Write(System.Text.Encoding.UTF8.GetBytes(body));
                ctx.Response.Close();
            }
        });
        return http;
    }
}
