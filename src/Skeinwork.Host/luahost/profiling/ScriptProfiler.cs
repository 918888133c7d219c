using System.Diagnostics;
using System.Globalization;
using Skeinwork.Lua;

namespace Skeinwork.LuaHost.Profiling;

/// <summary>
/// Samples the scripts with LuaJIT's own sampling profiler (jit.profile) every millisecond, walking the sampled
/// coroutine's stack each time. The profiler module is taken while the state still has the full libraries, and
/// its controls are held by the host only, so the scripts can neither see nor stop it. A state closed while
/// sampling (a reload) hands over its samples; <see cref="Attach"/> carries on in the next one.
/// </summary>
public sealed class ScriptProfiler
{
    /// <summary>The sampling interval in milliseconds.</summary>
    public const int IntervalMs = 1;

    // Entering the scripts from the host takes well under this; a tick's delivery this soon after is a left-over.
    private const int EntryMicroseconds = 25;

    // The profiler's timer counts the whole process's processor time, and a tick that falls while no script
    // runs is delivered when the next script call starts. Taken as they come, the samples would pile onto
    // whatever function the host calls first each frame: so a sample delivered within a few microseconds of
    // the host calling in is one of those and is dropped. The others are weighed by the host's clock of the
    // time spent in script calls (a sample counts for the milliseconds of script running since the last one
    // counted), so the report's samples add up to the scripts' time, however busy the other threads were.
    // Frames are "name \1 source \1 first line", a stack its frames joined by \2, innermost last. The garbage
    // collector and the trace compiler show as a last frame of their own: their time is the scripts' too.
    private const string Sampler = """
        local profile = require('jit.profile')
        local take, sinceEntry = __profiler_clock.take, __profiler_clock.sinceEntry
        __profiler_clock = nil
        local getinfo, concat, floor = debug.getinfo, table.concat, math.floor
        local interval = __INTERVAL__
        local counts, frames, order, budget = {}, {}, {}, 0
        local extra = { G = '(garbage collector)\1=[C]\1-1', J = '(trace compiler)\1=[C]\1-1' }
        local function sample(th, n, vm)
          budget = budget + take()
          if sinceEntry() < __ENTRY_US__ then return end
          local weight = floor(budget / interval + 0.5)
          if weight > n then weight = n end
          if weight <= 0 then return end
          budget = budget - weight * interval
          if budget < 0 then budget = 0 end
          local depth = 0
          for level = 0, 255 do
            local info = getinfo(th, level, 'Sn')
            if not info then break end
            depth = depth + 1
            local name = info.name or (info.what == 'main' and '(main chunk)') or '(anonymous)'
            frames[depth] = name .. '\1' .. info.source .. '\1' .. info.linedefined
          end
          for i = 1, depth do order[i] = frames[depth + 1 - i] end
          if extra[vm] then depth = depth + 1; order[depth] = extra[vm] end
          if depth == 0 then return end
          local key = concat(order, '\2', 1, depth)
          counts[key] = (counts[key] or 0) + weight
        end
        local function start() take(); profile.start('i' .. interval, sample) end
        local function stop() profile.stop() end
        local function drain()
          local out, k = {}, 0
          for key, n in pairs(counts) do k = k + 1; out[k] = n .. '\3' .. key end
          counts = {}
          return concat(out, '\4')
        end
        return start, stop, drain
        """;

    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProfileFrame> _frames = new(StringComparer.Ordinal);
    private readonly Func<string, string>? _fileOf;
    private readonly Stopwatch _running = new();
    private LuaFunctionRef? _stop;
    private LuaFunctionRef? _drain;
    private LuaState? _lua;

    /// <param name="fileOf">Turns a chunk's name ("Logic/HallManager.lua") into the file it was read from; null keeps the name.</param>
    public ScriptProfiler(Func<string, string>? fileOf = null) => _fileOf = fileOf;

    /// <summary>Sampling in a state now.</summary>
    public bool IsSampling => _stop != null;

    /// <summary>How long the profiler has sampled, over every state it was attached to.</summary>
    public TimeSpan Elapsed => _running.Elapsed;

    /// <summary>
    /// Starts sampling the state. Call it before the scripts' limits are applied: the profiler module is one of
    /// the libraries downloaded scripts do not get.
    /// </summary>
    public void Attach(LuaState lua)
    {
        if (IsSampling) throw new InvalidOperationException("the profiler is already sampling a state");
        // The scripts' time budget samples with the same profiler: while this one runs, budgets do without it.
        if (!Skeinwork.Lua.Budget.ScriptBudget.ClaimProfiler())
            throw new InvalidOperationException("the VM's profiler is in use by the scripts' time budget");
        _claimed = true;
        lua.MeasureScriptTime = true;
        lua.RegisterStatic("__profiler_clock")
            .Static<double>("take", () => lua.TakeScriptMilliseconds())
            .Static<double>("sinceEntry", () => lua.MicrosecondsSinceScriptEntry)
            .Register();
        var code = Sampler.Replace("__INTERVAL__", IntervalMs.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("__ENTRY_US__", EntryMicroseconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var fns = lua.DoString(code, "=profiler");
        if (fns.Length < 3 || fns[0] is not LuaFunctionRef start || fns[1] is not LuaFunctionRef stop || fns[2] is not LuaFunctionRef drain)
            throw new InvalidOperationException("the profiler could not be set up in the script state");
        start.Call();
        start.Release();
        _stop = stop;
        _drain = drain;
        _lua = lua;
        _running.Start();
    }

    /// <summary>Stops sampling the state it is attached to and keeps what it sampled; nothing when not sampling.</summary>
    private bool _claimed;

    public void Detach()
    {
        if (_stop == null || _drain == null) return;
        _running.Stop();
        if (_claimed) Skeinwork.Lua.Budget.ScriptBudget.ReleaseProfiler();
        _claimed = false;
        try
        {
            // A state already closed took its samples with it.
            if (_lua is { IsDisposed: false })
            {
                _stop.Call();
                Collect((string?)_drain.Call().FirstOrDefault() ?? "");
            }
        }
        finally
        {
            _stop.Release();
            _drain.Release();
            _stop = null;
            _drain = null;
            if (_lua is { IsDisposed: false }) _lua.MeasureScriptTime = false;
            _lua = null;
        }
    }

    private void Collect(string drained)
    {
        if (drained.Length == 0) return;
        foreach (var entry in drained.Split('\u0004'))
        {
            int cut = entry.IndexOf('\u0003');
            if (cut <= 0 || !int.TryParse(entry.AsSpan(0, cut), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) continue;
            var key = entry[(cut + 1)..];
            _counts[key] = _counts.GetValueOrDefault(key) + n;
            // Chunk names become files while the state that read them (and its search folders) is still there.
            foreach (var raw in key.Split('\u0002'))
                if (!_frames.ContainsKey(raw)) _frames[raw] = ParseFrame(raw);
        }
    }

    /// <summary>The distinct stacks sampled in the states detached so far.</summary>
    public IReadOnlyList<ProfileStack> Stacks()
    {
        var stacks = new List<ProfileStack>(_counts.Count);
        foreach (var (key, n) in _counts)
        {
            var list = new List<ProfileFrame>();
            foreach (var raw in key.Split('\u0002')) list.Add(_frames[raw]);
            stacks.Add(new ProfileStack(list, n));
        }
        return stacks;
    }

    private ProfileFrame ParseFrame(string raw)
    {
        var parts = raw.Split('\u0001');
        string name = parts[0];
        string source = parts.Length > 1 ? parts[1] : "?";
        int line = parts.Length > 2 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int l) ? l : -1;
        string file;
        if (source.StartsWith('@'))
        {
            file = source[1..];
            if (_fileOf != null) file = _fileOf(file);
        }
        else if (source == "=[C]")
        {
            file = "[C]";
            line = -1;
        }
        else
        {
            // A chunk made from a string: "=name" as given, or the start of its text.
            file = source.StartsWith('=') ? source[1..] : "[string]";
        }
        return new ProfileFrame(name, file, line);
    }
}
