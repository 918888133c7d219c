namespace Skeinwork.Engine.Tasks;

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Operation,
    Condition,
    Task,
}
