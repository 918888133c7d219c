using Skeinwork.Engine.Physics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tests.Physics;

/// <summary>Writes every contact and trigger event its object hears, with the fixed time it arrived at.</summary>
public sealed class ContactJournal : Component, ICollisionHandler, ITriggerHandler
{
    public List<string> Lines { get; } = new();

    public List<(string Phase, double Time, Collision Collision)> Collisions { get; } = new();

    private double Now => World.Time.FixedTime;

    public void OnCollisionEnter(Collision collision) => Note("collision-enter", collision);

    public void OnCollisionStay(Collision collision) => Note("collision-stay", collision);

    public void OnCollisionExit(Collision collision) => Note("collision-exit", collision);

    public void OnTriggerEnter(Collider other) => Lines.Add("trigger-enter " + other.Name);

    public void OnTriggerStay(Collider other) => Lines.Add("trigger-stay " + other.Name);

    public void OnTriggerExit(Collider other) => Lines.Add("trigger-exit " + other.Name);

    private void Note(string phase, Collision c)
    {
        Lines.Add(phase + " " + c.Collider.Name);
        Collisions.Add((phase, Now, c));
    }

    /// <summary>The lines with runs of the same line folded into one ("stay" x 12 becomes one "stay").</summary>
    public List<string> Folded()
    {
        var list = new List<string>();
        foreach (var l in Lines)
            if (list.Count == 0 || list[^1] != l) list.Add(l);
        return list;
    }
}
