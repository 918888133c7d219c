namespace Skeinwork.Protocol;

/// <summary>One received frame waiting for the main thread.</summary>
public sealed class ReceiveMsgQueue
{
    public ReceiveMsgQueue(TCP_HeadNew headInfo, byte[] msgBuffer, byte[]? bodyMsgBuffer)
    {
        this.headInfo = headInfo;
        this.msgBuffer = msgBuffer;
        this.bodyMsgBuffer = bodyMsgBuffer;
    }

    /// <summary>Parsed header; left all zero for a frame with an empty body.</summary>
    public TCP_HeadNew headInfo;

    /// <summary>Header bytes followed by a body area that the main thread fills.</summary>
    public byte[] msgBuffer;

    /// <summary>The body as received, still scrambled; none for an empty body.</summary>
    public byte[]? bodyMsgBuffer;
}
