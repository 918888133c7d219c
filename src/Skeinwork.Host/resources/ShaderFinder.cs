using System.Collections;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;

namespace Skeinwork.Resources;

/// <summary>
/// Re-binds the materials of its object and everything below it to the client's shader of the same name: once at
/// creation, then every half second on the active mesh renderers, keeping each material's render queue. A material
/// whose shader the client does not know keeps the one it has.
/// </summary>
public sealed class ShaderFinder : Component
{
    public const string KindName = "ShaderFinder";

    /// <summary>Seconds between the repeated passes.</summary>
    public const float Interval = 0.5f;

    private TaskHandle? _pass;
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    /// <summary>Completed repeated passes, for diagnostics.</summary>
    public int Passes { get; private set; }

    protected override void OnCreate()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            foreach (var m in r.Materials) Rebind(m);
        if (SceneObject.ActiveInHierarchy && Enabled) _pass = StartTask(RepeatPass());
    }

    protected override void OnEnabled()
    {
        if (_pass is { IsRunning: true }) return;
        _pass = StartTask(RepeatPass());
    }

    private IEnumerator RepeatPass()
    {
        // Collected once: renderers added later are not re-bound.
        var renderers = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        while (true)
        {
            yield return new WaitForSeconds(Interval);
            foreach (var r in renderers)
            {
                if (r.IsDestroyed || !r.SceneObject.ActiveInHierarchy) continue;
                foreach (var m in r.Materials)
                {
                    int queue = m.RenderQueue;
                    Rebind(m);
                    m.RenderQueue = queue;
                }
            }
            Passes++;
        }
    }

    private void Rebind(Material m)
    {
        var found = Shader.Find(m.Shader.Name);
        if (found != null)
        {
            m.Shader = found;
        }
        else if (_unknown.Add(m.Shader.Name))
        {
            Log.Warning("ShaderFinder: " + SceneObject.Name + " uses the shader \"" + m.Shader.Name + "\", which this client does not know; it keeps it");
        }
    }
}
