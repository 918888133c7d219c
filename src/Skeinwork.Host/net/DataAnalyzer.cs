using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;

namespace Skeinwork.Net;

/// <summary>
/// The client's packet scrambler: one set of tables and one key pair for the whole process, shared by every
/// socket client. Main thread only; nothing here takes a lock except the one-time set-up.
/// </summary>
public static class DataAnalyzer
{
    /// <summary>Setting with the server's public key, base64 DER SubjectPublicKeyInfo.</summary>
    public const string PublicKeySetting = "Public_Key";

    private static readonly object SetupGate = new();
    private static ScramblerTables? _tables;
    private static RSAHelper? _serverKey;

    /// <summary>The current mask state of both directions; 0/0 until the first key string is built.</summary>
    public static TagEncryptKey tagEncryptKey;

    public static int TCPHeadLength { get; private set; } = TCP_HeadNew.Size;

    public static byte[] g_SendByteMap => Tables.SendByteMap;

    public static byte[] g_RecvByteMap => Tables.RecvByteMap;

    /// <summary>The tables in use; read from the current build settings at first use.</summary>
    public static ScramblerTables Tables
    {
        get
        {
            var t = _tables;
            if (t != null) return t;
            lock (SetupGate)
            {
                if (_tables == null) Setup(HostSettings.Current);
                return _tables!;
            }
        }
    }

    /// <summary>Loads tables, constants and the server key from settings; also resets the key pair to 0/0.</summary>
    public static void Setup(HostSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var tables = ScramblerTables.FromSettings(settings);
        var key = settings.TryGetString(PublicKeySetting, out var text) && text.Length > 0
            ? new RSAHelper(RSAType.RSA, Encoding.UTF8, null, text)
            : null;
        Setup(tables, key);
    }

    public static void Setup(ScramblerTables tables, RSAHelper? serverPublicKey)
    {
        ArgumentNullException.ThrowIfNull(tables);
        lock (SetupGate)
        {
            TCPHeadLength = TCP_HeadNew.Size;
            _tables = tables;
            _serverKey = serverPublicKey;
            tagEncryptKey = default;
        }
    }

    /// <summary>Substitutes in place and gives the check byte; false, with nothing changed, for an empty body.</summary>
    public static bool mappedBuffer(byte[] data, out byte checkCode)
    {
        checkCode = 0;
        if (data == null || data.Length == 0) return false;
        checkCode = Tables.Substitute(data);
        return true;
    }

    /// <summary>Reverses the substitution in place; false when the check byte does not match (bytes stay replaced).</summary>
    public static bool unMappedBuffer(byte[] data, byte checkCode)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Tables.Restore(data, checkCode);
    }

    public static void EncryptBuffer(byte[] data) => Tables.Mask(data, ref tagEncryptKey.SendKey);

    public static void CrevasseBuffer(byte[] data) => Tables.Mask(data, ref tagEncryptKey.ReceiveKey);

    /// <summary>Turns a send-queue entry into the frame for the wire; none (logged) when building fails.</summary>
    public static byte[]? EncryptMsgBuffer(SendMsgQueue entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.encryptType == (byte)DataEncryptType.Rsa) return entry.msgByte;
        try
        {
            var body = entry.msgByte ?? [];
            Log.Info($"EncryptMsgBuffer msgID:{entry.msgID} headLength:{TCPHeadLength} frameLength:{TCPHeadLength + body.Length}");
            var frame = new byte[TCPHeadLength + body.Length];
            var area = frame.AsSpan(TCPHeadLength);
            body.CopyTo(area);
            byte check = 0;
            var type = (DataEncryptType)entry.encryptType;
            if (body.Length > 0 && entry.encryptType != 0)
            {
                var tables = Tables;
                if (type.HasFlag(DataEncryptType.Map)) check = tables.Substitute(area);
                if (type.HasFlag(DataEncryptType.Xor)) tables.Mask(area, ref tagEncryptKey.SendKey);
            }
            DataParse.Write(new TCP_HeadNew(unchecked((uint)entry.msgID), entry.encryptType, check, (uint)body.Length), frame);
            return frame;
        }
        catch (Exception e)
        {
            Log.Info("EncryptAndSendCMD:" + e);
            return null;
        }
    }

    /// <summary>Takes everything out of the staging list and undoes the header's transformations; none on a failed check.</summary>
    public static byte[]? DataAnalysisNew(TCP_HeadNew head, ByteArrays staging)
    {
        ArgumentNullException.ThrowIfNull(staging);
        var bytes = staging.ReadAll();
        var type = (DataEncryptType)head.EncryptType;
        if (type.HasFlag(DataEncryptType.Xor))
        {
            if ((uint)bytes.Length != head.DataLen)
            {
                Log.Error(string.Format("msg:{0}===========Xor解密失败!=======================", head.MsgId));
                return null;
            }
            CrevasseBuffer(bytes);
        }
        if (type.HasFlag(DataEncryptType.Map) && !unMappedBuffer(bytes, head.CheckCode))
        {
            Log.Error(string.Format("msg:{0}===========Map解密失败!=======================checkCode:{1}, bodyLength: {2}",
                head.MsgId, head.CheckCode, bytes.Length));
            return null;
        }
        return bytes;
    }

    /// <summary>
    /// Fills the body area of a received frame on the main thread: plain bodies are copied, scrambled ones go
    /// through the staging list and are decoded. After a failed check the body area stays zero.
    /// </summary>
    public static void CompleteFrame(ReceiveMsgQueue entry, ByteArrays staging)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var body = entry.bodyMsgBuffer;
        if (body == null) return;
        if (entry.headInfo.EncryptType == 0)
        {
            Buffer.BlockCopy(body, 0, entry.msgBuffer, TCPHeadLength, body.Length);
            return;
        }
        staging.Write(body);
        var plain = DataAnalysisNew(entry.headInfo, staging);
        if (plain != null) Buffer.BlockCopy(plain, 0, entry.msgBuffer, TCPHeadLength, plain.Length);
    }

    /// <summary>Draws a new key pair and returns it encrypted with the server's public key, as base64.</summary>
    public static string GetRasValidateKeyStr()
    {
        var key = _serverKey;
        if (key == null)
        {
            _ = Tables;
            key = _serverKey ?? throw new InvalidOperationException($"build setting \"{PublicKeySetting}\" is missing");
        }
        var sendKey = (byte)RandomNumberGenerator.GetInt32(0, 255);
        var receiveKey = (byte)RandomNumberGenerator.GetInt32(0, 255);
        var cipher = key.Encrypt(KeyPairJson(sendKey, receiveKey));
        // The pair takes effect only once the string for the server exists, so a failed encryption changes nothing.
        tagEncryptKey = new TagEncryptKey(sendKey, receiveKey);
        return cipher;
    }

    public static string KeyPairJson(byte sendKey, byte receiveKey) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"SendKey\":{sendKey},\"ReceiveKey\":{receiveKey}}}");
}
