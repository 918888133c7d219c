using System.Runtime.CompilerServices;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;

namespace Skeinwork.Host.Tests.Framework;

public class NotifacitionCenterTests
{
    private static readonly NotifacitionCenter Centre = NotifacitionCenter.getInstance();

    // The centre is process-wide: every test works on names of its own.
    private static string Fresh([CallerMemberName] string name = "") => "test." + name + "." + Guid.NewGuid().ToString("N");

    [Fact]
    public void Same_function_twice_makes_two_registrations_and_a_handle_removes_only_its_own()
    {
        var key = Fresh();
        var journal = new List<string>();
        var f = new RecordingFunction(journal, "f");
        var h1 = Centre.registerObserver(key, null, f);
        var h2 = Centre.registerObserver(key, null, f);
        Assert.NotSame(h1, h2);

        Centre.postNotification(key, [1]);
        Assert.Equal(2, f.Calls.Count);

        Centre.removeObserver(key, h1);
        Centre.postNotification(key, [2]);
        Assert.Equal(3, f.Calls.Count);
        Assert.Equal(2, ((object?[])f.Calls[2][0]!)[0]);

        // Removing the same handle again, or a handle of another name, changes nothing.
        Centre.removeObserver(key, h1);
        Centre.removeObserver(Fresh(), h2);
        Assert.Equal(1, Centre.ObserverCount(key));

        Centre.removeObserver(key, h2);
        Assert.True(Centre.HasName(key));
        Centre.postNotification(key, [3]);
        Centre.postNotification(new NotifyEvent(key, (IScriptTableRef?)null));
        Assert.Equal(3, f.Calls.Count);
        Centre.removeObserver(key);
        Assert.False(Centre.HasName(key));
    }

    [Fact]
    public void Observers_run_in_registration_order_across_script_and_host_kinds()
    {
        var key = Fresh();
        var journal = new List<string>();
        Centre.registerObserver(key, null, new RecordingFunction(journal, "s1"));
        Centre.registerObserver(key, _ => journal.Add("h1"));
        Centre.registerObserver(key, null, new RecordingFunction(journal, "s2"));
        Centre.registerObserver(key, _ => journal.Add("h2"));

        Centre.postNotification(key, []);

        Assert.Equal(["s1", "h1", "s2", "h2"], journal);
        Centre.removeObserver(key);
    }

    [Fact]
    public void Script_observer_gets_table_then_array_or_the_array_alone_and_dead_handles_are_skipped()
    {
        var key = Fresh();
        var journal = new List<string>();
        var table = new RecordingTable("table: 0x1");
        var withTable = new RecordingFunction(journal, "withTable");
        var alone = new RecordingFunction(journal, "alone");
        var dead = new RecordingFunction(journal, "dead") { IsLive = false };
        Centre.registerObserver(key, table, withTable);
        Centre.registerObserver(key, null, alone);
        Centre.registerObserver(key, table, dead);
        object?[] args = [7, "x"];

        Centre.postNotification(key, args);

        var call = Assert.Single(withTable.Calls);
        Assert.Equal(2, call.Length);
        Assert.Same(table, call[0]);
        Assert.Same(args, call[1]);
        call = Assert.Single(alone.Calls);
        Assert.Same(args, Assert.Single(call));
        Assert.Empty(dead.Calls);

        // A released receiver table: the function is called with the array alone.
        table.IsLive = false;
        Centre.postNotification(key, args);
        Assert.Same(args, Assert.Single(withTable.Calls[1]));
        Centre.removeObserver(key);
    }

    [Fact]
    public void Host_observer_gets_a_copy_as_a_list_or_null_without_an_array()
    {
        var key = Fresh();
        var seen = new List<List<object?>?>();
        Centre.registerObserver(key, seen.Add);
        object?[] args = [1, null, "b"];

        Centre.postNotification(key, args);
        Centre.postNotification(key, null);
        Centre.postNotification(new NotifyEvent(key, (IScriptTableRef?)null));

        Assert.Equal(3, seen.Count);
        Assert.Equal(args, seen[0]!);
        Assert.Null(seen[1]);
        Assert.Empty(seen[2]!);
        Centre.removeObserver(key);
    }

    [Fact]
    public void Observer_failure_stops_the_post_silently_by_name_and_is_wrapped_for_an_event_record()
    {
        var key = Fresh();
        var journal = new List<string>();
        var lines = new List<string>();
        void OnLog(string text, string stack, LogLevel level) => lines.Add(text);
        Centre.registerObserver(key, _ => journal.Add("first"));
        Centre.registerObserver(key, _ => throw new FormatException("broken observer"));
        Centre.registerObserver(key, _ => journal.Add("after"));

        Log.MessageReceived += OnLog;
        try
        {
            Centre.postNotification(key, []);
            Assert.Equal(["first"], journal);
            Assert.DoesNotContain(lines, l => l.Contains("broken observer"));

            var ex = Assert.Throws<InvalidOperationException>(() => Centre.postNotification(new NotifyEvent(key, (IScriptTableRef?)null)));
            Assert.StartsWith("Error dispatching event" + key + ": broken observer ", ex.Message);
            Assert.IsType<FormatException>(ex.InnerException);
            Assert.Contains(ex.InnerException!.StackTrace!, ex.Message);
            Assert.Equal(["first", "first"], journal);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            Centre.removeObserver(key);
        }
    }

    [Fact]
    public void Changes_made_by_an_observer_during_a_post_apply_from_the_next_post()
    {
        var key = Fresh();
        var journal = new List<string>();
        EventListenerDelegate? second = null;
        Centre.registerObserver(key, _ =>
        {
            journal.Add("first");
            Centre.removeObserver(key, second);
            Centre.registerObserver(key, _ => journal.Add("late"));
        });
        second = Centre.registerObserver(key, _ => journal.Add("second"));

        Centre.postNotification(key, []);
        Assert.Equal(["first", "second"], journal);

        journal.Clear();
        Centre.postNotification(key, []);
        // The late observer added by this post waits for the next one.
        Assert.Equal(["first", "late"], journal);
        Assert.Equal(3, Centre.ObserverCount(key));
        Centre.removeObserver(key);
    }

    [Fact]
    public void Nested_post_from_an_observer_runs_at_once_on_the_same_thread()
    {
        var outer = Fresh();
        var inner = Fresh();
        var journal = new List<string>();
        Centre.registerObserver(inner, _ => journal.Add("inner"));
        Centre.registerObserver(outer, _ =>
        {
            journal.Add("outer-start");
            Centre.postNotification(inner, []);
            journal.Add("outer-end");
        });

        Centre.postNotification(outer, []);

        Assert.Equal(["outer-start", "inner", "outer-end"], journal);
        Centre.removeObserver(outer);
        Centre.removeObserver(inner);
    }

    [Fact]
    public void Registering_a_script_observer_logs_the_name_and_a_host_observer_logs_nothing()
    {
        var key = Fresh();
        var lines = new List<string>();
        void OnLog(string text, string stack, LogLevel level) { if (text.Contains(key)) lines.Add(text); }
        Log.MessageReceived += OnLog;
        try
        {
            Centre.registerObserver(key, null, new RecordingFunction([], "f"));
            Centre.registerObserver(key, _ => { });
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            Centre.removeObserver(key);
        }
        Assert.Equal(["NotifacitionCenter: 添加监视" + key], lines);
    }

    [Fact]
    public void Removing_all_observers_empties_the_table()
    {
        var a = Fresh();
        var b = Fresh();
        var calls = 0;
        Centre.registerObserver(a, _ => calls++);
        Centre.registerObserver(b, null, new RecordingFunction([], "f"));

        Centre.removeAllObservers();
        Centre.postNotification(a, []);

        Assert.Equal(0, calls);
        Assert.False(Centre.HasName(a));
        Assert.False(Centre.HasName(b));
    }

    [Fact]
    public void Posting_an_unknown_name_is_silent()
    {
        var other = Fresh();
        var calls = 0;
        Centre.registerObserver(other, _ => calls++);
        var unknown = Fresh();
        using var log = new Net.LogCapture();
        Centre.postNotification(unknown, [1]);
        Centre.postNotification(new NotifyEvent(unknown, (IScriptTableRef?)null));
        Centre.removeObserver(Fresh());
        Centre.removeObserver(Fresh(), _ => { });
        // Nothing is called, nothing is registered on the way, nothing is written to the log.
        Assert.Equal(0, calls);
        Assert.False(Centre.HasName(unknown));
        Assert.Equal(1, Centre.ObserverCount(other));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(unknown, StringComparison.Ordinal));
    }
}
