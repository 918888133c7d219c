using System.Net;
using System.Net.Sockets;
using Skeinwork.Net;

namespace Skeinwork.GameServer.Tests;

/// <summary>Starting, stopping and the per-connection limits, with clients written straight on sockets.</summary>
public sealed class GameServerLimitTests
{
    private static GameServer NewServer(int port = 0, uint maxBody = 64 * 1024, int maxPending = 4 * 1024 * 1024, int sendBuffer = 0) =>
        new(new GameServerOptions(TestSetup.Tables, TestSetup.PrivateKey)
        {
            Port = port,
            MaxBodyLength = maxBody,
            MaxPendingSendBytes = maxPending,
            SocketSendBufferSize = sendBuffer,
        });

    private static RawClient Joined(int port, string name)
    {
        var c = new RawClient(port);
        c.Send(RoomProtocol.Join, RawClient.Text(name));
        c.NextOf(RoomProtocol.Welcome);
        return c;
    }

    [Fact]
    public void Start_returns_a_free_or_the_given_port_and_stop_drops_every_client()
    {
        using var first = NewServer();
        var port = first.Start();
        Assert.InRange(port, 1, 65535);
        Assert.Throws<InvalidOperationException>(() => first.Start());
        using var client = Joined(port, "Ann");
        first.Stop();
        Assert.True(client.SeesClosed());
        Assert.Throws<SocketException>(() => new TcpClient().Connect(IPAddress.Loopback, port));

        using var again = NewServer(port);
        Assert.Equal(port, again.Start());
        using var other = Joined(port, "Ben");
        Assert.Equal(["Ben"], again.Room.Names);
    }

    public static TheoryData<string, byte[]> BadFrames() => new()
    {
        { "header above the bound", RawClient.Frame(RoomProtocol.Say, [], announced: 4097) },
        { "body too short for its message", RawClient.Frame(RoomProtocol.Say, [50, 0, 65]) },
        { "key string that does not decrypt", RawClient.Frame(RoomProtocol.KeyExchange, RawClient.Text("bm90IGEga2V5")) },
        { "wrong check byte", MapFrameWithBadCheck() },
    };

    private static byte[] MapFrameWithBadCheck()
    {
        var f = RawClient.Frame(RoomProtocol.Say, RawClient.Text("hi"));
        f[4] = 2;
        f[5] = 77;
        return f;
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_bad_frame_closes_that_connection_only(string name, byte[] frame)
    {
        using var server = NewServer(maxBody: 4096);
        var port = server.Start();
        using var good = Joined(port, "Good");
        using var bad = Joined(port, "Bad");
        good.NextOf(RoomProtocol.MemberJoined);

        bad.Socket.Send(frame);
        Assert.True(bad.SeesClosed(), name);
        good.NextOf(RoomProtocol.MemberLeft);

        good.Send(RoomProtocol.Say, RawClient.Text("still here"));
        var said = new ByteBuffer(good.NextOf(RoomProtocol.Said));
        said.ReadUInt32();
        Assert.Equal(("Good", "still here"), (said.ReadString(), said.ReadString()));
        Assert.Equal(1, server.ConnectionCount);
    }

    [Fact]
    public void A_member_that_stops_reading_is_dropped_once_its_backlog_passes_the_cap()
    {
        using var server = NewServer(maxPending: 16 * 1024, sendBuffer: 4096);
        var port = server.Start();
        using var speaker = Joined(port, "Speaker");
        var sleeper = new RawClient(port, receiveBufferSize: 4096);
        sleeper.Send(RoomProtocol.Join, RawClient.Text("Sleeper"));
        speaker.NextOf(RoomProtocol.MemberJoined);

        var line = new string('x', 500);
        var dropped = false;
        for (var i = 0; i < 2000 && !dropped; i++)
        {
            speaker.Send(RoomProtocol.Say, RawClient.Text(line));
            // Reading our own lines keeps the speaker's backlog empty; only the sleeper's grows.
            while (true)
            {
                var (id, body) = speaker.Next();
                if (id == RoomProtocol.MemberLeft) { dropped = true; break; }
                if (id == RoomProtocol.Said) break;
            }
        }
        Assert.True(dropped, "the sleeper was never dropped");
        Assert.Equal(["Speaker"], server.Room.Names);
        Assert.True(sleeper.SeesClosed());
        sleeper.Dispose();
    }

    [Fact]
    public void Unknown_messages_are_refused_without_closing()
    {
        using var server = NewServer();
        using var c = new RawClient(server.Start());
        c.Send(4242, []);
        var refused = new ByteBuffer(c.NextOf(RoomProtocol.Refused));
        Assert.Equal(RoomProtocol.RefusedUnknownMessage, refused.ReadUInt16());
        c.Send(RoomProtocol.Echo, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, c.NextOf(RoomProtocol.EchoReply));
    }

    [Fact]
    public void Settings_without_a_usable_private_key_are_refused_at_start_up()
    {
        Assert.ThrowsAny<Exception>(() => new GameServerOptions(TestSetup.Tables, Convert.ToBase64String(new byte[20])));
        var e = Assert.Throws<KeyNotFoundException>(() => GameServerOptions.FromSettings(Skeinwork.Protocol.HostSettings.Parse(
            "{\"g_SendByteMap\":[" + string.Join(",", TestSetup.SendMap) + "],\"ScramblerKeyStepA\":1,\"ScramblerKeyModulusM\":2}")));
        Assert.Contains(GameServerOptions.PrivateKeySetting, e.Message);
    }
}
