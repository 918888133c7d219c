using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Net;

namespace Skeinwork.GameServer.Tests;

/// <summary>
/// A world with the real Lua manager whose hall scripts build room clients: each is a SocketClient on its own
/// scene object with a script module that speaks the room protocol and logs what it hears. One per test run.
/// </summary>
public sealed class LuaClientWorld : IDisposable
{
    private const string Scripts = """
        clients = {}
        local function text(b) return b:ReadString() end
        function NewRoomClient(module, name, encryptType)
          local c = { module = module, name = name, log = {}, type = encryptType or 2 }
          local function note(s) c.log[#c.log + 1] = s end
          function c:send(id, buffer) self.sock:EncryptAndSendCMD(id, buffer, self.type) end
          function c:join()
            local b = Skeinwork.ByteBuffer.New()
            b:WriteString(self.name)
            self:send(1001, b)
          end
          function c:say(line)
            local b = Skeinwork.ByteBuffer.New()
            b:WriteString(line)
            self:send(1004, b)
          end
          function c:leave() self:send(1006, Skeinwork.ByteBuffer.New()) end
          function c:connect(port) self.sock:ConnectSocket('127.0.0.1', port) end
          _G[module] = {
            IsConnected = function() note('connected'); if c.autoJoin then c:join() end end,
            ConnectFail = function() note('connect failed') end,
            OnDisConnect = function(notReconnect) note('disconnected:' .. tostring(notReconnect)) end,
            DataHandler = function(id, nobody, body)
              local b = (not nobody) and Skeinwork.ByteBuffer.New(body) or nil
              if id == 1002 then
                c.id = b:ReadUInt32()
                local names = {}
                for i = 1, b:ReadUInt16() do b:ReadUInt32(); names[#names + 1] = text(b) end
                table.sort(names)
                note('welcome:' .. table.concat(names, ','))
              elseif id == 1003 then b:ReadUInt32(); note('joined:' .. text(b))
              elseif id == 1005 then b:ReadUInt32(); local who = text(b); note('said:' .. who .. ':' .. text(b))
              elseif id == 1007 then b:ReadUInt32(); note('left:' .. text(b))
              elseif id == 1009 then note('bye')
              elseif id == 1008 then note('refused:' .. b:ReadUInt16())
              elseif id == 101 then note('key accepted')
              elseif id == 91 then note('echo:' .. (body or ''))
              else note('other:' .. id) end
            end,
          }
          local o = SceneObject.New(module)
          c.sock = o:AddComponent('SocketClient')
          c.sock:SetLuaScriptName(module)
          clients[module] = c
          return c
        end
        function has(module, entry)
          for _, e in ipairs(clients[module].log) do if e == entry then return true end end
          return false
        end
        function logOf(module) return table.concat(clients[module].log, '\n') end
        function Main() end
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-room-" + Guid.NewGuid().ToString("N"));

    public LuaClientWorld()
    {
        Directory.CreateDirectory(_root);
        Application.DataFolder = _root;
        Settings = TestSetup.Settings();
        HostSettings.Current = Settings;
        DataAnalyzer.Setup(Settings);
        AppConst.PlatformIntPtrSize = 64;
        World = new World();
        World.MakeCurrent();
        _ = new SceneObject(World, "GameManager");
        Lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
        var hall = global::Skeinwork.Util.Util.DataPath + "lua/lua64/";
        Directory.CreateDirectory(hall);
        File.WriteAllText(hall + "Main.lua", Scripts);
        Lua.InitStart();
    }

    public HostSettings Settings { get; }

    public World World { get; }

    public TavroLuaManager Lua { get; }

    public void Run(string code) => Lua.LuaState!.DoString(code);

    public object? Eval(string expr) => Lua.LuaState!.DoString("return " + expr)[0];

    public bool Has(string module, string entry) => Eval($"has('{module}', '{entry}')") is true;

    public string LogOf(string module) => Eval($"logOf('{module}')") as string ?? "";

    /// <summary>Steps frames until the condition holds; the deadline only turns a hang into a failure.</summary>
    public void StepUntil(Func<bool> condition, string what, params string[] modules)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("still waiting for " + what + "\n" + string.Join("\n--\n", modules.Select(LogOf)));
            World.Step(0.016);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        World.Shutdown();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
