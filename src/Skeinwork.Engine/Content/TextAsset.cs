using System.Text;

namespace Skeinwork.Engine.Content;

/// <summary>
/// Text content; the bytes are kept as stored, the text is their UTF-8 reading. A raw asset (a ".bytes" source) is
/// binary data that scripts get byte for byte.
/// </summary>
public sealed class TextAsset : Asset
{
    /// <summary>The bundle entry extension of raw assets.</summary>
    public const string RawExtension = "bytes";

    private string? _text;

    public TextAsset(string name, byte[] bytes, bool isRaw = false)
        : base(name)
    {
        Bytes = bytes;
        IsRaw = isRaw;
    }

    /// <summary>Binary data, not text: handed to scripts as it is stored.</summary>
    public bool IsRaw { get; }

    /// <summary>What a script gets: the stored bytes of a raw asset, else the text's UTF-8 bytes without a byte-order mark.</summary>
    public byte[] ScriptBytes => IsRaw ? Bytes : Bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Bytes[3..] : Bytes;

    public TextAsset(string name, string text)
        : base(name)
    {
        _text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    public override AssetKind Kind => AssetKind.Text;

    public byte[] Bytes { get; }

    public string Text => _text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] bytes)
    {
        // A byte-order mark is not part of the text.
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
