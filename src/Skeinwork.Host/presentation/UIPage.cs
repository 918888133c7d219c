using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Presentation;

/// <summary>A page tab: when its toggle turns on, the page callback is told this page's index.</summary>
public sealed class UIPage : Component
{
    public const string KindName = "UIPage";

    public int PageIndex { get; set; }

    public Toggle? MyToggle { get; set; }

    public Action<int>? ShowPage_CallBack { get; set; }

    protected override void OnStart()
    {
        MyToggle?.OnChange.Set(on =>
        {
            if (on) ShowPage_CallBack?.Invoke(PageIndex);
        });
    }
}
