namespace Skeinwork.Net;

/// <summary>Argument of a socket client's events; a connect completion carries no data.</summary>
public sealed class SocketEventArgs : EventArgs
{
    public SocketEventArgs()
    {
    }

    public SocketEventArgs(byte[]? data) => Data = data;

    public byte[]? Data;
}
