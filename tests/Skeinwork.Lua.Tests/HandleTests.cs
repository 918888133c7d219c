using System.Runtime.CompilerServices;

namespace Skeinwork.Lua.Tests;

public class HandleTests
{
    private static int RegistryRefs(LuaState s) =>
        Convert.ToInt32(s.DoString(@"
            local n = 0
            for k, v in pairs(debug.getregistry()) do
                if type(k) == 'number' and (type(v) == 'function' or type(v) == 'table') then n = n + 1 end
            end
            return n")[0]);

    [Fact]
    public void Released_handles_are_freed_only_by_the_main_thread_sweep()
    {
        using var s = new LuaState();
        s.DoString("function f() end; t = {}");
        int before = RegistryRefs(s);
        var handles = Enumerable.Range(0, 10).Select(_ => (LuaHandle)s.GetTable("t")!).ToList();
        Assert.Equal(before + 10, RegistryRefs(s));

        var worker = new Thread(() => { foreach (var h in handles) h.Release(); });
        worker.Start();
        worker.Join();
        Assert.All(handles, h => Assert.True(h.IsReleased));
        Assert.Equal(10, s.PendingReleaseCount);
        Assert.Equal(before + 10, RegistryRefs(s));

        Assert.Equal(10, s.FreeReleasedHandles());
        Assert.Equal(before, RegistryRefs(s));
        Assert.Equal(0, s.PendingReleaseCount);

        handles[0].Release();
        Assert.Equal(0, s.FreeReleasedHandles());
        Assert.Throws<ObjectDisposedException>(() => ((LuaTableRef)handles[0]).Set("x", 1));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropHandles(LuaState s, int n)
    {
        for (int i = 0; i < n; i++) _ = s.GetTable("t");
    }

    [Fact]
    public void Dropped_handles_are_queued_by_their_finalizer()
    {
        using var s = new LuaState();
        s.DoString("t = {}");
        int before = RegistryRefs(s);
        DropHandles(s, 5);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(5, s.PendingReleaseCount);
        s.Update(0.016f, 0.016f);
        Assert.Equal(before, RegistryRefs(s));
    }

    private sealed class Keeper
    {
        public Action? Kept;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UseAndDrop(LuaState s, Keeper k)
    {
        s.DoString("n = 0; Host.Keep(function() n = n + 1 end)");
        k.Kept!();
        Assert.Equal(2.0, s.GetGlobal("n"));
        k.Kept = null;
    }

    [Fact]
    public void Delegates_made_from_script_functions_release_their_handle_when_dropped()
    {
        using var s = new LuaState();
        s.RegisterCallback<Action>(f => () => f.Invoke());
        var keeper = new Keeper();
        s.RegisterStatic("Host").Static("Keep", (Action a) => { keeper.Kept = a; a(); }).Register();
        int live = s.LiveReferenceCount;
        UseAndDrop(s, keeper);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s.FreeReleasedHandles();
        Assert.Equal(live, s.LiveReferenceCount);
    }

    [Fact]
    public void Handles_compare_by_the_value_they_reference()
    {
        using var s = new LuaState();
        s.DoString("function f() end; function g() end");
        var a = s.DoString("return f")[0];
        var b = s.DoString("return f")[0];
        var c = s.DoString("return g")[0];
        Assert.Equal(a, b);
        Assert.Equal(a!.GetHashCode(), b!.GetHashCode());
        Assert.NotEqual(a, c);
        Assert.False(LuaHandle.IsNull((LuaHandle)a));
        Assert.True(LuaHandle.IsNull(null));
    }

    [Fact]
    public void Looked_up_handles_belong_to_the_caller_and_calls_by_name_reuse_one()
    {
        using var s = new LuaState();
        s.DoString("function f(x) return (x or 0) + 1 end");
        var mine = s.GetFunction("f")!;
        mine.Release();
        Assert.Equal(2.0, s.CallFunction("f", 1)![0]);
        int live = s.LiveReferenceCount;
        for (int i = 0; i < 5; i++) s.CallFunction("f", i);
        Assert.Equal(live, s.LiveReferenceCount);
        Assert.False(s.GetFunction("f")!.IsReleased);
    }
}
