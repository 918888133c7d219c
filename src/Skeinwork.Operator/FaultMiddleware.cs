using Microsoft.AspNetCore.Http;

namespace Skeinwork.Operator;

/// <summary>Plays the fault switches on every request except the admin endpoint's.</summary>
internal static class FaultMiddleware
{
    public static async Task InvokeAsync(HttpContext ctx, RequestDelegate next, FaultSwitches switches)
    {
        var path = ctx.Request.Path.Value ?? "/";
        if (OperatorServer.IsAdminPath(path))
        {
            await next(ctx);
            return;
        }
        var f = switches.Current;
        if (f.DelayMs > 0 && (f.DelayPaths.Count == 0 || FaultState.Matches(f.DelayPaths, path)))
            await Task.Delay(f.DelayMs, ctx.RequestAborted);
        var nth = !OperatorServer.IsServicePath(path) && switches.CountFileRequest();
        if (nth || FaultState.Matches(f.FailPaths, path))
        {
            ctx.Response.StatusCode = f.FailStatus;
            ctx.Response.ContentType = "text/plain";
            await ctx.Response.WriteAsync("failed on purpose");
            return;
        }
        if (FaultState.Matches(f.HangPaths, path))
        {
            try
            {
                await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        if (FaultState.Matches(f.HtmlPaths, path))
        {
            ctx.Response.StatusCode = StatusCodes.Status200OK;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            await ctx.Response.WriteAsync("<!DOCTYPE html><html><head><title>Sign in</title></head><body><p>Sign in to use this network.</p></body></html>\n");
            return;
        }
        bool truncate = FaultState.Matches(f.TruncatePaths, path);
        bool wrong = FaultState.Matches(f.WrongBytesPaths, path);
        if (!truncate && !wrong)
        {
            await next(ctx);
            return;
        }
        // Announce the whole length and send half, or send it all with every byte changed.
        var original = ctx.Response.Body;
        using var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        try
        {
            await next(ctx);
        }
        finally
        {
            ctx.Response.Body = original;
        }
        var bytes = buffer.ToArray();
        ctx.Response.ContentLength = bytes.Length;
        if (wrong)
        {
            for (int i = 0; i < bytes.Length; i++) bytes[i] ^= 0x5A;
            await original.WriteAsync(bytes, ctx.RequestAborted);
            return;
        }
        await original.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), ctx.RequestAborted);
        await original.FlushAsync(ctx.RequestAborted);
        // Ending short of the announced length makes the server close the connection after what was sent.
    }
}
