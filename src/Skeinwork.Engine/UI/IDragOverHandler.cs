namespace Skeinwork.Engine.UI;

/// <summary>Told when a drag started elsewhere passes over the object.</summary>
public interface IDragOverHandler : IPointerTarget
{
    void OnDragOver(Scene.SceneObject dragged);
}
