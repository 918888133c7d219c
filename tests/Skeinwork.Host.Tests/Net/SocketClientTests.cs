using System.Net.Sockets;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;
using Skeinwork.Net;
using Skeinwork.Startup;

namespace Skeinwork.Host.Tests.Net;

/// <summary>The socket client over real loopback sockets with a real Lua state receiving its calls.</summary>
[Collection(SettingsCollection.Name)]
public sealed class SocketClientTests : IDisposable
{
    private readonly SocketClientHarness _h = new();
    private readonly SocketClientPeer _peer = new();

    public void Dispose()
    {
        _h.Dispose();
        _peer.Dispose();
    }

    private SocketClient Connect(SocketClient? client = null, string module = "Network")
    {
        client ??= _h.AddClient();
        client.LuaScriptName = module;
        client.ConnectSocket("127.0.0.1", _peer.Port);
        _peer.Accept();
        _h.StepUntil(() => _h.Events().Contains(module + ":IsConnected"), "the connect report");
        return client;
    }

    private static ByteBuffer BufferOf(byte[] bytes)
    {
        var b = new ByteBuffer();
        b.WriteBytes(bytes);
        return b;
    }

    private static byte[] Body(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 29 + seed)).ToArray();

    [Fact]
    public void Every_Map_and_Xor_combination_round_trips_with_the_mirrored_peer_across_key_changes()
    {
        var client = Connect();
        var server = SocketClientHarness.NewServerScrambler();
        var expected = new List<string>();
        uint id = 100;
        for (var round = 0; round < 3; round++)
        {
            // A new pair takes effect at once on both ends; the peer learns it from the key string.
            server.AcceptKeyString(client.GetRasValidateKeyStr());
            for (byte type = 0; type < 8; type++)
            {
                foreach (var length in new[] { 1, 2, 57, 300 })
                {
                    var body = Body(length, type + round);
                    client.EncryptAndSendCMD((int)id, BufferOf(body), type);
                    _h.Step();
                    var (head, wire) = _peer.ReadFrame();
                    Assert.Equal(id, head.MsgId);
                    Assert.Equal(type, head.EncryptType);
                    // Keys are random: a body of a byte or two can come out as itself by chance, a longer one cannot.
                    if ((type & 6) != 0 && length > 2) Assert.NotEqual(body, wire);
                    Assert.Equal(body, server.DecodeBody(head, wire));

                    _peer.Send(server.BuildFrame(id + 1, type, body));
                    expected.Add(SocketClientHarness.Record("Network", id + 1, body));
                    _h.StepUntil(() => _h.ReceivedCount == expected.Count, "the reply to " + id);
                    id += 2;
                }
            }
        }
        Assert.Equal(expected, _h.Received());
    }

    [Fact]
    public void Unscrambled_send_carries_type_1_and_the_written_length()
    {
        var client = Connect();
        var b = new ByteBuffer();
        b.WriteString("abc");
        client.SendCMDNotEncrypt(77, b);
        Assert.True(b.IsClosed);
        _h.Step();
        var (head, body) = _peer.ReadFrame();
        Assert.Equal(new TCP_HeadNew(77, 1, 0, 5), head);
        Assert.Equal(Convert.FromHexString("0300616263"), body);
    }

    [Fact]
    public void Wrong_check_byte_delivers_a_zero_body_of_the_announced_length()
    {
        using var log = new LogCapture();
        Connect();
        var server = SocketClientHarness.NewServerScrambler();
        var frame = server.BuildFrame(3001, 2, Body(40, 1));
        frame[5] ^= 0x5A;
        _peer.Send(frame);
        _h.StepUntil(() => _h.ReceivedCount == 1, "the frame");
        Assert.Equal(SocketClientHarness.Record("Network", 3001, new byte[40]), _h.Received()[0]);
        Assert.True(log.Has($"msg:3001===========Map解密失败!=======================checkCode:{frame[5]}, bodyLength: 40", LogLevel.Error));
    }

    [Fact]
    public void Game_range_ids_go_to_the_game_handler_and_the_rest_to_the_clients_module()
    {
        Connect(module: "Other");
        uint[] ids = [20999, 21000, 29999, 30000, 1, uint.MaxValue];
        _peer.Send(ids.Select(i => SocketClientPeer.Frame(i, 0, [7])));
        _h.StepUntil(() => _h.ReceivedCount == ids.Length, "every frame");
        Assert.Equal(
            new[] { "Other", "GameNetworkHandler", "GameNetworkHandler", "Other", "Other", "Other" }
                .Zip(ids, (m, i) => SocketClientHarness.Record(m, i, [7])),
            _h.Received());
    }

    [Fact]
    public void Delivery_pauses_after_a_listed_id_until_the_scripts_signal_completion_for_every_client()
    {
        var first = Connect();
        first.AddNeedHanderMsg("2001,");
        using var secondPeer = new SocketClientPeer();
        var second = _h.AddClient("second");
        second.LuaScriptName = "Other";
        second.AddNeedHanderMsg("3001,3002");
        Assert.Equal([3001], second.NeedHanderMsgIDList);
        second.ConnectSocket("127.0.0.1", secondPeer.Port);
        secondPeer.Accept();
        _h.StepUntil(() => _h.Events().Contains("Other:IsConnected"), "the second connect");

        _peer.Send([SocketClientPeer.Frame(2001, 0, [1]), SocketClientPeer.Frame(2002, 0, [2]), SocketClientPeer.Frame(2003, 0, null)]);
        secondPeer.Send([SocketClientPeer.Frame(3001, 0, [3]), SocketClientPeer.Frame(3005, 0, [4])]);
        _h.StepUntil(() => first.QueuedReceiveCount == 2 && second.QueuedReceiveCount == 1 && _h.ReceivedCount == 2, "both pauses");
        _h.Step();
        _h.Step();
        Assert.Equal([SocketClientHarness.Record("Network", 2001, [1]), SocketClientHarness.Record("Other", 3001, [3])], _h.Received());
        Assert.True(first.IsMsgQueueBlocking && second.IsMsgQueueBlocking);

        // Sending is not paused meanwhile.
        first.EncryptAndSendCMD(9, BufferOf([9]), 0);
        _h.Step();
        Assert.Equal(9u, _peer.ReadFrame().Head.MsgId);

        _h.Run("NotifacitionCenter.getInstance():postNotification('LUA_MESSAGE_COMPLETE')");
        _h.Step();
        Assert.Equal(5, _h.ReceivedCount);
        Assert.Equal(SocketClientHarness.Record("Network", 2003, null), _h.Received()[3]);
    }

    [Fact]
    public void A_completion_signalled_while_the_frame_is_handled_resumes_delivery_at_once()
    {
        var client = Connect();
        client.AddNeedHanderMsg("5,");
        _h.Run("hooks.Network = function(id) if id == 5 then NotifacitionCenter.getInstance():postNotification('LUA_MESSAGE_COMPLETE') end end");
        _peer.Send([SocketClientPeer.Frame(5, 0, null), SocketClientPeer.Frame(6, 0, null)]);
        _h.StepUntil(() => _h.ReceivedCount == 2, "both frames");
        Assert.False(client.IsMsgQueueBlocking);
    }

    [Fact]
    public void Ids_text_that_is_not_a_number_fails_keeping_the_ids_before_it()
    {
        var client = _h.AddClient();
        Assert.Throws<FormatException>(() => client.AddNeedHanderMsg("1,2,x,4,"));
        Assert.Equal([1, 2], client.NeedHanderMsgIDList);
    }

    [Fact]
    public void Script_close_reports_true_once()
    {
        var client = Connect();
        client.CloseServerSocket(true);
        Assert.False(client.Connected);
        _h.StepUntil(() => _h.Events().Contains("Network:OnDisConnect:true"), "the close report");
        Assert.True(_peer.SeesClosed());
        for (var i = 0; i < 5; i++) _h.Step();
        Assert.Single(_h.Events(), e => e.StartsWith("Network:OnDisConnect", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Server_closing_or_resetting_reports_false(bool reset)
    {
        var client = Connect();
        var s = _peer.Accept();
        if (reset) s.LingerState = new LingerOption(true, 0);
        s.Close();
        _h.StepUntil(() => _h.Events().Contains("Network:OnDisConnect:false"), "the close report");
        Assert.False(client.Connected);
        for (var i = 0; i < 5; i++) _h.Step();
        Assert.Single(_h.Events(), e => e.StartsWith("Network:OnDisConnect", StringComparison.Ordinal));
    }

    [Fact]
    public void Messages_queued_while_disconnected_are_dropped()
    {
        var client = _h.AddClient();
        client.EncryptAndSendCMD(1, BufferOf([1, 2]), 6);
        client.SendCMDNotEncrypt(2, BufferOf([3]));
        _h.Step();
        Assert.Equal(0, client.QueuedSendCount);

        Connect(client);
        client.EncryptAndSendCMD(3, BufferOf([4]), 0);
        _h.Step();
        Assert.Equal(3u, _peer.ReadFrame().Head.MsgId);
    }

    [Fact]
    public void Connecting_again_closes_the_old_socket_and_keeps_its_frames_out()
    {
        var client = Connect();
        var oldSocket = _peer.Accept();
        using var newPeer = new SocketClientPeer();
        client.ConnectSocket("127.0.0.1", newPeer.Port);
        newPeer.Accept();
        try
        {
            oldSocket.Send(SocketClientPeer.Frame(111, 0, [1]));
        }
        catch (SocketException)
        {
            // Already reset by the client: nothing more can arrive from it.
        }
        newPeer.Send(SocketClientPeer.Frame(222, 0, [2]));
        _h.StepUntil(() => _h.ReceivedCount >= 1 && _h.Events().Count(e => e == "Network:IsConnected") == 2, "the new connection");
        for (var i = 0; i < 5; i++) _h.Step();

        Assert.Equal([SocketClientHarness.Record("Network", 222, [2])], _h.Received());
        Assert.True(_peer.SeesClosed());
        Assert.DoesNotContain(_h.Events(), e => e.Contains("OnDisConnect"));
    }

    [Fact]
    public void Empty_address_fails_at_once_and_a_refused_connect_fails_on_the_next_frame()
    {
        using var log = new LogCapture();
        var client = _h.AddClient();
        client.ConnectSocket("", 9000);
        Assert.Equal(["Network:ConnectFail"], _h.Events());
        Assert.True(log.Has("ip和端口配置异常！", LogLevel.Error));
        for (var i = 0; i < 3; i++) _h.Step();
        Assert.Equal(["Network:ConnectFail"], _h.Events());

        var closedPort = _peer.Port;
        _peer.Dispose();
        var completions = 0;
        client.ConnectCompleted += (_, _) => Interlocked.Increment(ref completions);
        // A failing handler runs on the network thread: it is logged, and the report still comes.
        client.ConnectCompleted += (_, _) => throw new InvalidOperationException("handler fault");
        client.ConnectSocket("127.0.0.1", closedPort);
        _h.StepUntil(() => _h.Events().Count == 2, "the refused connect");
        Assert.Equal(["Network:ConnectFail", "Network:ConnectFail"], _h.Events());
        Assert.Equal(1, Volatile.Read(ref completions));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("SocketClient OnConnectCallBack ; ", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("handler fault"));
    }

    [Fact]
    public void Unresolvable_name_fails_at_once()
    {
        using var log = new LogCapture();
        _h.AddClient().ConnectSocket("no-such-host.invalid", 80);
        Assert.Equal(["Network:ConnectFail"], _h.Events());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("SocketClient Connect Exception ; ", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_reaches_the_game_handler_once_per_client_and_quit_closes()
    {
        var client = Connect();
        _h.AddClient("second");
        _h.World.SetPaused(true);
        _h.World.SetPaused(false);
        Assert.Equal(2, _h.Events().Count(e => e == "GameNetworkHandler:Pause:true"));
        Assert.Equal(2, _h.Events().Count(e => e == "GameNetworkHandler:Pause:false"));

        _h.World.Shutdown();
        Assert.False(client.Connected);
        Assert.True(client.NotAutoReConnect == false && client.IsDisConnect);
        Assert.True(_peer.SeesClosed());
    }

    [Fact]
    public void Registry_keeps_the_first_client_of_a_name()
    {
        var gm = AppFacade.Instance.AddManager<TavroGameManager>(ManagerName.Game);
        var a = _h.AddClient("a");
        var b = _h.AddClient("b");
        gm.SetGameSocketComp("hall", "HallNet", a);
        gm.SetGameSocketComp("hall", "Other", b);
        Assert.Same(a, Assert.Single(gm.GameSocketList).Value);
        Assert.Equal("HallNet", a.LuaScriptName);
        Assert.Equal("Network", b.LuaScriptName);
    }

    [Fact]
    public void Socket_command_hands_the_pair_to_the_scripts()
    {
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var b = new ByteBuffer();
        b.WriteString("hi");
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(42, new ByteBuffer(b.ToBytes())));
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE);
        Assert.Equal(["Network:OnSocket:42:hi"], _h.Events());
    }

    [Fact]
    public void Scripts_drive_a_client_and_get_connect_events_on_the_main_thread()
    {
        _h.Run($$"""
            local o = SceneObject.New('scripted')
            client = o:AddComponent('SocketClient')
            client:SetLuaScriptName('Other')
            client.ConnectCompleted:Add(function(sender, e) completedOnMain = (sender == client) and e.Data == nil end)
            client:ConnectSocket('127.0.0.1', {{_peer.Port}})
            """);
        _peer.Accept();
        _h.StepUntil(() => _h.Events().Contains("Other:IsConnected"), "the scripted connect");
        _h.StepUntil(() => _h.Eval("completedOnMain") is true, "the script's connect handler");
        _h.Run("""
            local b = Skeinwork.ByteBuffer.New()
            b:WriteUInt32(7)
            b:WriteString('hi')
            client:EncryptAndSendCMD(1234, b, 6)
            connected = client:Connected()
            """);
        Assert.Equal(true, _h.Eval("connected"));
        _h.Step();
        var server = SocketClientHarness.NewServerScrambler();
        var (head, wire) = _peer.ReadFrame();
        Assert.Equal(Convert.FromHexString("0700000002006869"), server.DecodeBody(head, wire));
        Assert.Equal(1234u, head.MsgId);
    }
}
