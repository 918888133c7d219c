using Skeinwork.Engine.Core;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Resources;
using Skeinwork.Startup;

namespace Skeinwork.Host.Tests.Framework;

public class FacadeTests
{
    private sealed class RecordingView : IView
    {
        public readonly List<string> Seen = new();
        public void OnMessage(IMessage message) => Seen.Add(message.Name);
    }

    private sealed class CountingCommand : ControllerCommand
    {
        public static int Runs;
        public override void Execute(IMessage message) => Interlocked.Increment(ref Runs);
    }

    private sealed class OtherCommand : ControllerCommand
    {
        public static int Runs;
        public override void Execute(IMessage message) => Interlocked.Increment(ref Runs);
    }

    private sealed class Probe : Singleton<Probe>
    {
    }

    private static World Fresh()
    {
        AppFacade.ResetForTests();
        return new World();
    }

    [Fact]
    public void Start_up_creates_the_four_managers_in_order_once()
    {
        var world = Fresh();
        var gm = new SceneObject(world, "GameManager");
        new SceneObject(world, "Entry").AddComponent<Main>();
        world.Step(0.01);

        Assert.Collection(gm.Components,
            c => Assert.IsType<TavroLuaManager>(c),
            c => Assert.IsType<TavroPanelManager>(c),
            c => Assert.IsType<TavroResourceManager>(c),
            c => Assert.IsType<TavroGameManager>(c));
        var facade = AppFacade.Instance;
        Assert.Same(gm.Components[0], facade.GetManager<TavroLuaManager>(ManagerName.Lua));
        Assert.Null(facade.GetManager<TavroThreadManager>(ManagerName.Thread));
        Assert.Null(facade.GetManager<TavroSoundManager>(ManagerName.Sound));
        Assert.True(facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.False(facade.HasCommand(NotiConst.START_UP));
        Assert.Equal(17, AppConst.Platform);
        Assert.Equal(64, AppConst.PlatformIntPtrSize);

        // A second start-up finds no command bound to "StartUp" any more.
        facade.StartUp();
        Assert.Equal(4, gm.Components.Count);
    }

    [Fact]
    public void Registry_keeps_the_first_manager_and_the_controller_the_last_command()
    {
        var world = Fresh();
        var gm = new SceneObject(world, "GameManager");
        var facade = AppFacade.Instance;
        var first = facade.AddManager<TavroSoundManager>(ManagerName.Sound);
        Assert.Same(first, facade.AddManager<TavroSoundManager>(ManagerName.Sound));
        facade.AddManager(ManagerName.Sound, "something else");
        Assert.Same(first, facade.GetManager<TavroSoundManager>(ManagerName.Sound));
        Assert.Throws<InvalidCastException>(() => facade.GetManager<TavroGameManager>(ManagerName.Sound));
        Assert.Single(gm.Components);

        CountingCommand.Runs = OtherCommand.Runs = 0;
        facade.RegisterCommand("cmd", typeof(CountingCommand));
        facade.RegisterCommand("cmd", typeof(OtherCommand));
        facade.SendMessageCommand("cmd");
        Assert.Equal((0, 1), (CountingCommand.Runs, OtherCommand.Runs));

        facade.RemoveManager(ManagerName.Sound);
        facade.RemoveManager("never registered");
        Assert.Null(facade.GetManager<TavroSoundManager>(ManagerName.Sound));
        world.Step(0.01);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void AddManager_needs_the_GameManager_object()
    {
        Fresh();
        Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<TavroSoundManager>(ManagerName.Sound));
    }

    [Fact]
    public void Views_get_names_without_a_command_and_keep_repeats_only_when_new()
    {
        Fresh();
        var controller = Controller.Instance;
        var view = new RecordingView();
        controller.RegisterViewCommand(view, new[] { "a", "a" });
        controller.RegisterViewCommand(view, new[] { "a", "b" });
        controller.RemoveViewCommand(view, new[] { "a" });
        controller.ExecuteCommand(new Message("a"));
        controller.ExecuteCommand(new Message("b"));
        // One "a" survives the removal because the first registration kept the repeat.
        Assert.Equal(new[] { "a", "b" }, view.Seen);

        CountingCommand.Runs = 0;
        controller.RegisterCommand("b", typeof(CountingCommand));
        controller.ExecuteCommand(new Message("b"));
        Assert.Equal(1, CountingCommand.Runs);
        Assert.Equal(new[] { "a", "b" }, view.Seen);
        controller.ExecuteCommand(new Message("nobody"));
    }

    [Fact]
    public void The_controller_may_be_used_from_several_threads()
    {
        Fresh();
        var controller = Controller.Instance;
        CountingCommand.Runs = 0;
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            for (int k = 0; k < 200; k++)
            {
                controller.RegisterCommand("t" + i, typeof(CountingCommand));
                controller.ExecuteCommand(new Message("t" + i));
                controller.RegisterViewCommand(new RecordingView(), new[] { "v" });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1600, CountingCommand.Runs);
    }

    [Theory]
    [InlineData("x", null, null, "Notification Name: x\nBody:null\nType:null")]
    [InlineData("y", 5, "t", "Notification Name: y\nBody:5\nType:t")]
    public void Messages_print_name_body_and_type(string name, object? body, string? type, string expected)
    {
        Assert.Equal(expected, new Message(name, body, type).ToString());
    }

    [Fact]
    public void Singleton_takes_the_one_in_the_scene_or_creates_GameManager()
    {
        var world = Fresh();
        var made = Probe.Instance;
        Assert.NotNull(made);
        Assert.Equal("GameManager", made!.SceneObject.Name);
        Assert.Same(made, Probe.Instance);

        var world2 = Fresh();
        var placed = new SceneObject(world2, "Somewhere").AddComponent<Probe>();
        Assert.Same(placed, Probe.Instance);
        Assert.Null(world2.Find("GameManager"));
        GC.KeepAlive(world);
    }
}
