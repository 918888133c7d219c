using Skeinwork.Engine.Physics2D;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tests.Physics2D;

/// <summary>Writes every 2D contact and trigger event its object hears.</summary>
public sealed class Journal2D : Component, ICollisionHandler2D, ITriggerHandler2D
{
    public List<string> Lines { get; } = new();

    public List<(string Phase, double Time, Collision2D Collision)> Collisions { get; } = new();

    public void OnCollisionEnter2D(Collision2D c) => Note("collision-enter", c);

    public void OnCollisionStay2D(Collision2D c) => Note("collision-stay", c);

    public void OnCollisionExit2D(Collision2D c) => Note("collision-exit", c);

    public void OnTriggerEnter2D(Collider2D other) => Lines.Add("trigger-enter " + other.Name);

    public void OnTriggerStay2D(Collider2D other) => Lines.Add("trigger-stay " + other.Name);

    public void OnTriggerExit2D(Collider2D other) => Lines.Add("trigger-exit " + other.Name);

    private void Note(string phase, Collision2D c)
    {
        Lines.Add(phase + " " + c.Collider.Name);
        Collisions.Add((phase, World.Time.FixedTime, c));
    }

    public List<string> Folded()
    {
        var list = new List<string>();
        foreach (var l in Lines)
            if (list.Count == 0 || list[^1] != l) list.Add(l);
        return list;
    }
}
