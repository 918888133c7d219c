namespace Skeinwork.Publisher;

/// <summary>One unit of a content source: the hall (resource number 0) or a sub-game, with its folder.</summary>
/// <param name="Version">The version code the source fixes, or null to let the publisher count it.</param>
public sealed record UnitSource(int ResId, string Name, string Folder, int? Version)
{
    public bool IsHall => ResId == 0;

    /// <summary>The unit's folder below the platform folder on the server: "" for the hall, "Game_N" otherwise.</summary>
    public string ServerFolder => IsHall ? "" : "Game_" + ResId;

    /// <summary>The unit's zip name in "Zips/".</summary>
    public string ZipName => IsHall ? "res.zip" : "Game_" + ResId + ".zip";
}
