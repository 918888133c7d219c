/*
 * Carries what AdjustManager.Read takes from the start's answer to scripts, with an empty string
 * for text the answer lacks.
 */
namespace Skeinwork.Bridges.Attribution;

/// <summary>Where the install came from, as the attribution service says.</summary>
public sealed class AdjustAttribution
{
    public string adgroup { get; set; } = "";
    /// <summary>
    /// Filled from the answer's top level, not from its attribution object as the other values are.
    /// </summary>
    public string adid { get; set; } = "";
    public string campaign { get; set; } = "";
    public string clickLabel { get; set; } = "";
    /// <summary>
    /// Null when the answer has no numeric cost, which keeps "unknown" apart from a cost of zero.
    /// </summary>
    public double? costAmount { get; set; }
    public string costCurrency { get; set; } = "";
    public string costType { get; set; } = "";
    public string creative { get; set; } = "";
    public string fbInstallReferrer { get; set; } = "";
    public string network { get; set; } = "";
    public string trackerName { get; set; } = "";
    public string trackerToken { get; set; } = "";
}
