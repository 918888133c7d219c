namespace Skeinwork.Publisher;

/// <summary>One unit in the publish manifest.</summary>
public sealed class ManifestUnit
{
    public int ResId { get; set; }

    public string Name { get; set; } = "";

    /// <summary>The content version code clients compare with their own.</summary>
    public int ResourceVersion { get; set; }

    public int Files { get; set; }

    public long Bytes { get; set; }

    /// <summary>MD5 of the unit's checksum list; a change means the unit's content changed.</summary>
    public string ListMd5 { get; set; } = "";

    /// <summary>The zip checksum text ("Game_N.txt"); the hall's zip has none on the server but is noted here.</summary>
    public string ZipMd5 { get; set; } = "";
}
