namespace Skeinwork.Protocol;

/// <summary>Bits of a frame header's EncryptType byte; 0 is a plain body.</summary>
[Flags]
public enum DataEncryptType : byte
{
    /// <summary>Built by the unscrambled send path; the body is not transformed.</summary>
    Rsa = 1,

    /// <summary>Byte substitution with a check byte.</summary>
    Map = 2,

    /// <summary>Running XOR key stream.</summary>
    Xor = 4,
}
