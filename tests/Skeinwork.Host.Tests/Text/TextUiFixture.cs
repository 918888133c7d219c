using Skeinwork.Engine.Core;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Framework;

namespace Skeinwork.Host.Tests.Text;

/// <summary>A headless world with a UI root, its camera and event system, simulated input and a clipboard in memory.</summary>
internal sealed class TextUiFixture : IDisposable
{
    public TextUiFixture()
    {
        AppFacade.ResetForTests();
        World = new World();
        Screen.SetSize(1280, 720);
        Input = new SimulatedInput();
        InputSystem.Attach(World, Input);
        Root = new SceneObject(World, "UI Root");
        Root.AddComponent<UiRoot>().ManualHeight = 720;
        var cam = new SceneObject(World, "Camera");
        cam.Transform.SetParent(Root.Transform, false);
        cam.AddComponent<Camera>().NearClip = -10;
        cam.AddComponent<UiEventSystem>();
        Root.AddComponent<Panel>();
        Clipboard.Current = new MemoryClipboard();
    }

    public World World { get; }

    public SimulatedInput Input { get; }

    public SceneObject Root { get; }

    public SceneObject Add(string name)
    {
        var o = new SceneObject(World, name);
        o.Transform.SetParent(Root.Transform, false);
        return o;
    }

    /// <summary>A label object with the text, markup read or not.</summary>
    public Label Label(string text, bool markup = true)
    {
        var label = Add("label").AddComponent<Label>();
        label.SupportMarkup = markup;
        label.Text = text;
        return label;
    }

    /// <summary>An input with its label child, selected, with the component of type T started on it.</summary>
    public (TextInput Input, T Component) MakeInput<T>(string text = "") where T : Component, new()
    {
        var obj = Add("Input");
        var child = new SceneObject(World, "Label");
        child.Transform.SetParent(obj.Transform, false);
        child.AddComponent<Label>();
        var input = obj.AddComponent<TextInput>();
        input.Value = text;
        var component = obj.AddComponent<T>();
        Step();
        input.Select(true);
        Step();
        return (input, component);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(1.0 / 60);
    }

    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public void Paste(string text)
    {
        Clipboard.Text = text;
        Input.KeyDown(KeyCode.LeftControl);
        Input.Tap(KeyCode.V);
        Step();
        Input.KeyUp(KeyCode.LeftControl);
        Step();
    }

    public void Tap(KeyCode key)
    {
        Input.Tap(key);
        Step();
    }

    public void Dispose()
    {
        InputSystem.Detach();
        World.Shutdown();
    }
}
