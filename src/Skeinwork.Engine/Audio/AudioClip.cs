namespace Skeinwork.Engine.Audio;

/// <summary>A decoded sound (WAV or OGG) that sources play; the device keeps its own data in <see cref="NativeHandle"/>.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, int channels, int frequency, object? nativeHandle)
    {
        Name = name ?? "";
        Length = length;
        Channels = channels;
        Frequency = frequency;
        NativeHandle = nativeHandle;
    }

    public string Name { get; }

    /// <summary>Seconds; 0 when unknown.</summary>
    public float Length { get; }

    public int Channels { get; }

    public int Frequency { get; }

    public object? NativeHandle { get; internal set; }

    public override string ToString() => $"{Name} ({Length:0.##} s)";
}
