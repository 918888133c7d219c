namespace Skeinwork.Framework;

/// <summary>A screen that shows a short tip over the game for a while (the loading screen).</summary>
public interface IMessageTips
{
    void ShowMsgTips(string tips, float time);
}
