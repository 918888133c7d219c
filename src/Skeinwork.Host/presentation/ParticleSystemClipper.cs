using System.Collections;
using System.Numerics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;
using Skeinwork.Engine.UI;

namespace Skeinwork.Presentation;

/// <summary>
/// Keeps the effects below a soft-clipped UI panel inside its clip area: their materials get the area-clip shader
/// and the clip rectangle in world units, refreshed twice a second.
/// </summary>
public sealed class ParticleSystemClipper : Component
{
    public const string KindName = "ParticleSystemClipper";

    public const string ClipShaderName = "Velmor/Particles Additive Area Clip";

    /// <summary>Renderers whose shader's name starts so count as effects.</summary>
    public const string EffectShaderPrefix = "Particles/";

    private Shader? clipShader;
    private TaskHandle? schedule;

    public Panel? m_targetPanel { get; set; }

    /// <summary>The last clip area: minimum x, minimum y, maximum x, maximum y.</summary>
    public Vector4 Area { get; private set; }

    protected override void OnStart()
    {
        m_targetPanel = GetComponent<Panel>();
        if (m_targetPanel == null) throw new InvalidOperationException("Cann't find the right UIPanel");
        if (m_targetPanel.Clipping != PanelClipping.SoftClip) throw new InvalidOperationException("Don't need to clip");
        clipShader = Shader.Find(ClipShaderName);
        if (schedule is { IsRunning: true }) return;
        schedule = StartTask(Every());
    }

    private IEnumerator Every()
    {
        while (true)
        {
            Clip();
            yield return new WaitForSeconds(0.5f);
        }
    }

    public void Clip()
    {
        var panel = m_targetPanel;
        if (panel == null || panel.IsDestroyed) return;
        var root = panel.SceneObject.GetComponentInParent<UiRoot>();
        var region = panel.FinalClipRegion;
        var p = panel.Transform.Position;
        var q = root?.Transform.Position ?? Vector3.Zero;
        float k = 2f / (root?.ManualHeight ?? 720);
        float cx = region.X, cy = region.Y, w = region.Z, h = region.W;
        Area = new Vector4(p.X - q.X + (cx - w / 2) * k, p.Y - q.Y + (cy - h / 2) * k, p.X - q.X + (cx + w / 2) * k, p.Y - q.Y + (cy + h / 2) * k);
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(true))
        {
            var m = r.Material;
            if (m == null) continue;
            bool effect = m.Shader.Name.StartsWith(EffectShaderPrefix, StringComparison.Ordinal) || m.Shader.Name == ClipShaderName;
            if (!effect) continue;
            if (clipShader != null && m.Shader != clipShader) m.Shader = clipShader;
            m.SetVector("_Area", Area);
        }
    }

    protected override void OnDestroyed() => schedule?.Stop();
}
