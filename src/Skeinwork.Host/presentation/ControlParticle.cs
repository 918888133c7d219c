using System.Collections;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;

namespace Skeinwork.Presentation;

/// <summary>Keeps an effect's draw order: puts its renderer's shared material in a render queue, once or repeatedly.</summary>
public sealed class ControlParticle : Component
{
    public const string KindName = "ControlParticle";

    private TaskHandle? repeat;

    public int renderQueue { get; set; } = 3000;

    public bool runOnlyOnce { get; set; }

    public float mDelayTime { get; set; } = 1f;

    /// <summary>How many times the queue has been put on the material.</summary>
    public int Applications { get; private set; }

    protected override void OnStart()
    {
        Apply();
        if (runOnlyOnce)
        {
            Enabled = false;
            return;
        }
        repeat = StartTask(Repeat());
    }

    private IEnumerator Repeat()
    {
        while (true)
        {
            yield return new WaitForSeconds(mDelayTime > 0 ? mDelayTime : 1f);
            Apply();
        }
    }

    private void Apply()
    {
        var material = GetComponent<Renderer>()?.SharedMaterial;
        if (material == null) return;
        material.RenderQueue = renderQueue;
        Applications++;
    }

    protected override void OnDestroyed() => repeat?.Stop();
}
