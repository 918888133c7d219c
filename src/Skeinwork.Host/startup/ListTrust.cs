using System.Globalization;
using System.Security.Cryptography;
using Skeinwork.Engine.Logging;
using Skeinwork.Util;

namespace Skeinwork.Startup;

/// <summary>
/// Whether a checksum list may be trusted: with signed content required, its signature, its expiry when it came from
/// the server, and its version, which may not be older than the installed one, the newest this client has installed
/// before, nor the build's floor.
/// </summary>
public static class ListTrust
{
    /// <summary>The content root's record of the newest signed version installed for each unit ("unit version" lines).</summary>
    public const string SeenFileName = "SignedVersions.txt";

    /// <summary>
    /// Null when the list may be used, else why not. <paramref name="signedVersion"/> is the version its signature
    /// vouches for, or -1 when signatures are not required. A <paramref name="fetched"/> list (one the server sent,
    /// not one inside a zip) must carry an expiry that has not passed. <paramref name="contentRoot"/> holds the
    /// record of versions seen; null leaves it out.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> list, string? signatureText, int resID, int localVersion, out int signedVersion,
        bool fetched = false, string? contentRoot = null)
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
        if (fetched)
        {
            if (signed.Expires is not { } expires)
                return "the checksum list of unit " + resID + " is refused: its signature carries no expiry";
            if (expires <= DateTimeOffset.UtcNow)
                return "the checksum list of unit " + resID + " is refused: its signature expired at " + expires.ToString("u", CultureInfo.InvariantCulture);
        }
        if (localVersion >= 0 && signed.Version < localVersion)
            return "the checksum list of unit " + resID + " is refused: its version " + signed.Version + " is older than the installed " + localVersion;
        int seen = contentRoot == null ? -1 : HighestSeen(contentRoot, resID);
        if (signed.Version < seen)
            return "the checksum list of unit " + resID + " is refused: its version " + signed.Version + " is older than " + seen + ", installed here before";
        int floor = resID == 0 ? ContentSettings.HallVersionFloor : 0;
        if (signed.Version < floor)
            return "the checksum list of unit " + resID + " is refused: its version " + signed.Version + " is older than this build's " + floor;
        signedVersion = signed.Version;
        return null;
    }

    public static string? Check(ReadOnlySpan<byte> list, string? signatureText, int resID, int localVersion) =>
        Check(list, signatureText, resID, localVersion, out _);

    /// <summary>The newest signed version installed for the unit under the content root, or -1.</summary>
    public static int HighestSeen(string contentRoot, int resID) => ReadSeen(contentRoot).GetValueOrDefault(resID, -1);

    /// <summary>Notes a signed version as installed; the record only ever goes up.</summary>
    public static void NoteInstalled(string contentRoot, int resID, int version)
    {
        if (version < 0) return;
        var seen = ReadSeen(contentRoot);
        if (seen.TryGetValue(resID, out var before) && before >= version) return;
        seen[resID] = version;
        try
        {
            SafeFile.WriteAllText(Path.Combine(contentRoot, SeenFileName),
                string.Concat(seen.OrderBy(kv => kv.Key).Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value}\n"))));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not note signed version " + version + " of unit " + resID + ": " + e.Message);
        }
    }

    private static Dictionary<int, int> ReadSeen(string contentRoot)
    {
        var seen = new Dictionary<int, int>();
        var path = Path.Combine(contentRoot, SeenFileName);
        string text;
        try
        {
            if (!File.Exists(path)) return seen;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not read " + path + ": " + e.Message);
            return seen;
        }
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var unit)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var version))
                seen[unit] = Math.Max(version, seen.GetValueOrDefault(unit, -1));
        }
        return seen;
    }
}
