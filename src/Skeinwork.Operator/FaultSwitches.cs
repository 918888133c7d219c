namespace Skeinwork.Operator;

/// <summary>The live fault state: replaced as a whole, read by every request.</summary>
public sealed class FaultSwitches
{
    private readonly object _gate = new();
    private FaultState _state = new();
    private int _fileRequests;
    private bool _nthSpent;

    public FaultState Current
    {
        get { lock (_gate) return _state; }
    }

    /// <summary>Replaces every switch and restarts the file count.</summary>
    public void Set(FaultState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Lists left out of a JSON body arrive as null: they mean "none".
        state = state with
        {
            FailPaths = state.FailPaths ?? new(),
            DelayPaths = state.DelayPaths ?? new(),
            TruncatePaths = state.TruncatePaths ?? new(),
            WrongBytesPaths = state.WrongBytesPaths ?? new(),
            HtmlPaths = state.HtmlPaths ?? new(),
            HangPaths = state.HangPaths ?? new(),
        };
        lock (_gate)
        {
            _state = state;
            _fileRequests = 0;
            _nthSpent = false;
        }
    }

    public void Clear() => Set(new FaultState());

    /// <summary>Counts one request for a published file; true when it is the one that must fail.</summary>
    internal bool CountFileRequest()
    {
        lock (_gate)
        {
            _fileRequests++;
            if (_nthSpent || _state.FailNth <= 0 || _fileRequests != _state.FailNth) return false;
            _nthSpent = true;
            return true;
        }
    }
}
