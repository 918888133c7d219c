using System.Text;
using System.Text.Json;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;
using Skeinwork.Net;

namespace Skeinwork.Host.Tests.Net;

/// <summary>The client scrambler is process-wide state: every test that touches it lives in this class.</summary>
public class ScramblerTests
{
    private const int A = 107;
    private const int M = 241;

    private static readonly int[] SendMap = Permutation(20261223);

    private readonly ServerScrambler _server;

    public ScramblerTests()
    {
        DataAnalyzer.Setup(HostSettings.Parse(SettingsJson(SendMap, null, A, M, TestKeys.Public1024)));
        _server = new ServerScrambler(new ScramblerTables(SendMap, null, A, M), new RSAHelper(RSAType.RSA, Encoding.UTF8, TestKeys.Private1024, null));
    }

    private static int[] Permutation(int seed)
    {
        var values = Enumerable.Range(0, 256).ToArray();
        new Random(seed).Shuffle(values);
        return values;
    }

    private static string SettingsJson(int[] send, int[]? recv, int a, int m, string key)
    {
        var o = new Dictionary<string, object>
        {
            ["g_SendByteMap"] = send,
            ["ScramblerKeyStepA"] = a,
            ["ScramblerKeyModulusM"] = m,
            ["Public_Key"] = key,
        };
        if (recv != null) o["g_RecvByteMap"] = recv;
        return JsonSerializer.Serialize(o);
    }

    private static byte[] Body(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed)).ToArray();

    /// <summary>The key stream rule written out independently, to follow the key across bodies.</summary>
    private static byte KeyAfter(byte key, int bodyLength)
    {
        int k = key;
        for (var i = 0; i < bodyLength; i++) k = (i * k + A) % M;
        return (byte)k;
    }

    private byte[] ClientReceives(byte[] frame)
    {
        var queue = new Queue<ReceiveMsgQueue>();
        new FrameReceiver(queue, new object()).Feed(frame, frame.Length);
        var entry = Assert.Single(queue);
        DataAnalyzer.CompleteFrame(entry, new ByteArrays());
        return entry.msgBuffer[10..];
    }

    private void Handshake() => _server.AcceptKeyString(DataAnalyzer.GetRasValidateKeyStr());

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Bodies_survive_client_to_server_to_client_across_many_frames(byte type)
    {
        Handshake();
        for (var n = 0; n < 6; n++)
        {
            var body = Body(n * 37 % 200 + 1, n);
            // Type 1 entries arrive already framed by the unscrambled send path.
            var queued = type == 1 ? DataParse.StructToBytes(new TCP_HeadNew((uint)(1000 + n), 1, 0, (uint)body.Length)).Concat(body).ToArray() : body;
            var frame = DataAnalyzer.EncryptMsgBuffer(new SendMsgQueue(1000 + n, queued, type));
            Assert.NotNull(frame);
            var head = DataParse.ReadHead(frame);
            Assert.Equal(new TCP_HeadNew((uint)(1000 + n), type, head.CheckCode, (uint)body.Length), head);
            if (type == 1) Assert.Equal(body, frame[10..]);

            var atServer = _server.DecodeBody(head, frame.AsSpan(10));
            Assert.Equal(body, atServer);

            var reply = _server.BuildFrame((uint)(2000 + n), type, atServer);
            Assert.Equal(body, ClientReceives(reply));
        }
    }

    [Fact]
    public void Map_changes_the_bytes_and_Xor_masks_them_on_the_wire()
    {
        Handshake();
        var body = Body(64, 3);
        var mapped = DataAnalyzer.EncryptMsgBuffer(new SendMsgQueue(1, body, 2))!;
        Assert.Equal(body.Select(b => (byte)SendMap[b]), mapped[10..]);
        Assert.Equal(body, mapped[10..].Select(b => DataAnalyzer.g_RecvByteMap[b]));
        Assert.Equal(body, _server.DecodeBody(DataParse.ReadHead(mapped), mapped.AsSpan(10)));
    }

    [Fact]
    public void Empty_body_goes_as_a_bare_header_and_advances_no_key()
    {
        Handshake();
        var before = DataAnalyzer.tagEncryptKey;
        var frame = DataAnalyzer.EncryptMsgBuffer(new SendMsgQueue(-1, [], 6))!;
        Assert.Equal(Convert.FromHexString("FFFFFFFF060000000000"), frame);
        Assert.Equal(before, DataAnalyzer.tagEncryptKey);
        Assert.False(DataAnalyzer.mappedBuffer([], out var check));
        Assert.Equal(0, check);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(200)]
    [InlineData(255)]
    public void One_byte_map_check_code_is_the_twos_complement_of_the_byte(byte value)
    {
        var frame = DataAnalyzer.EncryptMsgBuffer(new SendMsgQueue(5, [value], 2))!;
        var head = DataParse.ReadHead(frame);
        Assert.Equal((byte)(256 - value), head.CheckCode);
        var data = frame[10..];
        Assert.True(DataAnalyzer.unMappedBuffer(data, head.CheckCode));
        Assert.Equal(value, data[0]);
    }

    [Fact]
    public void Wrong_check_code_is_logged_and_the_frame_keeps_a_zero_body()
    {
        using var log = new LogCapture();
        var reply = _server.BuildFrame(3001, 2, Body(40, 9));
        reply[5] ^= 0x10;
        var check = reply[5];

        var body = ClientReceives(reply);

        Assert.Equal(new byte[40], body);
        Assert.True(log.Has($"msg:3001===========Map解密失败!=======================checkCode:{check}, bodyLength: 40", LogLevel.Error));
    }

    [Fact]
    public void Xor_body_of_the_wrong_length_is_refused_without_advancing_the_key()
    {
        using var log = new LogCapture();
        Handshake();
        var before = DataAnalyzer.tagEncryptKey.ReceiveKey;
        var staging = new ByteArrays();
        staging.Write([1, 2, 3]);

        Assert.Null(DataAnalyzer.DataAnalysisNew(new TCP_HeadNew(77, 4, 0, 4), staging));
        Assert.Equal(0, staging.Length);
        Assert.Equal(before, DataAnalyzer.tagEncryptKey.ReceiveKey);
        Assert.True(log.Has("msg:77===========Xor解密失败!=======================", LogLevel.Error));
    }

    [Fact]
    public void New_key_pair_masks_the_first_byte_and_the_key_carries_across_bodies()
    {
        var keyString = DataAnalyzer.GetRasValidateKeyStr();
        var sendKey = DataAnalyzer.tagEncryptKey.SendKey;
        var receiveKey = DataAnalyzer.tagEncryptKey.ReceiveKey;

        var first = Body(50, 1);
        var wire1 = DataAnalyzer.EncryptMsgBuffer(new SendMsgQueue(1, first, 4))!;
        Assert.Equal(first[0] ^ sendKey, wire1[10]);
        Assert.Equal(first[1] ^ (A % M), wire1[11]);

        // A body without the Xor bit leaves the key where it was.
        DataAnalyzer.EncryptMsgBuffer(new SendMsgQueue(2, Body(9, 2), 2));

        var second = Body(20, 2);
        var wire2 = DataAnalyzer.EncryptMsgBuffer(new SendMsgQueue(3, second, 4))!;
        Assert.Equal(second[0] ^ KeyAfter(sendKey, first.Length), wire2[10]);
        Assert.Equal(KeyAfter(KeyAfter(sendKey, first.Length), second.Length), DataAnalyzer.tagEncryptKey.SendKey);

        // Sending never moves the receive key.
        Assert.Equal(receiveKey, DataAnalyzer.tagEncryptKey.ReceiveKey);

        _server.AcceptKeyString(keyString);
        Assert.Equal(sendKey, _server.ReceiveKey);
        Assert.Equal(receiveKey, _server.SendKey);
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(254, 12_000_000)]
    public void Key_stream_follows_the_rule_over_long_bodies(byte start, int length)
    {
        // Long enough to pass the modulus many times and, for the second case, to overflow 32 bits in i*k.
        var tables = new ScramblerTables(SendMap, null, A, M);
        var data = new byte[length];
        var key = start;
        tables.Mask(data, ref key);

        int k = start;
        for (var i = 0; i < length; i++)
        {
            if (data[i] != (byte)k) Assert.Fail($"position {i}: masked with {data[i]}, expected {(byte)k}");
            k = (byte)((i * k + A) % M);
        }
        Assert.Equal((byte)k, key);
    }

    [Fact]
    public void Key_string_is_the_pair_as_compact_json_under_the_server_key()
    {
        for (var i = 0; i < 20; i++)
        {
            var s = DataAnalyzer.GetRasValidateKeyStr();
            Assert.Equal(172, s.Length);
            var pair = DataAnalyzer.tagEncryptKey;
            Assert.InRange(pair.SendKey, 0, 254);
            Assert.InRange(pair.ReceiveKey, 0, 254);
            var json = new RSAHelper(RSAType.RSA, Encoding.UTF8, TestKeys.Private1024, null).Decrypt(s);
            Assert.Equal($"{{\"SendKey\":{pair.SendKey},\"ReceiveKey\":{pair.ReceiveKey}}}", json);
        }
    }

    [Fact]
    public void Key_pair_is_zero_after_set_up_and_masks_with_zero_first()
    {
        Assert.Equal(default, DataAnalyzer.tagEncryptKey);
        var wire = DataAnalyzer.EncryptMsgBuffer(new SendMsgQueue(1, [0xAB, 0xCD], 4))!;
        Assert.Equal(0xAB, wire[10]);
        Assert.Equal(0xCD ^ (A % M), wire[11]);
    }

    [Fact]
    public void Server_refuses_a_key_string_that_is_not_a_pair()
    {
        var text = new RSAHelper(RSAType.RSA, Encoding.UTF8, null, TestKeys.Public1024).Encrypt("{\"SendKey\":300}");
        Assert.Throws<FormatException>(() => _server.AcceptKeyString(text));
    }

    public static TheoryData<string, string, Type> BadSettings()
    {
        var dup = (int[])SendMap.Clone();
        dup[0] = dup[1];
        var wrongInverse = Permutation(1);
        return new TheoryData<string, string, Type>
        {
            { SettingsJson(SendMap[..255], null, A, M, ""), "256 numbers", typeof(FormatException) },
            { SettingsJson(dup, null, A, M, ""), "permutation", typeof(FormatException) },
            { SettingsJson(SendMap, wrongInverse, A, M, ""), "inverse", typeof(FormatException) },
            { SettingsJson(SendMap, null, 256, M, ""), "ScramblerKeyStepA", typeof(FormatException) },
            { SettingsJson(SendMap, null, A, 257, ""), "ScramblerKeyModulusM", typeof(FormatException) },
            { SettingsJson(SendMap, null, A, 0, ""), "ScramblerKeyModulusM", typeof(FormatException) },
            { "{\"ScramblerKeyStepA\":1,\"ScramblerKeyModulusM\":2}", "g_SendByteMap", typeof(KeyNotFoundException) },
        };
    }

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_are_refused_naming_the_key(string json, string expected, Type kind)
    {
        var e = Assert.Throws(kind, () => ScramblerTables.FromSettings(HostSettings.Parse(json)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Receive_table_given_in_the_settings_is_accepted_when_it_is_the_inverse()
    {
        var inverse = new int[256];
        for (var i = 0; i < 256; i++) inverse[SendMap[i]] = i;
        var tables = ScramblerTables.FromSettings(HostSettings.Parse(SettingsJson(SendMap, inverse, A, M, "")));
        Assert.Equal(inverse.Select(v => (byte)v), tables.RecvByteMap);
    }

    [Fact]
    public void Key_string_without_a_server_key_fails_and_keeps_the_pair()
    {
        DataAnalyzer.Setup(HostSettings.Parse(SettingsJson(SendMap, null, A, M, "")));
        Assert.Throws<InvalidOperationException>(DataAnalyzer.GetRasValidateKeyStr);
        Assert.Equal(default, DataAnalyzer.tagEncryptKey);
    }
}
