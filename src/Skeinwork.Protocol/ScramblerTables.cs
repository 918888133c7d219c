
namespace Skeinwork.Protocol;

/// <summary>
/// The fixed data the scrambler shares with the server: a byte permutation for sending, its inverse for receiving,
/// and the key-stream constants A and M. Both ends hold the same tables; only the key pair is mirrored.
/// </summary>
public sealed class ScramblerTables
{
    public const string SendByteMapSetting = "g_SendByteMap";
    public const string RecvByteMapSetting = "g_RecvByteMap";
    public const string KeyStepSetting = "ScramblerKeyStepA";
    public const string KeyModulusSetting = "ScramblerKeyModulusM";

    private const int FastPathLimit = (int.MaxValue - 255) / 255;

    private readonly byte[] _modTable;

    public ScramblerTables(IReadOnlyList<int> sendByteMap, IReadOnlyList<int>? recvByteMap, int a, int m)
    {
        ArgumentNullException.ThrowIfNull(sendByteMap);
        SendByteMap = ToPermutation(sendByteMap, SendByteMapSetting);
        var inverse = new byte[256];
        for (var i = 0; i < 256; i++) inverse[SendByteMap[i]] = (byte)i;
        if (recvByteMap != null)
        {
            var given = ToPermutation(recvByteMap, RecvByteMapSetting);
            if (!given.AsSpan().SequenceEqual(inverse))
                throw new FormatException($"build setting \"{RecvByteMapSetting}\" must be the inverse of \"{SendByteMapSetting}\"");
        }
        RecvByteMap = inverse;
        if (a is < 0 or > 255) throw new FormatException($"build setting \"{KeyStepSetting}\" must be from 0 to 255");
        if (m is < 1 or > 256) throw new FormatException($"build setting \"{KeyModulusSetting}\" must be from 1 to 256");
        A = a;
        M = m;
        _modTable = new byte[256 * 256];
        for (var v = 0; v < _modTable.Length; v++) _modTable[v] = (byte)(v % m);
    }

    public byte[] SendByteMap { get; }

    public byte[] RecvByteMap { get; }

    public int A { get; }

    public int M { get; }

    /// <summary>Reads the tables (JSON arrays of 256 numbers; the receive table may be left out) and A and M.</summary>
    public static ScramblerTables FromSettings(HostSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var send = settings.GetIntArray(SendByteMapSetting);
        var recv = settings.Has(RecvByteMapSetting) ? settings.GetIntArray(RecvByteMapSetting) : null;
        var a = settings.GetInt64(KeyStepSetting);
        var m = settings.GetInt64(KeyModulusSetting);
        if (a is < int.MinValue or > int.MaxValue) throw new FormatException($"build setting \"{KeyStepSetting}\" must be from 0 to 255");
        if (m is < int.MinValue or > int.MaxValue) throw new FormatException($"build setting \"{KeyModulusSetting}\" must be from 1 to 256");
        return new ScramblerTables(send, recv, (int)a, (int)m);
    }

    /// <summary>Substitutes through the send table; returns the check byte that makes the plain bytes sum to 0.</summary>
    public byte Substitute(Span<byte> data)
    {
        var map = SendByteMap;
        byte sum = 0;
        for (var i = 0; i < data.Length; i++)
        {
            sum += data[i];
            data[i] = map[data[i]];
        }
        return (byte)-sum;
    }

    /// <summary>Reverses the substitution through the receive table; false when the check byte does not match.</summary>
    public bool Restore(Span<byte> data, byte checkCode)
    {
        var map = RecvByteMap;
        var sum = checkCode;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = map[data[i]];
            sum += data[i];
        }
        return sum == 0;
    }

    /// <summary>XORs with the running key and advances it; the same rule masks and unmasks.</summary>
    public void Mask(Span<byte> data, ref byte key)
    {
        int k = key;
        var a = A;
        var m = M;
        var mod = _modTable;
        // Below this position i*k+A cannot overflow, so (i mod M)*k+A gives the same remainder from a table.
        var fastEnd = Math.Min(data.Length, FastPathLimit);
        var i = 0;
        var im = 0;
        for (; i < fastEnd; i++)
        {
            data[i] ^= (byte)k;
            k = mod[im * k + a];
            if (++im == m) im = 0;
        }
        for (; i < data.Length; i++)
        {
            data[i] ^= (byte)k;
            // Wraps like the peer's 32-bit arithmetic on very long bodies.
            k = (byte)(unchecked(i * k + a) % m);
        }
        key = (byte)k;
    }

    private static byte[] ToPermutation(IReadOnlyList<int> values, string name)
    {
        if (values.Count != 256) throw new FormatException($"build setting \"{name}\" must hold 256 numbers, not {values.Count}");
        var table = new byte[256];
        var seen = new bool[256];
        for (var i = 0; i < 256; i++)
        {
            var v = values[i];
            if (v is < 0 or > 255) throw new FormatException($"build setting \"{name}\" holds {v} at {i}: entries must be bytes");
            if (seen[v]) throw new FormatException($"build setting \"{name}\" holds {v} twice: it must be a permutation of 0 to 255");
            seen[v] = true;
            table[i] = (byte)v;
        }
        return table;
    }
}
