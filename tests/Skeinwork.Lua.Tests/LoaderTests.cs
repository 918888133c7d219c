using System.Diagnostics;
using Skeinwork.Lua.Tests.Fixtures;

namespace Skeinwork.Lua.Tests;

public class LoaderTests
{
    private static byte[] Xor(byte[] b) => b.Select(x => (byte)(x ^ 0x5A)).ToArray();

    [Fact]
    public void Earlier_directory_shadows_later_and_lua_comes_before_luac()
    {
        using var f = new ScriptFolder();
        f.Write("hall", "Main.lua", "return 'hall plain'");
        f.Write("hall", "Main.luac", Xor("return 'hall encrypted'"u8.ToArray()));
        f.Write("game", "Main.lua", "return 'game'");
        f.Write("game", "Only.luac", Xor("return 'decrypted'"u8.ToArray()));
        var reader = new LuaFileReader { Decrypt = Xor };
        reader.AddSearchPath(f.Dir("hall"));
        reader.AddSearchPath(f.Dir("game"));
        using var s = new LuaState(reader);
        Assert.Equal("hall plain", s.DoFile("Main")[0]);
        Assert.Equal("decrypted", s.DoFile("Only")[0]);
        Assert.Equal("decrypted", s.Require("Only"));
        Assert.Equal(new[] { f.Dir("hall") + "/?.lua", f.Dir("hall") + "/?.luac", f.Dir("game") + "/?.lua", f.Dir("game") + "/?.luac" },
            reader.SearchPatterns);

        reader.RemoveSearchPath(f.Dir("hall"));
        Assert.Equal("game", s.DoFile("Main")[0]);
        reader.RemoveSearchPath(f.Dir("hall"));
        Assert.Single(reader.SearchDirectories);
    }

    [Fact]
    public void Require_maps_dots_to_folders_names_chunks_and_loads_once()
    {
        using var f = new ScriptFolder();
        f.Write("hall", "Logic/Net/Codec.lua", "loads = (loads or 0) + 1\nreturn { where = function() error('here') end }");
        var reader = new LuaFileReader();
        reader.AddSearchPath(f.Dir("hall"));
        using var s = new LuaState(reader);
        var r = s.DoString("local a = require 'Logic.Net.Codec'; local b = require 'Logic.Net.Codec'; return a == b, loads, pcall(a.where)");
        Assert.Equal(true, r[0]);
        Assert.Equal(1.0, r[1]);
        // Chunks are named as the file an editor opens, so a traceback line jumps to it.
        Assert.Equal("Logic/Net/Codec.lua:2: here", r[3]);
    }

    [Fact]
    public void Missing_files_fail_with_cannot_open()
    {
        var reader = new LuaFileReader();
        using var f = new ScriptFolder();
        reader.AddSearchPath(f.Dir("hall"));
        using var s = new LuaState(reader);
        var e = Assert.Throws<LuaScriptException>(() => s.DoFile("Main"));
        Assert.StartsWith("cannot open", e.Message);
        var r = s.DoString("return pcall(require, 'No.Such')");
        Assert.Equal(false, r[0]);
        Assert.Contains("No/Such", (string)r[1]!);
    }

    [Theory]
    [InlineData("relative/dir")]
    [InlineData("lua")]
    [InlineData("")]
    public void Relative_directories_are_refused(string dir)
    {
        var reader = new LuaFileReader();
        var e = Assert.Throws<ArgumentException>(() => reader.AddSearchPath(dir));
        Assert.EndsWith(" is not a full path", e.Message);
        Assert.Empty(reader.SearchDirectories);
    }

    [Fact]
    public void Precompiled_chunks_from_luajit_load_plain_and_encrypted()
    {
        using var f = new ScriptFolder();
        var src = f.Write("src", "m.lua", "local M = {} function M.add(a, b) return a + b end return M");
        var bc = Path.Combine(f.Root, "m.out");
        var p = Process.Start(new ProcessStartInfo("luajit", ["-b", src, bc]) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        var bytes = File.ReadAllBytes(bc);
        Assert.Equal(new byte[] { 0x1B, 0x4C, 0x4A }, bytes[..3]);
        f.Write("lua64", "Calc.luac", Xor(bytes));
        f.Write("lua64", "Raw.lua", bytes);
        var reader = new LuaFileReader { Decrypt = Xor };
        reader.AddSearchPath(f.Dir("lua64"));
        using var s = new LuaState(reader);
        Assert.Equal(true, s.DoString("return require('Calc').add(2, 3) == 5 and require('Raw').add(1, 1) == 2")[0]);
    }

    [Fact]
    public void Base_scripts_come_from_the_content_when_it_has_them()
    {
        using var f = new ScriptFolder();
        var hall = f.Dir("hall");
        f.Write("hall", "Skeinwork/Event.lua", "contentEvents = true\n" + System.Text.Encoding.UTF8.GetString(LuaState.ReadEmbedded("Event")));
        var reader = new LuaFileReader();
        reader.AddSearchPath(hall);
        using var s = new LuaState(reader);
        s.Start();
        Assert.Equal(true, s.GetGlobal("contentEvents"));
        // The others came from the embedded copies.
        Assert.NotNull(s.GetFunction("WaitForSeconds"));
        Assert.NotNull(s.GetTable("Vector3"));
        Assert.Throws<InvalidOperationException>(s.Start);
    }
}
