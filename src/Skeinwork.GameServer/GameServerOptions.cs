using System.Text;
using Skeinwork.Protocol;

namespace Skeinwork.GameServer;

/// <summary>What the game server needs: the scrambler's shared tables, its private key and its limits.</summary>
public sealed class GameServerOptions
{
    /// <summary>Setting with the server's private key, base64 PKCS #1 DER; the public half is the clients' "Public_Key".</summary>
    public const string PrivateKeySetting = "GameServerPrivateKey";

    public GameServerOptions(ScramblerTables tables, string privateKey)
    {
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentException.ThrowIfNullOrEmpty(privateKey);
        Tables = tables;
        PrivateKey = privateKey;
        // Fails here, at start-up, rather than at the first client.
        if (!new RSAHelper(RSAType.RSA, Encoding.UTF8, privateKey, null).HasPrivateKey)
            throw new FormatException($"setting \"{PrivateKeySetting}\" does not hold a private key");
    }

    /// <summary>Tables and constants shared with the clients, and the private key, from the server's settings.</summary>
    public static GameServerOptions FromSettings(HostSettings settings, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new GameServerOptions(ScramblerTables.FromSettings(settings), settings.GetString(PrivateKeySetting)) { Port = port };
    }

    public ScramblerTables Tables { get; }

    public string PrivateKey { get; }

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Largest body a client's header may announce; a larger one closes that connection.</summary>
    public uint MaxBodyLength { get; init; } = 64 * 1024;

    /// <summary>Bytes that may wait to be sent to one connection; a client that lets more pile up is dropped.</summary>
    public int MaxPendingSendBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Size of one read.</summary>
    public int ReadSize { get; init; } = 16384;

    public int MaxConnections { get; init; } = 256;

    public int MaxRoomMembers { get; init; } = 100;

    /// <summary>Kernel send buffer per connection; 0 keeps the system's.</summary>
    public int SocketSendBufferSize { get; init; }
}
