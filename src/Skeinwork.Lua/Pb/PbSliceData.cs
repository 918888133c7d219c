namespace Skeinwork.Lua.Pb;

/// <summary>The data behind a pb.slice object: a copy of the bytes and a stack of nested views.</summary>
public sealed class PbSliceData
{
    public struct Level
    {
        public int Start;
        public int Pos;
        public int End;
    }

    private readonly List<Level> _levels = [];

    public PbSliceData(byte[] data, int start, int end) => Reset(data, start, end);

    public byte[] Data { get; private set; } = [];

    public int Depth => _levels.Count;
    public ref Level Current => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_levels)[^1];
    public Level At(int depth) => _levels[depth - 1];

    public ReadOnlySpan<byte> View
    {
        get
        {
            var c = Current;
            return new ReadOnlySpan<byte>(Data, c.Start, c.End - c.Start);
        }
    }

    /// <summary>What is left to read in the current view: from the cursor to its end.</summary>
    public ReadOnlySpan<byte> Remaining
    {
        get
        {
            var c = Current;
            return new ReadOnlySpan<byte>(Data, c.Pos, c.End - c.Pos);
        }
    }

    public void Reset(byte[] data, int start, int end)
    {
        Data = data;
        _levels.Clear();
        _levels.Add(new Level { Start = start, Pos = start, End = end });
    }

    /// <summary>
    /// Enters bytes start..end (absolute) as a nested view. After reading a length-delimited value the outer cursor
    /// moves past it; a range given by position reads nothing, so the outer cursor stays where it was.
    /// </summary>
    public void Enter(int start, int end, bool pastIt = true)
    {
        if (_levels.Count >= PbLimits.MaxDepth * 10) throw new PbException("slice nested too deeply");
        ref var c = ref Current;
        if (start < c.Start || end > c.End || start > end) throw new PbException("range out of the current view");
        if (pastIt) c.Pos = end;
        _levels.Add(new Level { Start = start, Pos = start, End = end });
    }

    public void Leave(int count)
    {
        while (count-- > 0 && _levels.Count > 1) _levels.RemoveAt(_levels.Count - 1);
    }
}
