namespace Skeinwork.Framework;

/// <summary>Gives the distribution channel's text (a decimal number when well formed).</summary>
public interface IChannelSource
{
    string InitChannel();
}
