using System.Net.Sockets;

namespace Skeinwork.Protocol;

/// <summary>State of one outstanding read; a fresh one per read.</summary>
public sealed class StateObject
{
    /// <summary>Default size of one read.</summary>
    public const int MAX_SIZE = 16384;

    public StateObject(Socket? socket, int size = MAX_SIZE)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        sSocket = socket;
        sBuffer = new byte[size];
    }

    public byte[] sBuffer;
    public Socket? sSocket;
}
