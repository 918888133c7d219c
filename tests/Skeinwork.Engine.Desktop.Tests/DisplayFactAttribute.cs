using Skeinwork.Engine.Desktop;

namespace Skeinwork.Engine.Desktop.Tests;

/// <summary>A test that needs a display: skipped, saying why, when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var problem = DesktopWindow.DisplayProblem();
        if (problem != null) Skip = "window tests need a display (" + problem + ")";
    }
}
