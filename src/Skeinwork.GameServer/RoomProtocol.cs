namespace Skeinwork.GameServer;

/// <summary>Message IDs of the demo hall's lobby room; the body layouts are in PROTOCOL.md.</summary>
public static class RoomProtocol
{
    public const uint Echo = 90;
    public const uint EchoReply = 91;
    public const uint Flood = 92;
    public const uint FloodFrame = 93;
    public const uint KeyExchange = 100;
    public const uint KeyAccepted = 101;
    public const uint Join = 1001;
    public const uint Welcome = 1002;
    public const uint MemberJoined = 1003;
    public const uint Say = 1004;
    public const uint Said = 1005;
    public const uint Leave = 1006;
    public const uint MemberLeft = 1007;
    public const uint Refused = 1008;
    public const uint Left = 1009;

    public const ushort RefusedAlreadyJoined = 1;
    public const ushort RefusedBadName = 2;
    public const ushort RefusedRoomFull = 3;
    public const ushort RefusedNotJoined = 4;
    public const ushort RefusedTextTooLong = 5;
    public const ushort RefusedUnknownMessage = 6;

    public const int MaxNameLength = 32;
    public const int MaxTextLength = 512;

    /// <summary>Largest flood one request may ask for, in body bytes.</summary>
    public const long MaxFloodBytes = 256L * 1024 * 1024;
}
