namespace Skeinwork.Protocol;

/// <summary>The 10-byte frame header of the game connection; little-endian on the wire, no padding.</summary>
public struct TCP_HeadNew : IEquatable<TCP_HeadNew>
{
    /// <summary>Packed size on the wire.</summary>
    public const int Size = 10;

    public uint MsgId;
    public byte EncryptType;
    public byte CheckCode;
    public uint DataLen;

    public TCP_HeadNew(uint msgId, byte encryptType, byte checkCode, uint dataLen)
    {
        MsgId = msgId;
        EncryptType = encryptType;
        CheckCode = checkCode;
        DataLen = dataLen;
    }

    public readonly bool Equals(TCP_HeadNew other) =>
        MsgId == other.MsgId && EncryptType == other.EncryptType && CheckCode == other.CheckCode && DataLen == other.DataLen;

    public override readonly bool Equals(object? obj) => obj is TCP_HeadNew h && Equals(h);

    public override readonly int GetHashCode() => HashCode.Combine(MsgId, EncryptType, CheckCode, DataLen);

    public static bool operator ==(TCP_HeadNew a, TCP_HeadNew b) => a.Equals(b);

    public static bool operator !=(TCP_HeadNew a, TCP_HeadNew b) => !a.Equals(b);

    public override readonly string ToString() => $"msg {MsgId} type {EncryptType} check {CheckCode} len {DataLen}";
}
