using System.Collections.Concurrent;
using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.LuaHost;

namespace Skeinwork.Client;

/// <summary>
/// The window's error screen: an uncaught script error or a failed start stops the game's frames and shows the
/// error with its traceback (file names and lines). Ctrl+C copies the text, R or F5 starts the scripts again,
/// Escape goes back to the game as it was, or, when the scripts never came up (there is no game to go back to),
/// starts them again as R does. The log keeps every error as well.
/// </summary>
public sealed class ErrorScreen : IDisposable
{
    public const string Keys = "Ctrl+C copy   R or F5 reload the scripts   Esc back to the game";

    /// <summary>The keys after a failed start, when Escape has no game to go back to.</summary>
    public const string StartKeys = "Ctrl+C copy   R, F5 or Esc start the scripts again";

    private readonly ConcurrentQueue<UncaughtError> _pending = new();
    private readonly Action<UncaughtError> _listener;
    private World? _world;
    private Label? _title, _body, _footer;
    private UncaughtError? _shown;
    private int _more;
    private bool _reload, _dismiss;

    // The last start of the scripts failed: until one succeeds, the game below is empty.
    private bool _broken;

    public ErrorScreen()
    {
        _listener = e => _pending.Enqueue(e);
        Log.UncaughtRaised += _listener;
    }

    /// <summary>True while the screen is up.</summary>
    public bool IsShown => _shown != null;

    /// <summary>The text shown (and copied): the error, then its traceback.</summary>
    public string Text => _shown == null ? "" : Describe(_shown);

    /// <summary>Times the reload key started the scripts again.</summary>
    public int Reloads { get; private set; }

    private static string Describe(UncaughtError e) =>
        e.Message + (e.Traceback.Length > 0 ? "\n\n" + e.Traceback.Trim('\n') : "");

    /// <summary>Takes the screen down before the next frame (the scripts were started again another way).</summary>
    public void Dismiss()
    {
        _dismiss = true;
        _broken = false;
    }

    /// <summary>The world a frame should step: this screen's while it is up, else the game's. Call between frames.</summary>
    public World Pick(World game)
    {
        if (_reload)
        {
            _reload = false;
            Hide();
            game.MakeCurrent();
            if (ScriptReload.Reload())
            {
                Reloads++;
                _broken = false;
            }
        }
        if (_dismiss)
        {
            _dismiss = false;
            Hide();
        }
        while (_pending.TryDequeue(out var e))
        {
            _broken |= e.StartFailed;
            if (_shown == null) Show(e);
            else _more++;
        }
        if (_shown != null && _footer != null)
            _footer.Text = (_more > 0 ? $"({_more} more error{(_more == 1 ? "" : "s")} in the log)   " : "") + (_broken ? StartKeys : Keys);
        return _shown != null ? _world! : game;
    }

    private void Show(UncaughtError e)
    {
        _shown = e;
        _more = 0;
        Build();
        _title!.Text = "The scripts stopped with an error";
        _body!.Text = Describe(e);
        Log.Info("error screen: " + e.Message.Split('\n')[0]);
    }

    private void Hide()
    {
        _shown = null;
        _more = 0;
    }

    private void Build()
    {
        if (_world != null) return;
        var world = new World();
        var root = new SceneObject(world, "Error Screen");
        root.AddComponent<UiRoot>().ManualHeight = 720;
        root.AddComponent<Panel>();
        var camObj = new SceneObject(world, "Camera");
        camObj.Transform.SetParent(root.Transform, false);
        var cam = camObj.AddComponent<Camera>();
        cam.NearClip = -10;
        cam.BackgroundColor = new Color(0.12f, 0.16f, 0.28f, 1f);
        _title = MakeLabel(root, 26, new Color(1f, 0.85f, 0.55f, 1f));
        _body = MakeLabel(root, 17, Color.White);
        _footer = MakeLabel(root, 17, new Color(0.7f, 0.8f, 1f, 1f));
        root.AddComponent<Keyboard>().Screen = this;
        _world = world;
    }

    private static Label MakeLabel(SceneObject root, int size, Color color)
    {
        var o = new SceneObject(root.World, "Text");
        o.Transform.SetParent(root.Transform, false);
        var l = o.AddComponent<Label>();
        l.SupportMarkup = false;
        l.FontSize = size;
        l.Color = color;
        l.Pivot = Pivot.TopLeft;
        l.Alignment = TextAlignment.Left;
        l.Overflow = LabelOverflow.ClampContent;
        return l;
    }

    /// <summary>Lays the texts out for the window's size and reads the screen's keys.</summary>
    private sealed class Keyboard : Component
    {
        public ErrorScreen Screen = null!;

        protected override void OnUpdate()
        {
            var s = Screen;
            // UI units: 720 high, as wide as the window's shape makes them.
            float h = 720, w = Skeinwork.Engine.Rendering.Screen.Height > 0 ? h * Skeinwork.Engine.Rendering.Screen.Width / Skeinwork.Engine.Rendering.Screen.Height : 1280;
            float left = -w / 2 + 40, top = h / 2 - 30, width = w - 80;
            Place(s._title!, left, top, width, 40);
            Place(s._footer!, left, -h / 2 + 50, width, 30);
            Place(s._body!, left, top - 60, width, h - 60 - 100);
            var input = InputSystem.State;
            var held = HeldModifiers.AtFrameStart(input);
            foreach (var e in input.Events)
            {
                held.Apply(e);
                if (e.Kind != InputEventKind.KeyDown) continue;
                if (e.Key == KeyCode.C && held.Control) Clipboard.Text = s.Text;
                else if (e.Key is KeyCode.R or KeyCode.F5) s._reload = true;
                else if (e.Key == KeyCode.Escape)
                {
                    if (s._broken) s._reload = true;
                    else s._dismiss = true;
                }
            }
        }

        private static void Place(Label l, float x, float y, float width, float height)
        {
            l.Transform.LocalPosition = new Vector3(x, y, 0);
            l.Width = width;
            l.Height = height;
        }
    }

    public void Dispose()
    {
        Log.UncaughtRaised -= _listener;
        if (_world is { IsShutDown: false }) _world.Shutdown();
    }
}
