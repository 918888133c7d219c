namespace Skeinwork.Net;

/// <summary>Staging list for received bodies; every operation holds the list's own lock throughout.</summary>
public sealed class ByteArrays : IByteArrays
{
    public const string LengthError = "length error: don't have so many bytes to read";

    private readonly object _gate = new();
    private readonly List<byte> _bytes = new();

    public int Length
    {
        get
        {
            lock (_gate) return _bytes.Count;
        }
    }

    public void Write(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_gate) _bytes.AddRange(bytes);
    }

    public void Insert(int index, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_gate) _bytes.InsertRange(index, bytes);
    }

    public byte[] GetBytes(int length)
    {
        lock (_gate)
        {
            Check(length);
            return _bytes.GetRange(0, length).ToArray();
        }
    }

    public byte[] Read(int length)
    {
        lock (_gate)
        {
            Check(length);
            var result = _bytes.GetRange(0, length).ToArray();
            _bytes.RemoveRange(0, length);
            return result;
        }
    }

    /// <summary>Takes every byte out in one lock hold.</summary>
    public byte[] ReadAll()
    {
        lock (_gate)
        {
            var result = _bytes.ToArray();
            _bytes.Clear();
            return result;
        }
    }

    private void Check(int length)
    {
        if (length > _bytes.Count) throw new InvalidOperationException(LengthError);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
    }
}
