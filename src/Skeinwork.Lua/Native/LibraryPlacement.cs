using System.Globalization;
using System.Runtime.InteropServices;

namespace Skeinwork.Lua.Native;

/// <summary>
/// Loads LuaJIT where its compiler has room. LuaJIT puts compiled code within about 1 GB of its own library,
/// and a library opened late in a .NET process lands between the runtime's large address-space reservations
/// (the GC's region range and its bookkeeping), where that window is all but used up: traces then fail with
/// "failed to allocate mcode memory" and every script runs interpreted. So before the library is opened, every
/// free gap above a chosen address, far down in the process's largest hole, is covered by a temporary
/// inaccessible mapping; the system then places the library just below that address, with gigabytes of free
/// space on both sides, and the covers are removed again. Later mappings fill the address space from the top,
/// so they reach that spot only after tens of gigabytes.
/// </summary>
internal static unsafe class LibraryPlacement
{
    /// <summary>How far below the top of the hole the library goes: room for everything mapped after it.</summary>
    private const ulong Headroom = 32UL << 30;

    /// <summary>Free space wanted on each side of the library: LuaJIT reaches half of its 2 GB jump range.</summary>
    public const ulong Reach = 1UL << 30;

    /// <summary>Space left free below the main stack, which the system keeps for its growth anyway.</summary>
    private const ulong StackRoom = 256UL << 20;

    private const ulong UserTop = 0x7FFF_FFFF_F000;
    private const int ProtNone = 0;
    private const int MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
    private static readonly IntPtr MapFailed = new(-1);

    [DllImport("libc", EntryPoint = "mmap", SetLastError = true)]
    private static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, IntPtr offset);

    [DllImport("libc", EntryPoint = "munmap")]
    private static extern int munmap(IntPtr addr, nuint length);

    /// <summary>The mapped address ranges of this process, in order.</summary>
    public static List<(ulong Start, ulong End, string Perm, string Path)> Mappings()
    {
        var list = new List<(ulong, ulong, string, string)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode   path"
            int dash = line.IndexOf('-');
            int sp = line.IndexOf(' ');
            if (dash < 0 || sp < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong a) ||
                !ulong.TryParse(line.AsSpan(dash + 1, sp - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong b))
                continue;
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            list.Add((a, b, fields.Length > 1 ? fields[1] : "", fields.Length > 5 ? fields[5].Trim() : ""));
        }
        list.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        return list;
    }

    /// <summary>Where the code of a mapped library starts, or zero when no mapping of that name is executable.</summary>
    public static ulong CodeAddress(string nameFragment)
    {
        foreach (var m in Mappings())
            if (m.Perm.Contains('x') && m.Path.Contains(nameFragment, StringComparison.Ordinal)) return m.Start;
        return 0;
    }

    /// <summary>Bytes not mapped within <see cref="Reach"/> on either side of an address.</summary>
    public static ulong FreeAround(ulong address)
    {
        ulong lo = address > Reach ? address - Reach : 0, hi = address + Reach;
        ulong used = 0;
        foreach (var m in Mappings())
        {
            ulong a = Math.Max(m.Start, lo), b = Math.Min(m.End, hi);
            if (b > a) used += b - a;
        }
        return hi - lo - used;
    }

    /// <summary>Opens the library through <paramref name="open"/>, steered into a roomy part of the address space.</summary>
    public static IntPtr Open(Func<IntPtr> open)
    {
        List<(IntPtr Addr, nuint Len)> covers;
        try
        {
            covers = Cover();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return open();
        }
        try
        {
            return open();
        }
        finally
        {
            foreach (var (addr, len) in covers) munmap(addr, len);
        }
    }

    /// <summary>
    /// Covers every free gap above the chosen address; returns the covers to remove. Other threads map and unmap
    /// memory meanwhile (the runtime maps a writable view for every piece of code it compiles and drops it again,
    /// and the system puts those views in the highest gaps, exactly the ones being covered): a gap taken between
    /// reading the map and covering it, or one opened by an unmapping, would be left free above the address, and
    /// the library would go there, among the runtime's mappings. So the map is read again after each pass and what
    /// is still free above the address is covered, until a pass finds nothing left.
    /// </summary>
    private static List<(IntPtr, nuint)> Cover()
    {
        var covers = new List<(IntPtr, nuint)>();
        var maps = Mappings();
        // The largest hole below the top of user space (usually between the heap and the first mapped library).
        ulong holeStart = 0, holeEnd = 0;
        ulong prevEnd = 1UL << 32;
        foreach (var m in maps)
        {
            if (m.Start >= UserTop) break;
            if (m.Start > prevEnd && m.Start - prevEnd > holeEnd - holeStart)
            {
                holeStart = prevEnd;
                holeEnd = m.Start;
            }
            prevEnd = Math.Max(prevEnd, m.End);
        }
        if (holeEnd - holeStart < Headroom + 4 * Reach) return covers;
        Target = (holeEnd - Headroom) & ~0xFFFFUL;
        for (int pass = 0; pass < MaxPasses; pass++)
        {
            if (pass > 0) maps = Mappings();
            if (!CoverPass(maps, Target, covers)) break;
        }
        return covers;
    }

    /// <summary>Passes over the map after the first one before the library is opened regardless.</summary>
    private const int MaxPasses = 16;

    /// <summary>The address the library was steered below, zero before <see cref="Open"/> or when it was not steered.</summary>
    public static ulong Target { get; private set; }

    /// <summary>Covers the free gaps above <paramref name="from"/> in one reading of the map; true when any was found.</summary>
    private static bool CoverPass(List<(ulong Start, ulong End, string Perm, string Path)> maps, ulong from, List<(IntPtr, nuint)> covers)
    {
        bool found = false;
        foreach (var m in maps)
        {
            if (m.End <= from) continue;
            if (m.Start >= UserTop) break;
            // The main thread's stack grows down into the space below it: leave that alone.
            ulong end = m.Path == "[stack]" ? Math.Max(from, m.Start - Math.Min(m.Start, StackRoom)) : m.Start;
            if (end > from)
            {
                found = true;
                Place(covers, from, end);
            }
            from = Math.Max(from, m.End);
        }
        return found;
    }

    private static void Place(List<(IntPtr, nuint)> covers, ulong start, ulong end)
    {
        var len = (nuint)(end - start);
        var p = mmap((IntPtr)(long)start, len, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if (p == MapFailed) return;
        // Kernels without the no-replace flag take the address as a hint only.
        if ((ulong)(long)p != start)
        {
            munmap(p, len);
            return;
        }
        covers.Add((p, len));
    }
}
