using System.Globalization;
using System.Reflection;
using System.Text;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Protocol;

/// <summary>
/// Message body buffer for scripts: write mode appends little-endian values, read mode takes them off the front.
/// The lower-case names are the scripts' own aliases of the same operations.
/// </summary>
public sealed class ByteBuffer
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    /// <summary>Written length in write mode, input length in read mode.</summary>
    public int m_nLength;

    /// <summary>Bytes consumed by reads, counted before each read happens.</summary>
    public int m_nCurReadLength;

    /// <summary>An empty buffer in write mode.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
    }

    /// <summary>A buffer in read mode over a copy of <paramref name="data"/>; none gives write mode.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
            return;
        }
        stream = new MemoryStream((byte[])data.Clone(), writable: false);
        reader = new BinaryReader(stream, new UTF8Encoding(false), leaveOpen: true);
        m_nLength = data.Length;
    }

    public static ByteBuffer New() => new();

    public static ByteBuffer New(byte[]? data) => new(data);

    public bool IsClosed => stream == null;

    // ---- writing ----

    public void WriteByte(byte v) => Write(1).Write(v);

    public void pushbyte(byte v) => WriteByte(v);

    public void WriteBool(bool v) => Write(1).Write(v ? (byte)1 : (byte)0);

    public void pushbool(bool v) => WriteBool(v);

    public void WriteUInt16(ushort v) => Write(2).Write(v);

    public void pushword(ushort v) => WriteUInt16(v);

    public void WriteShort(ushort v) => WriteUInt16(v);

    public void pushshort(ushort v) => WriteUInt16(v);

    public void WriteInt16(short v) => Write(2).Write(v);

    public void WriteUInt32(uint v) => Write(4).Write(v);

    public void pushdword(uint v) => WriteUInt32(v);

    public void WriteInt32(int v) => Write(4).Write(v);

    public void WriteInt(int v) => WriteInt32(v);

    public void pushint(int v) => WriteInt32(v);

    public void WriteInt64(long v) => Write(8).Write(v);

    public void pushscore(long v) => WriteInt64(v);

    public void WriteLong(long v) => WriteInt64(v);

    public void WriteSingle(float v) => Write(4).Write(v);

    public void WriteFloat(float v) => WriteSingle(v);

    public void pushfloat(float v) => WriteSingle(v);

    public void WriteDouble(double v) => Write(8).Write(v);

    public void pushdouble(double v) => WriteDouble(v);

    /// <summary>Counted UTF-8 text: a 16-bit byte count (low 16 bits only for longer texts), then the bytes.</summary>
    public void WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        var w = Write(2 + bytes.Length);
        w.Write(unchecked((ushort)bytes.Length));
        w.Write(bytes);
    }

    public void pushstring(string v) => WriteString(v);

    /// <summary>Fixed-width UTF-16LE text of exactly 2 × <paramref name="length"/> bytes, cut or zero-padded.</summary>
    public void WriteString(string v, int length)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), "a fixed text width cannot be negative");
        var width = checked(2 * length);
        var encoded = Encoding.Unicode.GetBytes(v ?? "");
        var field = new byte[width];
        Buffer.BlockCopy(encoded, 0, field, 0, Math.Min(width, encoded.Length));
        Write(width).Write(field);
    }

    public void pushstring(string v, int length) => WriteString(v, length);

    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Write(v.Length).Write(v);
    }

    /// <summary>Appends a script's byte string as it is, with no count.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    // ---- reading ----

    public byte ReadByte() => Read(1).ReadByte();

    public byte readbyte() => ReadByte();

    public bool ReadBool() => Read(1).ReadByte() != 0;

    public bool readbool() => ReadBool();

    public ushort ReadUInt16() => Read(2).ReadUInt16();

    public ushort readword() => ReadUInt16();

    public short ReadInt16() => Read(2).ReadInt16();

    public short ReadShort() => ReadInt16();

    public short readshort() => ReadInt16();

    public uint ReadUInt32() => Read(4).ReadUInt32();

    public uint readdword() => ReadUInt32();

    public int ReadInt32() => Read(4).ReadInt32();

    public int ReadInt() => ReadInt32();

    public int readint() => ReadInt32();

    /// <summary>A signed 64-bit value as decimal text (scripts' numbers cannot hold every 64-bit value).</summary>
    public string ReadInt64() => Read(8).ReadInt64().ToString(CultureInfo.InvariantCulture);

    public string readscore() => ReadInt64();

    public long ReadLong()
    {
        var l = Read(8).ReadInt64();
        Log.Info(" l is " + l.ToString(CultureInfo.InvariantCulture));
        return l;
    }

    public float ReadSingle() => Read(4).ReadSingle();

    public float ReadFloat() => ReadSingle();

    public float readfloat() => ReadSingle();

    public double ReadDouble() => Read(8).ReadDouble();

    public double readdouble() => ReadDouble();

    /// <summary>Counted UTF-8 text; the count is taken as signed, so counts of 32768 and above fail.</summary>
    public string ReadString()
    {
        var count = Read(2).ReadInt16();
        if (count < 0) throw new EndOfStreamException($"text length {count} read from the buffer is negative");
        return Encoding.UTF8.GetString(Take(count));
    }

    public string readstring() => ReadString();

    /// <summary><paramref name="length"/> bytes of UTF-16LE text with NULs and white space trimmed at both ends.</summary>
    public string ReadString(int length)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), "a text width cannot be negative");
        var bytes = Take(length);
        var text = Encoding.Unicode.GetString(bytes).AsSpan();
        var start = 0;
        var end = text.Length;
        while (start < end && IsPadding(text[start])) start++;
        while (end > start && IsPadding(text[end - 1])) end--;
        return text[start..end].ToString();
    }

    public string readstring(int length) => ReadString(length);

    /// <summary>Counted bytes: a signed 32-bit count, then that many bytes.</summary>
    public byte[] ReadBytes()
    {
        var count = Read(4).ReadInt32();
        if (count < 0) throw new EndOfStreamException($"byte count {count} read from the buffer is negative");
        return Take(count);
    }

    public byte[] ReadBytes(int length)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), "a byte count cannot be negative");
        return Take(length);
    }

    /// <summary>Counted bytes, for the script as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    // ---- other operations ----

    public int getLength() => m_nLength;

    public int getlen() => m_nLength;

    public void setLength(int length) => m_nLength = length;

    public int getCurReadLength() => m_nCurReadLength;

    public int getcurlen() => m_nCurReadLength;

    public void setCurReadLength(int length) => m_nCurReadLength = length;

    /// <summary>Every byte of the stream: all that was written, or the whole input whatever has been read.</summary>
    public byte[] ToBytes()
    {
        var s = Open();
        writer?.Flush();
        return s.ToArray();
    }

    public void Flush()
    {
        Open();
        writer?.Flush();
    }

    public void Close()
    {
        writer?.Dispose();
        reader?.Dispose();
        stream?.Dispose();
        writer = null;
        reader = null;
        stream = null;
    }

    /// <summary>Copies every public field of <paramref name="origin"/> into the writable public property of the same name on <paramref name="target"/>.</summary>
    public static void CopyValue(object origin, object target)
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(target);
        var fields = origin.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
        foreach (var property in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            foreach (var field in fields)
            {
                Log.Info("CopyValue properties name " + property.Name + " fields name " + field.Name);
                if (field.Name == property.Name && property.CanWrite)
                    property.SetValue(target, field.GetValue(origin));
            }
        }
    }

    private static bool IsPadding(char c) => c == '\0' || char.IsWhiteSpace(c);

    private MemoryStream Open() => stream ?? throw new ObjectDisposedException(nameof(ByteBuffer), "the buffer has been closed");

    private BinaryWriter Write(int count)
    {
        Open();
        var w = writer ?? throw new InvalidOperationException("the buffer was made from received bytes: it cannot be written");
        m_nLength += count;
        return w;
    }

    private BinaryReader Read(int count)
    {
        var s = Open();
        var r = reader ?? throw new InvalidOperationException("the buffer is being written: it cannot be read");
        m_nCurReadLength += count;
        if (s.Length - s.Position < count)
        {
            // Leaves the position where it was, so the bytes left can still be read with a narrower width.
            throw new EndOfStreamException($"cannot read {count} bytes: only {s.Length - s.Position} are left in the buffer");
        }
        return r;
    }

    private byte[] Take(int count)
    {
        var r = Read(count);
        return r.ReadBytes(count);
    }
}
