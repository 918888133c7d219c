using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Skeinwork.Bridges;

namespace Skeinwork.Host.Tests.Bridges;

/// <summary>Lines written through the C library's syslog, read back where the system log takes them.</summary>
public sealed class SystemLogTests
{
    private const string DevLog = "/dev/log";

    [Fact]
    public void Debug_and_error_lines_reach_the_system_log_with_their_tag_and_priority()
    {
        var tag = "skeinwork-test-" + Environment.ProcessId;
        var words = "shake ended " + Guid.NewGuid().ToString("N")[..8];
        if (File.Exists(DevLog) && IsStale()) File.Delete(DevLog);
        if (File.Exists(DevLog))
        {
            // A running journal or syslog daemon holds the socket: ask the journal.
            AndroidLogger.LogError(tag, words);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            string found = "";
            while (!found.Contains(words) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(200);
                found = Journal(tag);
            }
            Assert.Contains(words, found);
            return;
        }
        // No log daemon on this machine: listen on its socket for the two datagrams.
        using var listener = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        // Another run of this test on the machine may hold the socket for a moment.
        for (var until = DateTime.UtcNow.AddSeconds(20); ; Thread.Sleep(100))
        {
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(DevLog));
                break;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && DateTime.UtcNow < until)
            {
            }
        }
        try
        {
            listener.ReceiveTimeout = 5000;
            AndroidLogger.LogDebug(tag, words);
            AndroidLogger.LogError(tag, "خطأ: " + words);
            var ours = new List<string>();
            var buffer = new byte[4096];
            while (ours.Count < 2)
            {
                var line = Encoding.UTF8.GetString(buffer, 0, listener.Receive(buffer));
                if (line.Contains(tag)) ours.Add(line);
            }
            var (debug, error) = (ours[0], ours[1]);
            // Priority: facility user (8) plus debug (7) or error (3); then the tag with the process id.
            Assert.StartsWith("<15>", debug);
            Assert.EndsWith($"{tag}[{Environment.ProcessId}]: {words}", debug);
            Assert.StartsWith("<11>", error);
            Assert.EndsWith($"{tag}[{Environment.ProcessId}]: خطأ: {words}", error);
        }
        finally
        {
            File.Delete(DevLog);
        }
    }

    /// <summary>A socket file left behind by a run that was killed: nobody receives on it.</summary>
    private static bool IsStale()
    {
        using var probe = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(DevLog));
            return false;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode == SocketError.ConnectionRefused;
        }
    }

    private static string Journal(string tag)
    {
        var psi = new ProcessStartInfo("journalctl", ["-t", tag, "-o", "cat", "--no-pager"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
