using System.Collections;
using System.Net;
using System.Net.NetworkInformation;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Tasks;
using Skeinwork.Framework;

namespace Skeinwork.Net;

/// <summary>
/// Measures the round trip to one IPv4 address with ICMP echoes, over and over while the scripts want it, and hands
/// each time in milliseconds to a function. A probe that is not answered in time is given up and the next one starts.
/// </summary>
public class NetworkPing : Singleton<NetworkPing>
{
    public const float CheckInterval = 0.1f;

    public string mPingIP = ServiceSettings.PingAddress;
    public int mPingValue = 30;
    public int mPingWaitTime = 20;
    public int mPingDelayTime = 5;

    /// <summary>Called with each measurement.</summary>
    public Action<int>? mPingFinish;

    /// <summary>Lets go of the function's script handle.</summary>
    public Action? mPingFinishRelease;

    public TaskHandle? mCoroutine;

    public void SetPingFunction(Action<int>? func, Action? release = null)
    {
        mPingFinishRelease?.Invoke();
        mPingFinish = func;
        mPingFinishRelease = release;
    }

    public void SendPing() => mCoroutine = StartTask(PingLoop());

    public void StopPing()
    {
        Log.Info("StopPing");
        if (mCoroutine != null) StopTask(mCoroutine);
        mCoroutine = null;
        mPingFinishRelease?.Invoke();
        mPingFinishRelease = null;
        mPingFinish = null;
    }

    private IEnumerator PingLoop()
    {
        var ping = new Ping();
        var echo = Start(ping, mPingIP, mPingWaitTime);
        int checks = 0;
        while (!echo.IsCompleted)
        {
            yield return new WaitForSeconds(CheckInterval);
            checks++;
            if (checks > mPingWaitTime)
            {
                Discard(ping, echo);
                Log.Info("Ping Error");
                Restart();
                yield break;
            }
        }
        var reply = echo.IsCompletedSuccessfully ? echo.Result : null;
        Discard(ping, echo);
        if (reply is not { Status: IPStatus.Success })
        {
            // An echo that came back without an answer (unreachable, refused, no rights) is a lost probe too.
            Log.Info("Ping Error");
            if (echo.Exception?.GetBaseException() is { } e) Log.Warning("ping " + mPingIP + ": " + e.Message);
            else if (reply != null) Log.Warning("ping " + mPingIP + ": " + reply.Status);
            yield return new WaitForSeconds(CheckInterval * (mPingWaitTime + 1 - checks));
            Restart();
            yield break;
        }
        mPingValue = (int)Math.Min(int.MaxValue, reply.RoundtripTime);
        try
        {
            mPingFinish?.Invoke(mPingValue);
        }
        catch (Exception e)
        {
            Skeinwork.Lua.Binding.ScriptHandlers.Uncaught("NetworkPing: the script function", e);
        }
        yield return new WaitForSeconds(mPingDelayTime);
        Restart();
    }

    private void Restart()
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        mCoroutine = StartTask(PingLoop());
    }

    private static Task<PingReply> Start(Ping ping, string address, int waitChecks)
    {
        if (!IPAddress.TryParse(address ?? "", out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            return Task.FromException<PingReply>(new ArgumentException("not an IPv4 address: " + address));
        // The echo itself may wait a little longer than the checks, so that the checks decide when it is lost.
        int timeout = Math.Max(100, (int)((waitChecks + 2) * CheckInterval * 1000));
        try
        {
            return ping.SendPingAsync(ip, timeout);
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or ArgumentException)
        {
            return Task.FromException<PingReply>(e);
        }
    }

    private static void Discard(Ping ping, Task<PingReply> echo)
    {
        // A late answer of a given-up echo goes nowhere; its failure is observed so that it is not reported later.
        echo.ContinueWith(t => { _ = t.Exception; ping.Dispose(); }, TaskScheduler.Default);
    }
}
