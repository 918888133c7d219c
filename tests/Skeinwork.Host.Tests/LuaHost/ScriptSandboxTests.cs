/*
 * Runs Lua scripts in the sandboxed script host and checks both sides of its rules: what a script
 * is refused, with the text of the error, and what ordinary scripts can still do. The constructor
 * points the data, content and cache folders into one temporary root and adds the Lua manager. Run
 * then writes Main.lua into the hall's folder, starts the host and returns the global named
 * result, where a script leaves its answer. Folder settings are shared by the process, so Dispose
 * restores them. One test also runs LuaJIT's own suite, comparing its failures with a list of
 * features removed on purpose.
 */
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Framework;
using Skeinwork.LuaHost;
using U = Skeinwork.Util.Util;

namespace Skeinwork.Host.Tests.LuaHost;

/// <summary>A downloaded hall script trying each way out of the application, and doing its ordinary file work.</summary>
[Collection(SettingsCollection.Name)]
public sealed class ScriptSandboxTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-sandbox-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A path only; the link test creates the folder, so Dispose checks that it exists before
    /// deleting it.
    /// </summary>
    private readonly string _outside = Path.Combine(OutsideParent(), "skein-outside-" + Guid.NewGuid().ToString("N"));

    /// <summary>A writable folder outside every folder scripts may use, the temporary folder included (a checkout may live there).</summary>
    private static string OutsideParent()
    {
        var temp = Path.GetFullPath(Path.GetTempPath());
        // Tried in order; the first that exists and lies outside the temporary folder wins. The
        // slash added to both sides makes the comparison go by whole folder names: with /tmp/ as
        // the temporary folder, /tmp/work is inside, but /tmpwork is not. GetDirectoryName gives
        // null at the root of the disk, which the first check skips.
        foreach (var candidate in new[] { Path.GetDirectoryName(Environment.CurrentDirectory), "/var/tmp", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) })
            if (!string.IsNullOrEmpty(candidate) && Directory.Exists(candidate)
                && !(Path.GetFullPath(candidate) + "/").StartsWith(temp.TrimEnd('/') + "/", StringComparison.Ordinal))
                return candidate;
        throw new InvalidOperationException("no writable folder outside the temporary folder");
    }
    /// <summary>
    /// Field initialisers run before the constructor's body, so these hold the values from before
    /// the folders are redirected.
    /// </summary>
    private readonly string _savedData = Application.DataFolder, _savedContent = Application.ContentFolder, _savedCache = Application.CacheFolder;
    private readonly World _world;
    private readonly TavroLuaManager _lua;

    public ScriptSandboxTests()
    {
        Directory.CreateDirectory(_root);
        // Three separate folders under one root, so that a test can tell the content folder, which
        // scripts only read, from the data folder, where they may write.
        Application.DataFolder = Path.Combine(_root, "data");
        Application.ContentFolder = Path.Combine(_root, "content");
        Application.CacheFolder = Path.Combine(_root, "cache");
        AppFacade.ResetForTests();
        AppConst.PlatformIntPtrSize = 64;
        _world = new World();
        _world.MakeCurrent();
        // Not kept in a field, but needed: AddManager below puts the Lua manager on the object
        // named GameManager.
        _ = new SceneObject(_world, "GameManager");
        _lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
    }

    public void Dispose()
    {
        _world.Shutdown();
        Application.DataFolder = _savedData;
        Application.ContentFolder = _savedContent;
        Application.CacheFolder = _savedCache;
        Directory.Delete(_root, true);
        // Deleting _root removes the link that one test makes there, not what it points to, so the
        // target folder needs its own delete.
        if (Directory.Exists(_outside)) Directory.Delete(_outside, true);
    }

    /// <summary>
    /// Main's text runs as the file is loaded, before the empty Main() appended to it is called. A
    /// script that sets no result gives null.
    /// </summary>
    private object? Run(string main)
    {
        var hall = U.DataPath + "lua/lua64/";
        Directory.CreateDirectory(hall);
        File.WriteAllText(hall + "Main.lua", main + "\nfunction Main() end");
        _lua.InitStart();
        return _lua.LuaState!.DoString("return result")[0];
    }

    /// <summary>
    /// Each row is one Lua expression and a part of the error it must raise. Calls that would
    /// return nil and a message, such as loadstring, are wrapped in assert to turn that into an
    /// error. The row with forty "../" climbs past the root from any likely depth, so it names
    /// /etc/hostname without an absolute path.
    /// </summary>
    public static TheoryData<string, string> Escapes() => new()
    {
        { "os.execute('touch " + "/tmp/x')", "os.execute is not available" },
        { "io.popen('id')", "io.popen is not available" },
        { "package.loadlib('/usr/lib/x86_64-linux-gnu/liblua5.1.so.0', 'luaopen_base')", "package.loadlib is not available" },
        { "io.open('/etc/passwd')", "io.open: /etc/passwd is outside the application's folders" },
        { "io.open('" + string.Concat(Enumerable.Repeat("../", 40)) + "etc/hostname', 'r')", "is outside the application's folders" },
        { "io.lines('/etc/passwd')", "io.lines: /etc/passwd is outside" },
        { "io.output('/etc/skein-test')", "io.output: /etc/skein-test is outside" },
        { "os.remove('/etc/hostname')", "os.remove: /etc/hostname is outside" },
        { "dofile('/etc/profile')", "dofile: /etc/profile is outside" },
        { "string.dump(print)", "string.dump is not available" },
        { "assert(loadstring('\\27LJ\\2'))", "compiled chunks cannot be loaded by scripts" },
        { "require('ffi')", "module 'ffi' not found" },
        { "debug.getupvalue(io.open, 1)", "attempt to call field 'getupvalue'" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Each_escape_from_a_downloaded_script_fails_with_a_Lua_error(string attempt, string message)
    {
        // The attempt goes after a return, so it has to be an expression. If it succeeds, result
        // is 'escaped', which holds none of the expected messages, and the assertion fails.
        var result = Run($"local ok, err = pcall(function() return {attempt} end)\nresult = ok and 'escaped' or tostring(err)");
        Assert.Contains(message, result as string);
    }

    // Names the probes below use: the content folder, the installed scripts' folder and a written compiled chunk.
    private const string Places = """
        CONTENT = Skeinwork.Util.streamingAssetsPathWWW:sub(8)
        SCRIPTS = Skeinwork.Util.DataPath .. 'lua/lua64/'
        COMPILED = Skeinwork.Util.DataPath .. 'evil.lua'
        local f = assert(io.open(COMPILED, 'wb')) f:write('\27LJ\2\0\0') f:close()
        """;

    /// <summary>Each way out that a hostile hall script tried, with the rule its error must name.</summary>
    public static TheoryData<string, string> Rules() => new()
    {
        // The content folder and the installed scripts are read-only on every path; the system's temporary folder is out.
        { "io.open(CONTENT .. 'Config/settings.json', 'w')", "is in the client's content folder, which scripts only read" },
        { "io.open(CONTENT .. 'Config/settings.json', 'r+')", "is in the client's content folder, which scripts only read" },
        { "io.open(CONTENT .. 'Config/config.xml', 'a')", "is in the client's content folder, which scripts only read" },
        { "os.remove(CONTENT .. 'Config/config.xml')", "os.remove: " },
        { "os.rename(CONTENT .. 'Config/config.xml', Skeinwork.Util.DataPath .. 'x')", "os.rename: " },
        { "io.output(CONTENT .. 'Config/new.txt')", "is in the client's content folder" },
        { "io.open(SCRIPTS .. 'Main.lua', 'w')", "is in the installed scripts' folders, which scripts only read" },
        { "io.open(Skeinwork.Util.DataPath .. 'Game_1001/lua/lua64/Type1/x.lua', 'w')", "is in the installed scripts' folders" },
        { "io.open(Skeinwork.Util.DataPath .. 'Lua/extra/x.lua', 'w')", "is in the installed scripts' folders" },
        { "Skeinwork.Util.CaptureScreenshot(Skeinwork.Util.DataPath:sub(#Skeinwork.Util.RawPath + 1) .. 'lua/lua64/Main.lua', nil)", "lua/lua64/Main.lua is in the installed scripts' folders" },
        { "io.open('" + SystemTemp + "', 'w')", "is outside the application's folders" },
        { "Skeinwork.Util.md5file('/etc/hostname')", "Util.md5file: /etc/hostname is outside the application's folders" },
        { "Skeinwork.Util.fileLength('/etc/hostname')", "Util.fileLength: /etc/hostname is outside the application's folders" },
        // Compiled chunks, by every route from bytes to code.
        { "assert(loadfile(COMPILED))", "compiled chunks cannot be loaded by scripts" },
        { "dofile(COMPILED)", "compiled chunks cannot be loaded by scripts" },
        { "assert(load('\\27LJ\\2', 'x', 'bt'))", "compiled chunks cannot be loaded by scripts" },
        { "assert(load('return 1', 'x', 'b'))", "compiled chunks cannot be loaded by scripts" },
        { "(function() local p, i = { '\\27', 'LJ\\2\\0' }, 0 return assert(load(function() i = i + 1 return p[i] end)) end)()", "compiled chunks cannot be loaded by scripts" },
        { "Skeinwork.TavroLuaManager.Instance:DoFile('../../evil')", "cannot open ../../evil" },
        { "Skeinwork.TavroLuaManager.Instance:AddLuaSearchPath('../..')", "the search path ../.. leaves the script folders" },
        // Nothing hands out an unwrapped function or the VM's internals.
        { "assert(debug.getinfo(1, 'f').func, 'no function')", "no function" },
        { "assert(debug.getinfo(print).func, 'no function')", "no function" },
        { "debug.gethook()", "attempt to call field 'gethook'" },
        { "require('jit.util')", "module 'jit.util' not found" },
        { "require('jit.profile')", "module 'jit.profile' not found" },
        { "jit.util.funck(print, 0)", "attempt to index field 'util'" },
        // Requests reach the network only.
        { "WebRequest.Get('file:///etc/hostname')", "WebRequest.Get: file: addresses are refused; scripts request only http and https addresses" },
        { "WebRequest.Post('ftp://127.0.0.1/x', '', 'text/plain')", "WebRequest.Post: ftp: addresses are refused" },
        { "os.exit(7)", "os.exit is not available to downloaded scripts" },
    };

    /// <summary>
    /// Lies directly in the system's temporary folder, not in the one the client hands to scripts.
    /// Rules() reads it when called, after static fields are set, so being declared below that
    /// method does no harm.
    /// </summary>
    private static readonly string SystemTemp = Path.Combine(Path.GetTempPath(), "skein-other-program.txt");

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_way_out_is_refused_with_the_rule_and_the_content_folder_keeps_its_bytes(string attempt, string rule)
    {
        var config = Path.Combine(Application.ContentFolder, "Config");
        // The two files must exist before the script runs: the rows that open, remove or rename
        // them then meet the folder rule and not a missing file.
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.json"), "{ \"RequireSignedContent\": true }");
        File.WriteAllText(Path.Combine(config, "config.xml"), "<config/>");
        // Taken before the script starts, so that anything it does to the content folder shows up
        // as a difference.
        var before = Snapshot(Application.ContentFolder);
        // Places runs outside the pcall, so a failure in the preparation is not taken for a
        // refusal. It ends without a line break, which Lua accepts: f:close() followed directly by
        // local is read as two statements.
        var result = Run(Places + $"local ok, err = pcall(function() return {attempt} end)\nresult = ok and 'escaped' or tostring(err)");
        Assert.Contains(rule, result as string);
        // The right message is not enough; a call that raised its error after truncating or
        // removing a file would fail here.
        Assert.Equal(before, Snapshot(Application.ContentFolder));
        Assert.False(File.Exists(SystemTemp));
    }

    /// <summary>
    /// One line per file with its path and SHA-256 hash, in ordinal order because GetFiles promises
    /// none. A file added, removed, renamed or changed alters the text; an empty folder does not.
    /// </summary>
    private static string Snapshot(string folder) => string.Join("\n", Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(f => f + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));

    [Fact]
    public void Honest_loading_keeps_working_with_mode_and_env_and_temporary_names_are_the_clients()
    {
        // The script loads text in four ways (a string with its own environment, a function giving
        // pieces, loadfile and dofile) and joins the answers with '|'. It also asserts that
        // getinfo still describes a coroutine's levels, level 0 being the C function yield and
        // level 1 the Lua body, while func stays nil even when asked for.
        var result = Run("""
            local env = { x = 41 }
            local f = assert(load('x = (x or 0) + 1 return x', '=chunk', 't', env))
            local parts, i = { 'return ', '6 * ', '7' }, 0
            local g = assert(load(function() i = i + 1 return parts[i] end, '=pieces'))
            local path = Skeinwork.Util.DataPath .. 'own.lua'
            local out = assert(io.open(path, 'w')) out:write('return ...') out:close()
            local tmp = os.tmpname()
            local info = debug.getinfo(1, 'Sl')
            local co = coroutine.create(function() coroutine.yield() end)
            coroutine.resume(co)
            assert(debug.getinfo(co, 0, 'S').what == 'C' and debug.getinfo(co, 1, 'Sf').what == 'Lua' and debug.getinfo(co, 1, 'f').func == nil)
            result = table.concat({ f(), tostring(env.x), tostring(rawget(_G, 'x')), g(), assert(loadfile(path))('own'),
              dofile(path) == nil and 'nil' or '?', tostring(tmp:find(Skeinwork.Util.DataPath, 1, true) == nil),
              tostring(info.currentline), type(debug.traceback()) }, '|')
            result = result .. '|' .. tmp
            """);
        var parts = ((string)result!).Split('|');
        Assert.Equal(["42", "42", "nil", "42", "own", "nil", "true", "8", "string"], parts[..9]);
        Assert.StartsWith(Path.GetFullPath(ScriptSandbox.TemporaryFolder) + "/", parts[9]);
        // os.tmpname also creates the file; it does not just invent a name.
        Assert.True(File.Exists(parts[9]));
    }

    [Fact]
    public void A_compiled_script_loads_from_the_installed_scripts_but_not_from_a_folder_scripts_write()
    {
        var hall = U.DataPath + "lua/lua64/";
        Directory.CreateDirectory(hall);
        // Written before Run, which adds Main.lua to the same folder and then requires this one.
        File.WriteAllBytes(hall + "Published.lua", Compile("return 'published'"));
        var outside = Path.Combine(_root, "data", "dropped");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "Dropped.lua"), Compile("return 'dropped'"));
        // The Lua manager has a state from the constructor on, so the search path can be added
        // before Run starts the scripts.
        _lua.LuaState!.FileReader.AddSearchPath(outside);
        Assert.Equal("published", Run("result = require('Published')"));
        File.WriteAllText(Path.Combine(outside, "Plain.lua"), "return 'plain'");
        // A plain text script from the same folder loads, which shows that the search path works
        // and that the refusal below comes from the compiled form.
        Assert.Equal("plain", _lua.LuaState!.DoFile("Plain")[0]);
        var e = Assert.Throws<Skeinwork.Lua.LuaScriptException>(() => _lua.LuaState!.DoFile("Dropped"));
        // A compiled file there is treated like one that cannot be found, so the error says
        // nothing of bytecode.
        Assert.Contains("cannot open Dropped", e.Message);
    }

    private static byte[] Compile(string source)
    {
        // A bare LuaState still has string.dump, which scripts in the host do not. The source must
        // not contain two closing square brackets in a row, which would end the Lua long string
        // early.
        using var s = new Skeinwork.Lua.LuaState();
        var dumped = s.DoString($"return string.dump(assert(loadstring([[{source}]])))")[0];
        // The dump may come back as bytes or as a string; Latin-1 turns each character from 0 to
        // 255 into the one byte of that value, so the bytecode survives.
        return dumped as byte[] ?? System.Text.Encoding.Latin1.GetBytes((string)dumped!);
    }

    /// <summary>The suite's folder in the repository (LuaJIT's own tests, kept as a fixture).</summary>
    internal static string SuiteFolder()
    {
        // Climbs from the test's output folder to the disk's root, looking in each folder for
        // tests/LuaJitSuite/test.lua; Parent is null at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "LuaJitSuite");
            if (File.Exists(Path.Combine(candidate, "test.lua"))) return candidate;
        }
        throw new DirectoryNotFoundException("tests/LuaJitSuite not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The suite's tests that fail in the sandbox, each for a feature taken away from downloaded scripts on purpose.
    /// Any other failure is a fault of the sandbox.
    /// </summary>
    private static readonly Dictionary<string, string> RemovedOnPurpose = new()
    {
        ["lang/meta/call.lua --- number"] = "debug.setmetatable",
        ["lang/meta/call.lua --- jit number"] = "debug.setmetatable",
        ["lang/meta/index.lua --- string"] = "debug.getmetatable",
        ["lang/meta/len.lua --- number"] = "debug.setmetatable",
        ["lang/meta/debuginfo.lua --- userdata metamethods"] = "debug.setmetatable",
        ["lib/base/error.lua --- default level in xpcall"] = "debug.getlocal",
        ["lib/base/error.lua --- level 2 in xpcall"] = "debug.getlocal",
        ["lib/base/getfenv.lua --- untitled"] = "debug.setfenv",
        ["lib/base/tonumber_tostring.lua --- print calls overridden tostring"] = "debug.setfenv",
        ["lib/string/metatable.lua --- __index metamethod is string library"] = "debug.getmetatable",
        ["lib/string/dump.lua --- Must unpatch modified bytecode with ILOOP/JLOOP etc."] = "string.dump",
        ["lib/string/dump.lua --- roundtrip constants"] = "string.dump",
        ["lib/contents.lua --- base"] = "the host's own globals beside the standard ones",
        ["lib/contents.lua --- io file"] = "debug.getmetatable",
        ["lib/contents.lua --- debug"] = "the debug functions that reach other functions' variables, metatables, hooks and the registry",
        ["lib/contents.lua --- package.loaders"] = "the loaders of native libraries",
        ["lib/contents.lua --- package.loaded"] = "ffi, jit.util and jit.profile; the host's modules",
        // These three fail the same way in the plain luajit command of this build.
        ["lib/contents.lua --- pre-5.2 math"] = "(the build's compatibility options)",
        ["lib/contents.lua --- pre-5.2 string"] = "(the build's compatibility options)",
        ["lib/contents.lua --- pre-5.2 table"] = "(the build's compatibility options)",
    };

    [Fact]
    public void LuaJITs_own_test_suite_passes_in_the_sandbox_but_for_the_features_removed_on_purpose()
    {
        // The suite is copied into the data folder because scripts may read there, while the
        // repository lies outside their folders.
        var suite = U.DataPath + "suite/";
        foreach (var file in Directory.GetFiles(SuiteFolder(), "*", SearchOption.AllDirectories))
        {
            var target = suite + Path.GetRelativePath(SuiteFolder(), file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Lets the suite's own require calls find its modules.
        _lua.LuaState!.FileReader.AddSearchPath(suite.TrimEnd('/'));
        // The suite seals the globals, so it runs from the hall's Main, after every global is set.
        Directory.CreateDirectory(U.DataPath + "lua/lua64/");
        // With $$ only doubled braces are filled in, so single ones stay Lua. The default output
        // is redirected to result.txt for the report and closed at the end, which flushes it
        // before C# reads it. The pcall keeps an error in the runner from stopping Main and
        // records it after 'end: '.
        File.WriteAllText(U.DataPath + "lua/lua64/Main.lua", $$"""
            function Main()
            io.output('{{suite}}result.txt')
            -- The runner's own platform probe dumps a function when ffi is missing; it gets an empty dump, while
            -- the tests themselves meet the sandbox's string.dump.
            local dump, getinfo = string.dump, debug.getinfo
            string.dump = function(...)
              local caller = getinfo(2, 'Sn')
              if caller.name == 'default_tags' and caller.source:sub(-8) == 'test.lua' then return '' end
              return dump(...)
            end
            local ok, err = pcall(assert(loadfile('{{suite}}test.lua')), '{{suite}}', '--quiet')
            io.write('\nend: ', tostring(err), '\n')
            io.output():close()
            end
            """);
        _lua.InitStart();
        var lines = File.ReadAllLines(suite + "result.txt");
        // A line opening with '[' reports a failure; the name starts two characters after ']',
        // past the space. For "[7] lib/contents.lua --- debug" the bracket is at index 2, and the
        // text from index 4 is the key looked up in RemovedOnPurpose.
        var failed = lines.Where(l => l.StartsWith('[')).Select(l => l[(l.IndexOf(']') + 2)..]).ToList();
        // Only failures missing from the list count; a listed test may fail or pass.
        var unexpected = failed.Where(f => !RemovedOnPurpose.ContainsKey(f)).ToList();
        // The message leaves out lines that start with a tab, to keep it short.
        Assert.True(unexpected.Count == 0, "failed in the sandbox:\n" + string.Join("\n", lines.Where(l => !l.StartsWith('\t'))));
        // A run that broke off early might list no failures at all, so the closing count of passed
        // tests must be there too.
        Assert.True(lines.Any(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d+ passed")), string.Join("\n", lines));
    }

    [Fact]
    public void Native_code_cannot_be_loaded_through_require_but_the_host_modules_stay()
    {
        // A copy of a real Lua native module beside the script, which the stock loaders would open.
        var modules = Path.Combine(_root, "data", "native");
        // The folder is under the data folder and is put first in package.cpath by the script, so
        // a loader that used cpath would find evil.so at once.
        Directory.CreateDirectory(modules);
        File.Copy(NativeModules.CJson, Path.Combine(modules, "evil.so"));
        var result = Run($$"""
            package.cpath = '{{modules}}/?.so;' .. package.cpath
            package.loaded.cjson = nil
            local ok, err = pcall(require, 'evil')
            result = table.concat({ tostring(ok), tostring(err):match("module 'evil' not found") or tostring(err),
              tostring(#package.loaders), require('cjson.safe').encode({ 1 }), tostring(require('lpeg') ~= nil),
              type(require('pb')) }, '|')
            """);
        // In order: require fails, with the standard 'not found' text cut out of its longer
        // message; two package.loaders remain where stock Lua 5.1 has four; and cjson.safe, lpeg
        // and pb still load, although the script cleared package.loaded.cjson first. Any other
        // error would appear here in full.
        Assert.Equal("false|module 'evil' not found|2|[1]|true|table", result);
    }

    [Fact]
    public void Environment_reads_only_harmless_names()
    {
        // Set in the test's own process, where the script host runs too, so a nil in the script
        // means the name was withheld and not that it was unset.
        Environment.SetEnvironmentVariable("SKEIN_SANDBOX_SECRET", "s3cret");
        Environment.SetEnvironmentVariable("TZ", "UTC");
        try
        {
            var result = Run("result = tostring(os.getenv('SKEIN_SANDBOX_SECRET')) .. '|' .. tostring(os.getenv('HOME')) .. '|' .. tostring(os.getenv('PATH')) .. '|' .. tostring(os.getenv('TZ'))");
            Assert.Equal("nil|nil|nil|UTC", result);
        }
        finally
        {
            // Setting null removes a variable, so later tests in this process do not see it.
            Environment.SetEnvironmentVariable("SKEIN_SANDBOX_SECRET", null);
            Environment.SetEnvironmentVariable("TZ", null);
        }
    }

    [Fact]
    public void A_script_reads_and_writes_its_own_files_in_the_data_cache_and_temporary_folders()
    {
        // roundTrip writes, reads, renames and removes one file, and its asserts stop the script
        // at the first step that fails. os.tmpname has already made its file, so that is removed
        // first and the write starts from nothing.
        var result = Run("""
            local function roundTrip(path)
              local f = assert(io.open(path, 'w'))
              f:write('saved ', path:sub(-5))
              f:close()
              local text = ''
              for line in io.lines(path) do text = text .. line end
              assert(os.rename(path, path .. '.bak'))
              assert(os.remove(path .. '.bak'))
              return text
            end
            local dir = Skeinwork.Util.DataPath
            local tmp = os.tmpname()
            os.remove(tmp)
            result = roundTrip(dir .. 'save1.txt') .. '|' .. roundTrip(tmp) .. '|' .. tostring(loadstring('return 1 + 1')())
            """);
        // path:sub(-5) of save1.txt is '1.txt', giving 'saved 1.txt'. The temporary name's last
        // five characters vary, so any five will do; the 2 comes from the loaded 'return 1 + 1'.
        Assert.Matches(@"^saved 1\.txt\|saved .{5}\|2$", result as string);
    }

    [Fact]
    public void A_link_inside_the_data_folder_that_points_outside_is_refused()
    {
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        // The data folder has to exist before a link can be made in it.
        Directory.CreateDirectory(U.DataPath);
        // By its text the path out/secret.txt is inside the data folder; only following the link
        // shows that it ends in _outside.
        Directory.CreateSymbolicLink(U.DataPath + "out", _outside);
        // If the open succeeded, err would hold the file handle, whose text does not contain the
        // rule, so the assertion would fail.
        var result = Run("local ok, err = pcall(io.open, Skeinwork.Util.DataPath .. 'out/secret.txt')\nresult = tostring(err)");
        Assert.Contains("is outside the application's folders", result as string);
    }
}
