namespace Skeinwork.Startup;

/// <summary>The phase of a sub-game tile.</summary>
public enum GameItemEnum
{
    none = 0,

    /// <summary>A zip download is running.</summary>
    downzip = 1,

    /// <summary>An incremental update is fetching files.</summary>
    update = 2,

    /// <summary>The zip is on disk and being extracted.</summary>
    extract = 3,

    /// <summary>Extraction is done; the bar runs out before the update starts.</summary>
    extractfinished = 4,
}
