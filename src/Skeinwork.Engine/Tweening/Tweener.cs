using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Tweening;

/// <summary>
/// Moves a value from its start to its end over <see cref="Duration"/> seconds after <see cref="Delay"/>, along an
/// easing curve. It plays while enabled; a finished single run disables it and runs the finished handlers.
/// </summary>
public abstract class Tweener : Component
{
    private float _factor;
    private float _delayLeft;
    private bool _forward = true;
    private bool _delayArmed = true;

    public float Duration { get; set; } = 1f;

    public float Delay { get; set; }

    public TweenStyle Style { get; set; } = TweenStyle.Once;

    public EaseType Ease { get; set; } = EaseType.Linear;

    /// <summary>Runs on real time, not slowed by the time scale.</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>Tweens on one object that share a group number are played together by callers.</summary>
    public int Group { get; set; }

    /// <summary>0 at the start, 1 at the end.</summary>
    public float Factor => _factor;

    public bool IsForward => _forward;

    /// <summary>Called when a single run reaches its end, in order added.</summary>
    public List<Action> OnFinished { get; private set; } = new();

    protected override void OnCloned(Component source) => OnFinished = new List<Action>(OnFinished);

    /// <summary>Plays from the current factor towards the end.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Plays from the current factor back to the start.</summary>
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _forward = forward;
        _delayArmed = true;
        Enabled = true;
        if (Duration <= 0) Step(0);
    }

    /// <summary>Goes back to the start of the current direction and shows it.</summary>
    public void ResetToBeginning()
    {
        _factor = _forward ? 0f : 1f;
        _delayArmed = true;
        Sample(_factor, false);
    }

    /// <summary>Jumps to a factor and shows it.</summary>
    public void SetFactor(float factor)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        Sample(_factor, false);
    }

    protected override void OnEnabled() => _delayArmed = true;

    protected override void OnUpdate()
    {
        var time = World.Time;
        Step((float)(IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime));
    }

    private void Step(float dt)
    {
        if (_delayArmed)
        {
            _delayArmed = false;
            _delayLeft = Delay;
        }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        float delta = Duration > 0 ? dt / Duration : 1f;
        _factor += _forward ? delta : -delta;
        bool finished = false;
        switch (Style)
        {
            case TweenStyle.Loop:
                if (_factor > 1f) _factor -= MathF.Floor(_factor);
                if (_factor < 0f) _factor += MathF.Ceiling(-_factor);
                break;
            case TweenStyle.PingPong:
                if (_factor > 1f)
                {
                    _factor = 2f - _factor;
                    _forward = false;
                }
                else if (_factor < 0f)
                {
                    _factor = -_factor;
                    _forward = true;
                }
                break;
            default:
                if ((_forward && _factor >= 1f) || (!_forward && _factor <= 0f))
                {
                    _factor = Math.Clamp(_factor, 0f, 1f);
                    finished = true;
                }
                break;
        }
        Sample(_factor, finished);
        if (!finished) return;
        Enabled = false;
        foreach (var f in OnFinished.ToArray())
        {
            try
            {
                f();
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
    }

    /// <summary>Shows the value at a factor through the easing curve.</summary>
    public void Sample(float factor, bool isFinished) => Apply(Easing.Evaluate(Ease, factor), isFinished);

    /// <summary>Sets the tweened value for an eased factor (may leave 0..1 for overshooting curves).</summary>
    protected abstract void Apply(float eased, bool isFinished);
}
