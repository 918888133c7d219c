using System.Numerics;
using Skeinwork.Engine.Core;

namespace Skeinwork.Engine.Input;

/// <summary>
/// The process's input: the source in use and the state read from it at the start of every frame of the world
/// it is attached to. Scripts and widgets read it through the static members.
/// </summary>
public static class InputSystem
{
    private static IInputSource? _source;
    private static World? _world;

    public static InputState State { get; private set; } = new();

    public static IInputSource? Source => _source;

    /// <summary>Reads <paramref name="source"/> at the start of each of <paramref name="world"/>'s frames.</summary>
    public static void Attach(World world, IInputSource source)
    {
        Detach();
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _world = world ?? throw new ArgumentNullException(nameof(world));
        State = new InputState();
        world.InputPhase += Poll;
    }

    public static void Detach()
    {
        if (_world != null) _world.InputPhase -= Poll;
        _world = null;
        _source = null;
        State = new InputState();
    }

    private static void Poll(World w)
    {
        if (_source == null) return;
        State.Update(_source);
        _backTaken = false;
        // A dialog over the game answers the Back key before anything of the frame reads it.
        if (_backTakers.Count > 0 && State.GetKeyDown(KeyCode.Escape))
        {
            _backTaken = true;
            _backTakers[^1].Invoke();
        }
    }

    private static readonly List<Action> _backTakers = new();
    private static bool _backTaken;

    /// <summary>
    /// While the returned handle is not disposed, the Back key is <paramref name="onBack"/>'s (a dialog's "no"): the
    /// newest such taker is told at the start of the frame the key went down, and <see cref="BackPressed"/> is false
    /// for the rest of that frame, so the game behind the dialog does not also go back.
    /// </summary>
    public static IDisposable TakeBack(Action onBack)
    {
        ArgumentNullException.ThrowIfNull(onBack);
        _backTakers.Add(onBack);
        return new BackTaker(onBack);
    }

    private sealed class BackTaker(Action onBack) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _backTakers.Remove(onBack);
        }
    }

    public static Vector2 MousePosition => State.MousePosition;

    public static int TouchCount => State.TouchCount;

    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>The Back key of a device: Escape on a computer.</summary>
    public static bool BackPressed => !_backTaken && State.GetKeyDown(KeyCode.Escape);
}
