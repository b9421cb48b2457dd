using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Cubby.Server.Hosting;

/// <summary>
/// Every failure answers one plain line. A refused request leaves at most one short log line,
/// rate-limited per address, and so does a client that goes away in the middle of an answer;
/// only a fault of the server itself logs its stack trace.
/// </summary>
public static class ErrorReplies
{
    private const int MaxLoggedPath = 80;

    public static IApplicationBuilder UseErrorReplies(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (BadFieldException e) when (!context.Response.HasStarted)
        {
            LogRefusal(context, StatusCodes.Status400BadRequest, e.Message);
            await WriteAsync(context, StatusCodes.Status400BadRequest, e.Message);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // Kestrel logs these itself; its line reaches the log through KestrelLogDigest.
            await WriteAsync(context, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body too large" : "bad request");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e) when (ClientWentAway(context, e))
        {
            // A player that seeks or a download that is stopped closes its connection: ordinary, and nobody is left to answer.
            LogClientGone(context, e);
            context.Abort();
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            if (context.RequestServices.GetRequiredService<RefusalLog>().ShouldLog("fault " + AddressOf(context)))
            {
                Logger(context).LogError(e, "request {Method} {Path} failed", context.Request.Method, LoggedPath(context));
            }
            await WriteAsync(context, StatusCodes.Status500InternalServerError, "server error");
        }
    });

    /// <summary>The connection broke under the answer (reset, closed, aborted): the client's doing, not a fault.</summary>
    private static bool ClientWentAway(HttpContext context, Exception e) =>
        e is ConnectionResetException or ConnectionAbortedException
        || (e is IOException && (context.Response.HasStarted || context.RequestAborted.IsCancellationRequested));

    private static void LogClientGone(HttpContext context, Exception e)
    {
        var address = AddressOf(context);
        if (!context.RequestServices.GetRequiredService<RefusalLog>().ShouldLog("gone " + address)) return;
        var reason = e.Message.Length > 60 ? e.Message[..60] : e.Message;
        Logger(context).LogInformation("client {Address} left during {Method} {Path} ({Reason})", address, context.Request.Method, LoggedPath(context), reason);
    }

    /// <summary>
    /// Connections without a remote address all share the key "unknown", and so one log allowance.
    /// </summary>
    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static void LogRefusal(HttpContext context, int status, string reason)
    {
        var address = AddressOf(context);
        if (!context.RequestServices.GetRequiredService<RefusalLog>().ShouldLog(address)) return;
        // The reason is cut to 100 characters because it can come from an exception message of any
        // length.
        Logger(context).LogWarning("refused {Method} {Path} from {Address} with {Status}: {Reason} (further refusals of this address for {Seconds} s are not logged)",
            context.Request.Method, LoggedPath(context), address, status, reason.Length > 100 ? reason[..100] : reason, RefusalLog.PerAddress.TotalSeconds);
    }

    private static ILogger Logger(HttpContext context) =>
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Cubby.Server.Errors");

    /// <summary>The path only (a query may hold a key), cut short and without control characters.</summary>
    private static string LoggedPath(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (path.Length > MaxLoggedPath) path = path[..MaxLoggedPath] + "…";
        // A path may decode to line breaks, which could fake extra log lines: a path of "/a", a
        // newline and "b" is logged as "/a?b".
        return string.Concat(path.Select(c => char.IsControl(c) ? '?' : c));
    }

    private static Task WriteAsync(HttpContext context, int status, string line)
    {
        // Drops headers and status set before the exception, so they do not leak into the error
        // reply. Clear throws once the response has started, hence the callers' filters.
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(line);
    }
}
