using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Framework;
using Skeinwork.LuaRunner;

// skeinwork lua [--timeout S] [--wait] [--content-dir D] [--data-dir D] [FILE [ARGS...]]
// skeinwork-lua --write-api DOCS    writes the script API reference, editor definitions and template schema into DOCS
// skeinwork-lua --check-api DOCS    exits 1, naming each file, when those in DOCS differ from what would be written
// Script output owns the console: the host's own lines show only when they are warnings or errors.
Log.ConsoleEnabled = false;
var rest = Application.ApplyCommandLine(args).ToList();
double timeout = 30;
bool wait = false;
string? apiFolder = null;
bool checkApi = false;
while (rest.Count > 0 && rest[0].StartsWith("--", StringComparison.Ordinal))
{
    var opt = rest[0];
    rest.RemoveAt(0);
    if (opt == "--wait") wait = true;
    else if (opt is "--write-api" or "--check-api" && rest.Count > 0)
    {
        apiFolder = rest[0];
        checkApi = opt == "--check-api";
        rest.RemoveAt(0);
    }
    else if (opt == "--timeout" && rest.Count > 0 && double.TryParse(rest[0], System.Globalization.CultureInfo.InvariantCulture, out var t))
    {
        timeout = t;
        rest.RemoveAt(0);
    }
    else if (opt == "--") break;
    else
    {
        Console.Error.WriteLine("unknown option " + opt);
        Console.Error.WriteLine("usage: skeinwork lua [--timeout SECONDS] [--wait] [FILE [ARGS...]]  |  --write-api DOCS  |  --check-api DOCS");
        Console.Error.WriteLine("Scripts run with the full Lua libraries (programs, native libraries, any file), for development only.");
        return 2;
    }
}

// Errors that only unwind os.exit are not errors.
Log.MessageReceived += (text, trace, level) =>
{
    if (level < LogLevel.Warning || ScriptRunner.IsExitError(text)) return;
    Console.Error.WriteLine((level == LogLevel.Error ? "error: " : "warning: ") + text);
};

var settings = Path.Combine(Application.ContentFolder, HostSettings.RelativePath);
if (File.Exists(settings)) HostSettings.Current = HostSettings.Load(settings);

if (apiFolder != null)
{
    var host = new ScriptRunner { TimeoutSeconds = 0 };
    host.Boot(Directory.GetCurrentDirectory());
    return ApiCommand.Run(new ScriptApiWriter(host.Lua).Files(), apiFolder, checkApi);
}

if (rest.Count == 0)
{
    var repl = new ScriptRunner { TimeoutSeconds = double.PositiveInfinity, KeepRunning = true };
    repl.Boot(Directory.GetCurrentDirectory());
    return repl.Interactive(Console.In);
}

var file = Path.GetFullPath(rest[0]);
if (!File.Exists(file))
{
    Console.Error.WriteLine("cannot open " + rest[0]);
    return 2;
}
var folder = Path.GetDirectoryName(file)!;
var name = Path.GetFileName(file);
if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
else if (name.EndsWith(".luac", StringComparison.Ordinal)) name = name[..^5];
var runner = new ScriptRunner { TimeoutSeconds = timeout, KeepRunning = wait };
runner.Boot(folder);
return runner.RunFile(name, rest.Skip(1).ToList());
