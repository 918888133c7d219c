namespace Skeinwork.Engine.Animation;

/// <summary>A named animation of a given length, with events placed at times along it.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; set; }

    public float Length { get; set; }
}
