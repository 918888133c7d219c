/*
 * Parses a JSON template for each bar kind, instantiates it in a world and steps once so the bar
 * starts and applies its value to the Foreground child.
 */
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tests.UI;

/// <summary>Bars whose value a template gives: the template loads and the bar draws that value once started.</summary>
public sealed class BarTemplateTests
{
    [Theory]
    [InlineData("ProgressBar")]
    [InlineData("Slider")]
    public void A_template_giving_a_bars_value_instantiates_and_draws_it(string kind)
    {
        var json = $$"""
            { "name": "bar", "components": [ { "type": "Texture" }, { "type": "{{kind}}", "value": 0.25 } ],
              "children": [ { "name": "Foreground", "components": [ { "type": "Texture" } ] },
                            { "name": "Thumb" } ] }
            """;
        var world = new World();
        var root = ObjectTemplate.Parse("bar", System.Text.Encoding.UTF8.GetBytes(json)).Instantiate(world);
        world.Step(0.02);
        // The Slider case uses this lookup too, so a Slider must be found as a ProgressBar. Its
        // 0.25 then has to appear as the Z of the foreground's draw region.
        var bar = root.GetComponent<ProgressBar>()!;
        Assert.Equal(0.25f, bar.Value);
        Assert.Equal(0.25f, root.Transform.Find("Foreground")!.SceneObject.GetComponent<Widget>()!.DrawRegion.Z);
        world.Shutdown();
    }
}
