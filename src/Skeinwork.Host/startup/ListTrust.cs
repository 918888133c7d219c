using System.Security.Cryptography;

namespace Skeinwork.Startup;

/// <summary>Whether a checksum list may be trusted: with signed content required, its signature and its version.</summary>
public static class ListTrust
{
    /// <summary>
    /// Null when the list may be used, else why not. <paramref name="signedVersion"/> is the version its signature
    /// vouches for, or -1 when signatures are not required.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> list, string? signatureText, int resID, int localVersion, out int signedVersion)
    {
        signedVersion = -1;
        if (!ContentSettings.RequireSignedContent) return null;
        var key = ContentSettings.PublicKey;
        if (key == null) return "signed content is required but no \"" + ContentSettings.PublicKeySetting + "\" is set";
        ContentSignature.Signed signed;
        try
        {
            signed = ContentSignature.Check(list, signatureText, key);
        }
        catch (CryptographicException e)
        {
            return "the checksum list of unit " + resID + " is refused: " + e.Message;
        }
        if (signed.Kind != ContentSignature.ListKind || signed.Unit != resID)
            return "the checksum list of unit " + resID + " is refused: it was signed as " + signed.Kind + " of unit " + signed.Unit;
        if (localVersion >= 0 && signed.Version < localVersion)
            return "the checksum list of unit " + resID + " is refused: its version " + signed.Version + " is older than the installed " + localVersion;
        signedVersion = signed.Version;
        return null;
    }

    public static string? Check(ReadOnlySpan<byte> list, string? signatureText, int resID, int localVersion) =>
        Check(list, signatureText, resID, localVersion, out _);
}
