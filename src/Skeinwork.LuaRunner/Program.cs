using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using CommandLine = Skeinwork.Engine.Platform.CommandLine;
using Skeinwork.Framework;
using Skeinwork.LuaRunner;

// skeinwork lua [OPTIONS] [FILE [ARGS...]]
// skeinwork-lua --write-api DOCS    writes the script API reference, editor definitions and template schema into DOCS
// skeinwork-lua --check-api DOCS    exits 1, naming each file, when those in DOCS differ from what would be written
// Script output owns the console: the host's own lines show only when they are warnings or errors.
Log.ConsoleEnabled = false;
double timeout = 30;
bool wait = false;
string? fileArg = null;
var scriptArgs = new List<string>();
string? apiFolder = null;
bool checkApi = false;
int? debugPort = null;
bool timeoutGiven = false;
double profileSeconds = 0;
string? profileOut = null;
var parser = new CommandLine("skeinwork lua", "Runs a Lua file in a headless host (the framework and the Lua manager with every module and binding), or a prompt without a file.")
    { Notes = "Scripts run with the full Lua libraries (programs, native libraries, any file), for development only." }
    .Positional("FILE", "the script to run; its folder is searched first for modules", false, v => fileArg = v)
    .Rest("ARGS", "the script's arguments, in arg", r => scriptArgs.AddRange(r))
    .Value("--timeout", "SECONDS", "stop (exit code 124) a script still running after this long (default 30)", v =>
    {
        if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out timeout) || timeout <= 0)
            throw new ArgumentException($"--timeout needs a number of seconds above 0, not \"{v}\"");
        timeoutGiven = true;
    })
    .Value("--debug", "PORT", "wait for an editor's debugger on 127.0.0.1:PORT (the Debug Adapter Protocol) and run FILE once it is configured; no time-out unless --timeout is given", v =>
    {
        if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port > 65535)
            throw new ArgumentException($"--debug needs a port number, not \"{v}\"");
        debugPort = port;
    })
    .Flag("--wait", "keep running after the script went idle, until os.exit or the time-out", () => wait = true)
    .Value("--write-api", "DOCS", "write the script API reference, editor definitions and template schema into DOCS", v => apiFolder = v)
    .Value("--check-api", "DOCS", "exit 1, naming each file, when those in DOCS differ from what would be written", v =>
    {
        apiFolder = v;
        checkApi = true;
    })
    .Value("--profile", "SECONDS", "sample the scripts with LuaJIT's profiler for this long (or until the script ends), then write a report and flame graph and print where", v =>
    {
        if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out profileSeconds) || profileSeconds <= 0)
            throw new ArgumentException($"--profile needs a number of seconds above 0, not \"{v}\"");
    })
    .Value("--profile-out", "DIR", "the folder the profile report goes to (default: a new profile-TIME folder under the data folder's Profiles)", v => profileOut = v)
    .Value("--content-dir", "DIR", "the read-only content folder (its Config/settings.json is read)", v => Application.ContentFolder = v)
    .Value("--data-dir", "DIR", "the writable data folder", v => Application.DataFolder = v)
    .Value("--cache-dir", "DIR", "the temporary cache folder", v => Application.CacheFolder = v);
try
{
    if (!parser.Parse(args))
    {
        Console.Write(parser.Help);
        return 0;
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.Write(parser.Help);
    return 2;
}

// Errors that only unwind os.exit are not errors.
Log.MessageReceived += (text, trace, level) =>
{
    if (level < LogLevel.Warning || ScriptRunner.IsExitError(text)) return;
    Console.Error.WriteLine((level == LogLevel.Error ? "error: " : "warning: ") + text);
};

if (profileSeconds > 0)
    Skeinwork.LuaHost.TavroLuaManager.Profiling = new Skeinwork.LuaHost.Profiling.ProfileRequest(profileSeconds,
        Path.GetFullPath(profileOut ?? Skeinwork.LuaHost.Profiling.ProfileRequest.NewFolder(Path.Combine(Application.DataFolder, "Profiles"))));

var settings = Path.Combine(Application.ContentFolder, HostSettings.RelativePath);
if (File.Exists(settings)) HostSettings.Current = HostSettings.Load(settings);

if (apiFolder != null)
{
    var host = new ScriptRunner { TimeoutSeconds = 0 };
    host.Boot(Directory.GetCurrentDirectory());
    return ApiCommand.Run(new ScriptApiWriter(host.Lua).Files(), apiFolder, checkApi);
}

if (fileArg == null)
{
    var repl = new ScriptRunner { TimeoutSeconds = double.PositiveInfinity, KeepRunning = true };
    repl.Boot(Directory.GetCurrentDirectory());
    return repl.Interactive(TerminalLineReader.IsSupported ? new TerminalLineReader() : new PlainLineReader(Console.In));
}

var file = Path.GetFullPath(fileArg);
if (!File.Exists(file))
{
    Console.Error.WriteLine("cannot open " + fileArg);
    return 2;
}
var folder = Path.GetDirectoryName(file)!;
var name = Path.GetFileName(file);
if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
else if (name.EndsWith(".luac", StringComparison.Ordinal)) name = name[..^5];
var runner = new ScriptRunner { TimeoutSeconds = debugPort != null && !timeoutGiven ? double.PositiveInfinity : timeout, KeepRunning = wait };
runner.Boot(folder);
if (debugPort is not { } portNumber) return runner.RunFile(name, scriptArgs, fileArg);
using var debugger = Skeinwork.Lua.Debugging.ScriptDebugger.Listen(runner.Lua, portNumber);
debugger.SourceRoots.Add(folder);
Console.Error.WriteLine($"debugger listening on 127.0.0.1:{debugger.Port}");
debugger.WaitForConfiguration(Timeout.InfiniteTimeSpan);
runner.Debugger = debugger;
int exitCode = runner.RunFile(name, scriptArgs, fileArg);
debugger.Ended(exitCode);
return exitCode;
