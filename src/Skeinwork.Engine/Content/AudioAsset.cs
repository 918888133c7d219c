using System.Buffers.Binary;

namespace Skeinwork.Engine.Content;

/// <summary>A sound: the WAV or OGG file as stored; the audio device decodes it.</summary>
public sealed class AudioAsset : Asset
{
    public AudioAsset(string name, byte[] data)
        : base(name)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        if (data.Length >= 12 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F' && data[8] == 'W' && data[9] == 'A' && data[10] == 'V' && data[11] == 'E')
        {
            Format = "wav";
            Length = WavLength(data);
        }
        else if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S')
        {
            Format = "ogg";
            Length = -1;
        }
        else
        {
            throw new FormatException("not a WAV or OGG sound");
        }
    }

    public override AssetKind Kind => AssetKind.Audio;

    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }

    public byte[] Data { get; }

    /// <summary>Seconds, or -1 when the file does not say without decoding.</summary>
    public double Length { get; }

    /// <summary>Whatever the audio device made of this clip; the device owns it.</summary>
    public object? DeviceData { get; set; }

    private static double WavLength(byte[] d)
    {
        int byteRate = 0;
        int i = 12;
        while (i + 8 <= d.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(i + 4));
            if (d[i] == 'f' && d[i + 1] == 'm' && d[i + 2] == 't' && i + 20 <= d.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(i + 16));
            else if (d[i] == 'd' && d[i + 1] == 'a' && d[i + 2] == 't' && d[i + 3] == 'a')
                return byteRate > 0 ? (double)Math.Min(size, d.Length - i - 8) / byteRate : -1;
            if (size < 0) break;
            i += 8 + size + (size & 1);
        }
        return -1;
    }
}
