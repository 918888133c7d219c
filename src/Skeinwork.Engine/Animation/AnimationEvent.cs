namespace Skeinwork.Engine.Animation;

/// <summary>A call placed on a clip at a time: the function named is sent to the animated object with the argument.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, string? stringParameter = null)
    {
        Time = time;
        FunctionName = functionName ?? "";
        StringParameter = stringParameter;
    }

    public float Time { get; set; }

    public string FunctionName { get; set; }

    public string? StringParameter { get; set; }

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }

    public override string ToString() => $"{FunctionName}@{Time}";
}
