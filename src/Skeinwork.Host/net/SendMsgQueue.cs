namespace Skeinwork.Net;

/// <summary>One message waiting to be sent. With <see cref="encryptType"/> exactly 1 the bytes are already a frame.</summary>
public sealed class SendMsgQueue
{
    public SendMsgQueue(int msgID, byte[] msgByte, byte encryptType)
    {
        this.msgID = msgID;
        this.msgByte = msgByte;
        this.encryptType = encryptType;
    }

    public int msgID;
    public byte[] msgByte;
    public byte encryptType;
}
