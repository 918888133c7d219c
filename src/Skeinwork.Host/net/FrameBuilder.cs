namespace Skeinwork.Net;

/// <summary>Turns a script's message body buffer into a send-queue entry; the caller closes the buffer after queuing.</summary>
public static class FrameBuilder
{
    /// <summary>
    /// The unscrambled path: a finished frame with EncryptType 1 whose body is the first written-length bytes.
    /// A written length that a script set beyond the bytes in the buffer (or below zero) is refused.
    /// </summary>
    public static SendMsgQueue Unscrambled(int msgID, ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var length = buffer.getLength();
        var bytes = buffer.ToBytes();
        if (length < 0 || length > bytes.Length)
            throw new InvalidOperationException($"message {msgID}: body length {length} does not fit the {bytes.Length} bytes in the buffer");
        var frame = new byte[TCP_HeadNew.Size + length];
        DataParse.Write(new TCP_HeadNew(unchecked((uint)msgID), (byte)DataEncryptType.Rsa, 0, (uint)length), frame);
        Buffer.BlockCopy(bytes, 0, frame, TCP_HeadNew.Size, length);
        return new SendMsgQueue(msgID, frame, (byte)DataEncryptType.Rsa);
    }

    /// <summary>The scrambled path: every byte of the buffer as the plain body; the frame is built when it leaves the queue.</summary>
    public static SendMsgQueue Scrambled(int msgID, ByteBuffer buffer, byte encryptType)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return new SendMsgQueue(msgID, buffer.ToBytes(), encryptType);
    }
}
