using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.WatchLogs;

public static class WatchLogsApi
{
    public static IEndpointRouteBuilder MapWatchLogs(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/Cubby/data/php");
        group.MapPost("/show_video.php", ShowVideo);
        group.MapPost("/finish_video.php", FinishVideo);
        return app;
    }

    /// <summary>Answers the new view number; "-1" for a video the catalogue does not hold.</summary>
    private static async Task<ContentHttpResult> ShowVideo(
        HttpRequest request, CatalogueStore catalogue, ViewLog views, CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        var id = form.Text("id");
        var categoryFirst = form.Int("category_first");
        var isStreaming = form.Flag("isStreaming");
        if (await catalogue.GetVideoAsync(id, cancellationToken) is null) return Replies.Text("-1");
        return Replies.Number(await views.StartAsync(id, categoryFirst, isStreaming, cancellationToken));
    }

    private static async Task<ContentHttpResult> FinishVideo(HttpRequest request, ViewLog views, CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        var seq = form.Int("seq");
        var duration = form.Int("duration");
        if (duration < 0) throw new BadFieldException("field \"duration\" must not be negative");
        return Replies.Text(await views.FinishAsync(seq, duration, cancellationToken) ? Replies.Ok : Replies.Fail);
    }
}
