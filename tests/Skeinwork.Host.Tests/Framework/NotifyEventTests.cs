using System.Runtime.CompilerServices;
using Skeinwork.Framework;

namespace Skeinwork.Host.Tests.Framework;

public class NotifyEventTests
{
    [Theory]
    [InlineData(false, false, "RES_UPDATE_ING [ null ] ")]
    [InlineData(true, true, "RES_UPDATE_ING [ table: 0x55 ] ")]
    [InlineData(true, false, "RES_UPDATE_ING [ null ] ")]
    public void ToString_shows_the_name_and_a_live_sender(bool hasSender, bool live, string expected)
    {
        var sender = hasSender ? new RecordingTable("table: 0x55") { IsLive = live } : null;
        Assert.Equal(expected, new NotifyEvent(NotiConst.RES_UPDATE_ING, sender).ToString());
    }

    [Fact]
    public void Type_starts_from_the_constructor_and_never_becomes_null()
    {
        var e = new NotifyEvent("a", (IScriptTableRef?)null) { Type = null! };
        Assert.Equal("", e.Type);
        Assert.Equal(" [ null ] ", e.ToString());
    }

    [Fact]
    public void A_reclaimed_record_releases_its_live_function_once()
    {
        var live = new RecordingFunction([], "live");
        var released = new RecordingFunction([], "released") { IsLive = false };
        MakeGarbage(live, released);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(1, live.Releases);
        Assert.Equal(0, released.Releases);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeGarbage(IScriptFunctionRef a, IScriptFunctionRef b)
    {
        _ = new NotifyEvent("x", null, a);
        _ = new NotifyEvent("y", null, b);
    }

    [Fact]
    public void Worker_records_carry_their_values()
    {
        var job = new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT };
        job.evParams.Add("a.zip");
        Assert.Single(job.evParams);
        var result = new NotiData(NotiConst.UPDATE_PROGRESS, "12KB/s");
        Assert.Equal(("UpdateProgress", "12KB/s"), (result.evName, result.evParam));
    }
}
