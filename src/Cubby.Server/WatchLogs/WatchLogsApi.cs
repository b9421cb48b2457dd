using Cubby.Server.Accounts;
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.WatchLogs;

public static class WatchLogsApi
{
    /// <summary>Longer than any id a catalogue gives a video.</summary>
    public const int MaxIdLength = 64;

    /// <summary>A view is never longer than a day; more would only skew the report.</summary>
    public const int MaxDurationSeconds = 24 * 60 * 60;

    public static IEndpointRouteBuilder MapWatchLogs(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/Cubby/data/php");
        group.MapPost("/show_video.php", ShowVideo);
        group.MapPost("/finish_video.php", FinishVideo);
        return app;
    }

    internal static ContentHttpResult TooMany() =>
        TypedResults.Text("too many reports, try again later", "text/plain; charset=utf-8", statusCode: StatusCodes.Status429TooManyRequests);

    /// <summary>Answers the new view number; "-1" for a video the catalogue does not hold.</summary>
    private static async Task<ContentHttpResult> ShowVideo(
        HttpRequest request, CatalogueStore catalogue, ViewLog views, Throttles throttles, CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        var id = form.Text("id", MaxIdLength);
        form.Int("category_first");
        var isStreaming = form.Flag("isStreaming");
        if (!await throttles.AllowReportAsync("view", AccountsApi.AddressOf(request), cancellationToken)) return TooMany();
        if (await catalogue.GetVideoAsync(id, cancellationToken) is not { } video) return Replies.Text("-1");
        // The video's own category, whatever was sent: the report counts what the catalogue holds.
        return Replies.Number(await views.StartAsync(id, video.CategoryFirst, isStreaming, cancellationToken));
    }

    private static async Task<ContentHttpResult> FinishVideo(
        HttpRequest request, ViewLog views, Throttles throttles, CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        var seq = form.Int("seq");
        var duration = form.Int("duration");
        if (duration is < 0 or > MaxDurationSeconds) throw new BadFieldException($"field \"duration\" must be 0 to {MaxDurationSeconds}");
        if (!await throttles.AllowReportAsync("view", AccountsApi.AddressOf(request), cancellationToken)) return TooMany();
        return Replies.Text(await views.FinishAsync(seq, duration, cancellationToken) ? Replies.Ok : Replies.Fail);
    }
}
