/*
 * Runs snippets of Lua as a downloaded hall's Main.lua through a real TavroLuaManager and checks
 * what each one gets back. The constructor points the application's data, content and cache
 * folders at a fresh directory, builds a world and adds the manager to it. Each test then hands
 * Lua source to Run, which writes it to disk, starts the manager and returns the Lua global named
 * result. Those folder settings are static, so they are saved before the constructor changes them
 * and put back by Dispose.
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
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory gets its own folder
    /// and none sees another's script.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-sandbox-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only a name at this point. The link test creates the folder, which is why Dispose checks
    /// that it exists.
    /// </summary>
    private readonly string _outside = Path.Combine(OutsideParent(), "skein-outside-" + Guid.NewGuid().ToString("N"));

    /// <summary>A writable folder outside every folder scripts may use, the temporary folder included (a checkout may live there).</summary>
    private static string OutsideParent()
    {
        // Both sides of the comparison below end in exactly one slash, so whole folder names are
        // compared: with a temporary folder of /tmp/, the candidate /tmp/work is rejected but
        // /tmpfiles is not.
        var temp = Path.GetFullPath(Path.GetTempPath());
        // The first candidate that qualifies wins. GetDirectoryName gives null when the working
        // directory is a root, and the null check skips it.
        foreach (var candidate in new[] { Path.GetDirectoryName(Environment.CurrentDirectory), "/var/tmp", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) })
            if (!string.IsNullOrEmpty(candidate) && Directory.Exists(candidate)
                && !(Path.GetFullPath(candidate) + "/").StartsWith(temp.TrimEnd('/') + "/", StringComparison.Ordinal))
                return candidate;
        throw new InvalidOperationException("no writable folder outside the temporary folder");
    }
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the settings from before
    /// the test redirects them.
    /// </summary>
    private readonly string _savedData = Application.DataFolder, _savedContent = Application.ContentFolder, _savedCache = Application.CacheFolder;
    private readonly World _world;
    private readonly TavroLuaManager _lua;

    public ScriptSandboxTests()
    {
        Directory.CreateDirectory(_root);
        Application.DataFolder = Path.Combine(_root, "data");
        Application.ContentFolder = Path.Combine(_root, "content");
        Application.CacheFolder = Path.Combine(_root, "cache");
        AppFacade.ResetForTests();
        AppConst.PlatformIntPtrSize = 64;
        _world = new World();
        _world.MakeCurrent();
        _ = new SceneObject(_world, "GameManager");
        _lua = AppFacade.Instance.AddManager<TavroLuaManager>(ManagerName.Lua);
    }

    public void Dispose()
    {
        // The world is shut down while the folders still point at the test's own directory; only
        // then are they restored and the directory deleted.
        _world.Shutdown();
        Application.DataFolder = _savedData;
        Application.ContentFolder = _savedContent;
        Application.CacheFolder = _savedCache;
        Directory.Delete(_root, true);
        if (Directory.Exists(_outside)) Directory.Delete(_outside, true);
    }

    /// <summary>
    /// The snippet runs as the body of Main.lua and must leave its answer in a global called
    /// result, because the second chunk cannot see its locals. A result that was not set comes back
    /// as null.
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
    /// Each row is a Lua expression, since it is placed after "return", and a fragment of the error
    /// it must raise. The forty "../" steps climb to the root from any folder up to forty levels
    /// deep. The compiled chunk starts with byte 27, which Lua receives as the escape \27. The
    /// debug row expects Lua's own message for calling a nil field, as that function is simply
    /// absent.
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
        // Success is reported as 'escaped', which contains none of the messages. A function that
        // returned nil and a message without raising would count as success too, so the loadstring
        // row wraps its call in assert.
        var result = Run($"local ok, err = pcall(function() return {attempt} end)\nresult = ok and 'escaped' or tostring(err)");
        Assert.Contains(message, result as string);
    }

    [Fact]
    public void Native_code_cannot_be_loaded_through_require_but_the_host_modules_stay()
    {
        // A copy of a real Lua native module beside the script, which the stock loaders would open.
        var modules = Path.Combine(_root, "data", "native");
        Directory.CreateDirectory(modules);
        File.Copy(NativeModules.CJson, Path.Combine(modules, "evil.so"));
        // With two dollar signs only doubled braces interpolate, leaving single ones for Lua
        // tables. The error is cut down to its first phrase, or kept whole if that phrase is
        // missing, so a failure shows the real text.
        var result = Run($$"""
            package.cpath = '{{modules}}/?.so;' .. package.cpath
            package.loaded.cjson = nil
            local ok, err = pcall(require, 'evil')
            result = table.concat({ tostring(ok), tostring(err):match("module 'evil' not found") or tostring(err),
              tostring(#package.loaders), require('cjson.safe').encode({ 1 }), tostring(require('lpeg') ~= nil),
              type(require('pb')) }, '|')
            """);
        // In order: the load failed, the reason, the number of loaders left (stock Lua 5.1 has
        // four), then proof that cjson, lpeg and pb still load.
        Assert.Equal("false|module 'evil' not found|2|[1]|true|table", result);
    }

    [Fact]
    public void Environment_reads_only_harmless_names()
    {
        // The variable has to exist, or nil would only show that it was unset.
        Environment.SetEnvironmentVariable("SKEIN_SANDBOX_SECRET", "s3cret");
        Environment.SetEnvironmentVariable("TZ", "UTC");
        try
        {
            // tostring is needed because Lua raises an error when nil is concatenated.
            var result = Run("result = tostring(os.getenv('SKEIN_SANDBOX_SECRET')) .. '|' .. tostring(os.getenv('HOME')) .. '|' .. tostring(os.getenv('PATH')) .. '|' .. tostring(os.getenv('TZ'))");
            Assert.Equal("nil|nil|nil|UTC", result);
        }
        finally
        {
            // Setting null deletes a variable. The environment belongs to the whole process, so
            // later tests would otherwise see it.
            Environment.SetEnvironmentVariable("SKEIN_SANDBOX_SECRET", null);
            Environment.SetEnvironmentVariable("TZ", null);
        }
    }

    [Fact]
    public void A_script_reads_and_writes_its_own_files_in_the_data_cache_and_temporary_folders()
    {
        // The io and os functions report failure by returning nil and a message, so assert turns
        // any refusal into an error. The name from tmpname is removed first so that the round trip
        // creates the file itself.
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
        // The last five characters of save1.txt are "1.txt", giving "saved 1.txt". The temporary
        // name varies, so any five characters are accepted there.
        Assert.Matches(@"^saved 1\.txt\|saved .{5}\|2$", result as string);
    }

    [Fact]
    public void A_link_inside_the_data_folder_that_points_outside_is_refused()
    {
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        // The link needs an existing parent, and Run creates the data folder only later.
        Directory.CreateDirectory(U.DataPath);
        Directory.CreateSymbolicLink(U.DataPath + "out", _outside);
        // The path as written lies inside the data folder and the file behind it exists, so only
        // following the link can tell that it leads outside.
        var result = Run("local ok, err = pcall(io.open, Skeinwork.Util.DataPath .. 'out/secret.txt')\nresult = tostring(err)");
        Assert.Contains("is outside the application's folders", result as string);
    }
}
