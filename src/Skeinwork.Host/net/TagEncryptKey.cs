namespace Skeinwork.Net;

/// <summary>The key-stream state of both directions, as seen from the client.</summary>
public struct TagEncryptKey
{
    /// <summary>Mask state for bodies the client sends.</summary>
    public byte SendKey;

    /// <summary>Mask state for bodies the client receives.</summary>
    public byte ReceiveKey;

    public TagEncryptKey(byte sendKey, byte receiveKey)
    {
        SendKey = sendKey;
        ReceiveKey = receiveKey;
    }
}
