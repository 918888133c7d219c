namespace Skeinwork.Engine.Animation;

/// <summary>The named states an animator plays, each with its clip, and the one it starts in.</summary>
public sealed class AnimatorController
{
    private readonly List<(string Name, AnimationClip Clip)> _states = new();

    public AnimatorController(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>The state entered at start; the first added when not set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<(string Name, AnimationClip Clip)> States => _states;

    public void AddState(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        _states.RemoveAll(s => s.Name == name);
        _states.Add((name, clip));
    }

    public AnimationClip? Find(string name) => _states.FirstOrDefault(s => s.Name == name).Clip;
}
