using Skeinwork.Net;

namespace Skeinwork.GameServer.Tests;

/// <summary>The lobby room end to end: Lua-driven socket clients against the game server on loopback.</summary>
[Collection(LuaWorldCollection.Name)]
public sealed class RoomTests : IDisposable
{
    private readonly LuaClientWorld _w;
    private readonly GameServer _server;

    public RoomTests(LuaClientWorld world)
    {
        _w = world;
        _server = new GameServer(GameServerOptions.FromSettings(world.Settings));
        _server.Start();
    }

    public void Dispose()
    {
        _w.Run("for _, c in pairs(clients) do c.sock:CloseServerSocket(true) end");
        _server.Stop();
    }

    [Fact]
    public void Two_clients_join_chat_and_see_each_other_leave()
    {
        var port = _server.Port;
        _w.Run($"alice = NewRoomClient('RoomAlice', 'Alice'); alice.autoJoin = true; alice:connect({port})");
        _w.StepUntil(() => _w.Has("RoomAlice", "welcome:Alice"), "Alice's welcome", "RoomAlice");

        _w.Run($"bob = NewRoomClient('RoomBob', 'Bob'); bob.autoJoin = true; bob:connect({port})");
        _w.StepUntil(() => _w.Has("RoomBob", "welcome:Alice,Bob") && _w.Has("RoomAlice", "joined:Bob"), "Bob in the room", "RoomAlice", "RoomBob");

        _w.Run("alice:say('你好, Bob')");
        _w.StepUntil(() => _w.Has("RoomAlice", "said:Alice:你好, Bob") && _w.Has("RoomBob", "said:Alice:你好, Bob"), "the line", "RoomAlice", "RoomBob");

        _w.Run("bob:leave()");
        _w.StepUntil(() => _w.Has("RoomBob", "bye") && _w.Has("RoomAlice", "left:Bob"), "Bob leaving", "RoomAlice", "RoomBob");

        Assert.Equal(["Alice"], _server.Room.Names);
        Assert.Equal("connected\nwelcome:Alice\njoined:Bob\nsaid:Alice:你好, Bob\nleft:Bob", _w.LogOf("RoomAlice"));
        Assert.Equal("connected\nwelcome:Alice,Bob\nsaid:Alice:你好, Bob\nbye", _w.LogOf("RoomBob"));
    }

    [Fact]
    public void Requests_out_of_turn_are_refused_and_a_dropped_member_leaves_the_room()
    {
        var port = _server.Port;
        _w.Run($"carol = NewRoomClient('RoomCarol', 'Carol'); carol:connect({port})");
        _w.StepUntil(() => _w.Has("RoomCarol", "connected"), "Carol's connect", "RoomCarol");
        _w.Run("carol:say('too early'); carol:join(); carol:join()");
        _w.StepUntil(() => _w.Has("RoomCarol", "refused:1"), "the second join refused", "RoomCarol");
        Assert.StartsWith("connected\nrefused:4\nwelcome:Carol\nrefused:1", _w.LogOf("RoomCarol"));

        using var raw = new RawClient(port);
        raw.Send(RoomProtocol.Join, RawClient.Text("Dave"));
        raw.NextOf(RoomProtocol.Welcome);
        _w.StepUntil(() => _w.Has("RoomCarol", "joined:Dave"), "Dave joining", "RoomCarol");
        raw.Socket.Close();
        _w.StepUntil(() => _w.Has("RoomCarol", "left:Dave"), "Dave dropped", "RoomCarol");
    }

    [Fact]
    public void Key_exchange_then_every_transformation_echoes_back_intact()
    {
        _w.Run($$"""
            erin = NewRoomClient('RoomErin', 'Erin', 0)
            erin:connect({{_server.Port}})
            """);
        _w.StepUntil(() => _w.Has("RoomErin", "connected"), "Erin's connect", "RoomErin");
        for (var round = 0; round < 2; round++)
        {
            _w.Run("""
                local b = Skeinwork.ByteBuffer.New()
                b:WriteString(erin.sock:GetRasValidateKeyStr())
                erin.sock:EncryptAndSendCMD(100, b, 2)
                """);
            _w.StepUntil(() => (double)_w.Eval("#clients.RoomErin.log")! == 2 + round * 17, "the key accepted", "RoomErin");
            for (var type = 0; type < 8; type++)
            {
                _w.Run($$"""
                    for _, text in ipairs({ 'a', 'hello room {{type}}' }) do
                      local b = Skeinwork.ByteBuffer.New()
                      b:WriteBuffer(text)
                      erin.sock:EncryptAndSendCMD(90, b, {{type}})
                    end
                    """);
            }
            _w.StepUntil(() => (double)_w.Eval("#clients.RoomErin.log")! == 2 + round * 17 + 16, "every echo", "RoomErin");
        }
        var log = _w.LogOf("RoomErin").Split('\n');
        Assert.Equal(["connected", "key accepted"], log[..2]);
        var echoes = log.Skip(2).Take(16).ToArray();
        Assert.Equal(Enumerable.Range(0, 8).SelectMany(t => new[] { "echo:a", "echo:hello room " + t }), echoes);
        Assert.Equal(echoes, log.Skip(19).Take(16));
        Assert.Equal("key accepted", log[18]);
    }
}
