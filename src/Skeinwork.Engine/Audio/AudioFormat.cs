using System.Buffers.Binary;

namespace Skeinwork.Engine.Audio;

/// <summary>Recognises sound files and reads what a WAV header tells.</summary>
public static class AudioFormat
{
    public static bool IsWav(ReadOnlySpan<byte> d) => d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d[8..12].SequenceEqual("WAVE"u8);

    public static bool IsOgg(ReadOnlySpan<byte> d) => d.Length >= 4 && d[..4].SequenceEqual("OggS"u8);

    /// <summary>The file extension the decoder wants (".wav" or ".ogg").</summary>
    public static string ExtensionOf(string name, ReadOnlySpan<byte> d) =>
        IsWav(d) ? ".wav" : IsOgg(d) ? ".ogg" : throw new InvalidDataException($"sound '{name}' is neither WAV nor OGG");

    /// <summary>Channels, sample rate and length in seconds of a PCM WAV; null when the header is not readable.</summary>
    public static (int Channels, int Frequency, float Length)? ReadWav(ReadOnlySpan<byte> d)
    {
        if (!IsWav(d)) return null;
        int channels = 0, rate = 0, bits = 0;
        for (int at = 12; at + 8 <= d.Length;)
        {
            var id = d.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d[(at + 4)..]);
            if (size < 0) return null;
            if (id.SequenceEqual("fmt "u8) && at + 24 <= d.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(d[(at + 10)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(d[(at + 12)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(d[(at + 22)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || bits <= 0) return null;
                int bytes = Math.Min(size, d.Length - at - 8);
                return (channels, rate, (float)bytes / (channels * (bits / 8) * rate));
            }
            at += 8 + size + (size & 1);
        }
        return null;
    }
}
