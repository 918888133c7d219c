namespace Skeinwork.Framework;

/// <summary>
/// One registration with the notification centre: a script function (with an optional receiver table) or a host
/// callback.
/// </summary>
public sealed class NotifyEvent
{
    private string key = "";
    private IScriptTableRef? sender;
    private IScriptFunctionRef? func;
    private readonly Action<List<object?>?>? mNotifyAction;

    public NotifyEvent(string type, IScriptTableRef? sender, IScriptFunctionRef? func)
    {
        Type = type;
        this.sender = sender;
        this.func = func;
    }

    public NotifyEvent(string type, IScriptTableRef? sender)
        : this(type, sender, null)
    {
    }

    public NotifyEvent(string type, Action<List<object?>?>? action)
    {
        Type = type;
        mNotifyAction = action;
    }

    ~NotifyEvent()
    {
        // The script state holds the function for us; give it back once nobody can call it through this record.
        try
        {
            if (func is { IsLive: true }) func.Release();
        }
        catch
        {
            // A finalizer must never throw; the handle stays with the runtime.
        }
    }

    /// <summary>The notification name.</summary>
    public string Type
    {
        get => key;
        set => key = value ?? "";
    }

    /// <summary>The receiver table passed first to the script function.</summary>
    public IScriptTableRef? Sender
    {
        get => sender;
        set => sender = value;
    }

    /// <summary>The script function to call.</summary>
    public IScriptFunctionRef? Func
    {
        get => func;
        set => func = value;
    }

    /// <summary>The host observer, if this is a host registration.</summary>
    public Action<List<object?>?>? NotifyAction => mNotifyAction;

    /// <summary>Runs this registration's observer with a post's argument array.</summary>
    public void Dispatch(object?[]? args)
    {
        var f = func;
        if (f is { IsLive: true })
        {
            var s = sender;
            if (s is { IsLive: true }) f.Call([s, args]);
            else f.Call([args]);
        }
        if (mNotifyAction != null)
            mNotifyAction(args == null ? null : new List<object?>(args));
    }

    public override string ToString()
    {
        var s = sender;
        return key + " [ " + (s is { IsLive: true } ? s.ToString() : "null") + " ] ";
    }
}
