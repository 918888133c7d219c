namespace Skeinwork.Publisher;

/// <summary>
/// Puts LuaJIT bytecode into one canonical byte order. The compiler writes the hash part of constant tables
/// (<c>{ a = 1, b = 2 }</c>) in the order of its hash nodes, which changes from run to run, so one source can give
/// several dumps. Sorting each table's key/value pairs by the key's bytes gives one dump per source; the table a
/// loaded chunk builds is the same, since a hash part has no order a script can rely on. Nothing changes length.
/// </summary>
public static class BytecodeNormalizer
{
    // Dump layout constants of LuaJIT 2.1.
    private const int FlagStrip = 0x02;
    private const int KgcChild = 0, KgcTab = 1, KgcI64 = 2, KgcU64 = 3, KgcComplex = 4, KgcStr = 5;
    private const int KtabNil = 0, KtabFalse = 1, KtabTrue = 2, KtabInt = 3, KtabNum = 4, KtabStr = 5;

    /// <summary>Returns the canonical form of <paramref name="dump"/> (a new array; the input is left alone).</summary>
    /// <exception cref="FormatException">The bytes are not a LuaJIT 2.1 bytecode dump.</exception>
    public static byte[] Normalize(byte[] dump)
    {
        var b = (byte[])dump.Clone();
        if (b.Length < 5 || b[0] != 0x1B || b[1] != (byte)'L' || b[2] != (byte)'J' || b[3] != 2)
            throw new FormatException("not a LuaJIT 2.1 bytecode dump");
        int p = 4;
        uint flags = Uleb(b, ref p);
        if ((flags & FlagStrip) == 0)
        {
            uint nameLength = Uleb(b, ref p);
            p = Skip(b, p, nameLength);
        }
        while (true)
        {
            uint length = Uleb(b, ref p);
            if (length == 0) break;
            int end = Skip(b, p, length);
            NormalizePrototype(b, p, end, (flags & FlagStrip) != 0);
            p = end;
        }
        return b;
    }

    private static void NormalizePrototype(byte[] b, int p, int end, bool stripped)
    {
        p = Skip(b, p, 3); // flags, number of parameters, frame size
        int upvalues = b[Check(b, p++)];
        uint constants = Uleb(b, ref p);
        _ = Uleb(b, ref p); // numeric constants, after the ones handled here
        uint instructions = Uleb(b, ref p);
        if (!stripped)
        {
            uint debugLength = Uleb(b, ref p);
            if (debugLength > 0)
            {
                _ = Uleb(b, ref p);
                _ = Uleb(b, ref p);
            }
        }
        p = Skip(b, p, instructions * 4 + (uint)upvalues * 2);
        for (uint i = 0; i < constants; i++)
        {
            uint type = Uleb(b, ref p);
            switch (type)
            {
                case KgcChild:
                    break;
                case KgcTab:
                    p = NormalizeTable(b, p);
                    break;
                case KgcI64:
                case KgcU64:
                    Uleb(b, ref p);
                    Uleb(b, ref p);
                    break;
                case KgcComplex:
                    for (int k = 0; k < 4; k++) Uleb(b, ref p);
                    break;
                default:
                    p = Skip(b, p, type - KgcStr);
                    break;
            }
            if (p > end) throw new FormatException("a constant runs past its function");
        }
    }

    private static int NormalizeTable(byte[] b, int p)
    {
        uint arrayCount = Uleb(b, ref p);
        uint hashCount = Uleb(b, ref p);
        for (uint i = 0; i < arrayCount; i++) p = SkipTableValue(b, p);
        int start = p;
        var pairs = new List<(byte[] Key, byte[] Pair)>((int)Math.Min(hashCount, 1 << 16));
        for (uint i = 0; i < hashCount; i++)
        {
            int keyStart = p;
            p = SkipTableValue(b, p);
            int keyEnd = p;
            p = SkipTableValue(b, p);
            pairs.Add((b[keyStart..keyEnd], b[keyStart..p]));
        }
        if (pairs.Count < 2) return p;
        pairs.Sort((x, y) => x.Key.AsSpan().SequenceCompareTo(y.Key));
        int at = start;
        foreach (var (_, pair) in pairs)
        {
            pair.CopyTo(b, at);
            at += pair.Length;
        }
        return p;
    }

    private static int SkipTableValue(byte[] b, int p)
    {
        uint type = Uleb(b, ref p);
        switch (type)
        {
            case KtabNil:
            case KtabFalse:
            case KtabTrue:
                return p;
            case KtabInt:
                Uleb(b, ref p);
                return p;
            case KtabNum:
                Uleb(b, ref p);
                Uleb(b, ref p);
                return p;
            default:
                return Skip(b, p, type - KtabStr);
        }
    }

    private static uint Uleb(byte[] b, ref int p)
    {
        uint v = 0;
        int shift = 0;
        while (true)
        {
            byte x = b[Check(b, p++)];
            if (shift < 32) v |= (uint)(x & 0x7F) << shift;
            if ((x & 0x80) == 0) return v;
            shift += 7;
            if (shift > 35) throw new FormatException("a number in the dump is too long");
        }
    }

    private static int Skip(byte[] b, int p, uint count)
    {
        long next = p + (long)count;
        if (next > b.Length) throw new FormatException("the dump ends early");
        return (int)next;
    }

    private static int Check(byte[] b, int p) => p < b.Length ? p : throw new FormatException("the dump ends early");
}
