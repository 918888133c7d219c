namespace Skeinwork.Net;

/// <summary>A growable byte list safe to share between threads.</summary>
public interface IByteArrays
{
    int Length { get; }

    void Write(byte[] bytes);

    void Insert(int index, byte[] bytes);

    byte[] GetBytes(int length);

    byte[] Read(int length);
}
