using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tests.Scene;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal = new();
    public string Tag = "";

    private void Note(string hook) => Journal.Add(Tag.Length == 0 ? hook : Tag + ":" + hook);

    protected override void OnCreate() => Note("create");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnFixedUpdate() => Note("fixed");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnPause(bool paused) => Note(paused ? "pause" : "resume");
    protected override void OnQuit() => Note("quit");
    protected override void OnDestroyed() => Note("destroy");

    public void Ping() => Note("ping");
    public void Say(string what) => Note("say " + what);
}
