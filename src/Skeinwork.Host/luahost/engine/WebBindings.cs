/*
 * Gives scripts a WebRequest class whose requests are made first and sent later, so headers,
 * timeout and handler can be set in between. Register maps script names to lambdas; Get and Post
 * pass the address through ScriptSandbox.NetworkAddress before the request is made. Sending with a
 * handler goes through the private Send, which hangs the script function on the request's
 * Completed and answers for releasing its handle, whether the request completes or the send
 * throws.
 */
using System.Numerics;
using Skeinwork.Engine.Audio;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tweening;
using Skeinwork.Engine.UI;
using Skeinwork.Engine.Web;
using Skeinwork.Lua;
using Skeinwork.Lua.Binding;
using static Skeinwork.Lua.Binding.HandlerBindings;

namespace Skeinwork.LuaHost.EngineApi;

/// <summary>What scripts see of web requests: get and post, with a completion handler run on the main thread.</summary>
public static class WebBindings
{
    public static void Register(LuaState lua)
    {
        // Only nil is replaced in Post: an empty contentType stays empty. The timeout converts
        // between seconds and a nullable TimeSpan: 2.5 is stored as 2.5 seconds and reads back as
        // 2.5, while 0 or -1 stores null and reads back as 0.
        lua.RegisterClass<WebRequest>("WebRequest")
            .Static("Get", (string url) => WebRequest.Get(ScriptSandbox.NetworkAddress(url, "WebRequest.Get")))
            .Static("Post", (string url, string body, string contentType) => WebRequest.Post(ScriptSandbox.NetworkAddress(url, "WebRequest.Post"), body ?? "", contentType ?? "application/json"))
            .Property("url", r => r.Url)
            .Property("method", r => r.Method)
            .Property("isDone", r => r.IsDone)
            .Property("progress", r => r.Progress)
            .Property("statusCode", r => r.StatusCode)
            .Property("error", r => r.Error)
            .Property("text", r => r.Text)
            .Property("bytes", r => r.Bytes)
            .Property("timeout", r => r.Timeout?.TotalSeconds ?? 0, (r, v) => r.Timeout = v > 0 ? TimeSpan.FromSeconds(v) : null)
            .Method("SetRequestHeader", (WebRequest r, string name, string value) => r.SetRequestHeader(name, value ?? ""))
            .Method("GetResponseHeader", (WebRequest r, string name) => r.GetResponseHeader(name))
            .Method("Send", (WebRequest r) => r.Send())
            // The function runs once, on the main thread, with the finished request; its handle goes with it.
            .Method("Send", (WebRequest r, LuaFunctionRef? done) => Send(r, done))
            .Method("Abort", (WebRequest r) => r.Abort())
            .Method("Dispose", (WebRequest r) => r.Dispose())
            .Describe("Get", "A GET request for url, not sent yet.")
            .Describe("Post", "A POST request for url with body as contentType (\"application/json\" when nil), not sent yet.")
            .Describe("Send", "Sends the request; done(request) runs once, on the main thread, when it has finished or failed.")
            .Describe("SetRequestHeader", "Sets a header of the request before it is sent (\"Token\", say).")
            .Describe("error", "Why the request failed (no answer, time-out, refused address), or nil.")
            .Describe("statusCode", "The answer's HTTP status, 0 without an answer.")
            .Describe("text", "The answer's body as UTF-8 text.")
            .Describe("timeout", "Seconds the request may take before it fails; 0 for the default.")
            .Describe("Abort", "Stops the request if it is still running.")
            .Describe("url", "The address asked.")
            .Describe("method", "The HTTP method: \"GET\" or \"POST\".")
            .Describe("isDone", "True once the request has finished or failed.")
            .Describe("progress", "How much of the answer has arrived, from 0 to 1 (1 once done).")
            .Describe("bytes", "The answer's body as bytes.")
            .Describe("GetResponseHeader", "The answer's header of that name, or nil.")
            .Describe("Dispose", "Aborts the request when it still runs and lets go of its answer.")
            .Register();
    }

    /// <summary>
    /// Takes over the handle in done, so the caller must not release it. With a null done,
    /// Completed is left as it was and the request is simply sent.
    /// </summary>
    private static WebRequest Send(WebRequest r, LuaFunctionRef? done)
    {
        if (done != null)
        {
            var call = Call<WebRequest>(done, "WebRequest completion");
            // Set before r.Send() so that a request finishing at once still finds its handler.
            r.Completed = req =>
            {
                try
                {
                    call(req);
                }
                finally
                {
                    // Runs even when the script function throws; after this the handle is gone, so
                    // call must not be used again.
                    done.Release();
                }
            };
        }
        try
        {
            return r.Send();
        }
        catch
        {
            // A send that throws is not expected to complete, so the handle is let go here instead
            // of in the handler.
            done?.Release();
            throw;
        }
    }
}
