using System.Text;
using System.Text.Json;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Protocol;

/// <summary>
/// The server's end of the scrambler, for a test server: it decodes what a client sent (undoing the send table)
/// and encodes what it sends back (the inverse of the client's receive table). Its receive key follows the
/// client's SendKey and its send key the client's ReceiveKey. One instance per client connection.
/// </summary>
public sealed class ServerScrambler
{
    private readonly ScramblerTables _tables;
    private readonly RSAHelper _privateKey;
    private byte _sendKey;
    private byte _receiveKey;

    public ServerScrambler(ScramblerTables tables, RSAHelper privateKey)
    {
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(privateKey);
        if (!privateKey.HasPrivateKey) throw new ArgumentException("the server scrambler needs a private key", nameof(privateKey));
        _tables = tables;
        _privateKey = privateKey;
    }

    /// <summary>Tables and constants from the settings; the private key (base64 PKCS #1 DER) from the server's own store.</summary>
    public static ServerScrambler FromSettings(HostSettings settings, string privateKey) =>
        new(ScramblerTables.FromSettings(settings), new RSAHelper(RSAType.RSA, Encoding.UTF8, privateKey, null));

    /// <summary>Mask state of bodies this server sends (the client's ReceiveKey).</summary>
    public byte SendKey => _sendKey;

    /// <summary>Mask state of bodies this server receives (the client's SendKey).</summary>
    public byte ReceiveKey => _receiveKey;

    /// <summary>Decrypts a client's key string and takes the pair from it.</summary>
    public void AcceptKeyString(string keyString)
    {
        ArgumentNullException.ThrowIfNull(keyString);
        var json = _privateKey.Decrypt(keyString);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("SendKey", out var s) || !s.TryGetByte(out var clientSend)
            || !root.TryGetProperty("ReceiveKey", out var r) || !r.TryGetByte(out var clientReceive))
            throw new FormatException("the key string does not hold a SendKey and a ReceiveKey byte");
        _receiveKey = clientSend;
        _sendKey = clientReceive;
    }

    /// <summary>Builds a frame to send to the client.</summary>
    public byte[] BuildFrame(uint msgId, byte encryptType, ReadOnlySpan<byte> body)
    {
        var frame = new byte[TCP_HeadNew.Size + body.Length];
        var area = frame.AsSpan(TCP_HeadNew.Size);
        body.CopyTo(area);
        byte check = 0;
        var type = (DataEncryptType)encryptType;
        if (body.Length > 0 && encryptType != 0 && encryptType != (byte)DataEncryptType.Rsa)
        {
            if (type.HasFlag(DataEncryptType.Map)) check = _tables.Substitute(area);
            if (type.HasFlag(DataEncryptType.Xor)) _tables.Mask(area, ref _sendKey);
        }
        DataParse.Write(new TCP_HeadNew(msgId, encryptType, check, (uint)body.Length), frame);
        return frame;
    }

    /// <summary>Decodes the body of a frame the client sent; none (logged) when the length or check byte is wrong.</summary>
    public byte[]? DecodeBody(TCP_HeadNew head, ReadOnlySpan<byte> body)
    {
        var bytes = body.ToArray();
        if (bytes.Length == 0 || head.EncryptType == 0) return bytes;
        var type = (DataEncryptType)head.EncryptType;
        if (type.HasFlag(DataEncryptType.Xor))
        {
            if ((uint)bytes.Length != head.DataLen)
            {
                Log.Error($"message {head.MsgId}: body of {bytes.Length} bytes where the header announces {head.DataLen}");
                return null;
            }
            _tables.Mask(bytes, ref _receiveKey);
        }
        if (type.HasFlag(DataEncryptType.Map) && !_tables.Restore(bytes, head.CheckCode))
        {
            Log.Error($"message {head.MsgId}: check byte {head.CheckCode} does not match the body of {bytes.Length} bytes");
            return null;
        }
        return bytes;
    }
}
