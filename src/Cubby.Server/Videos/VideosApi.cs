/*
 * Serves the video list of a category and the title search, both as JSON arrays made by the same
 * row conversion. The list goes through CachedReplies, which gets a key and a loader, while a
 * search asks the catalogue on each request.
 */
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.Videos;

public static class VideosApi
{
    /// <summary>Enough for any screenful of results; a one-letter word must not dump the catalogue.</summary>
    private const int SearchLimit = 200;

    public static IEndpointRouteBuilder MapVideos(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/Cubby/data/php");
        group.MapGet("/get_video.php", CachedReplies.Endpoint(app, (context, replies, store) => GetVideos(context.Request, store, replies)));
        group.MapPost("/get_search_info.php", Search);
        return app;
    }

    private static ValueTask<IResult> GetVideos(HttpRequest request, CatalogueStore store, CachedReplies replies)
    {
        var query = FormFields.Query(request);
        var (first, second, third) = (query.Int("category_first"), query.Int("category_second"), query.Int("category_third"));
        // The three numbers are part of the key, so categories 1, 2, 3 and 1, 2, 4 have separate
        // replies. The static lambda captures nothing: the store and the numbers reach it through
        // the state tuple.
        return replies.GetAsync(("reply:videos", first, second, third), (store, first, second, third), static async s =>
            (await s.store.GetVideosAsync(s.first, s.second, s.third)).Select(v => v.ToJson()).ToArray());
    }

    private static async Task<Ok<VideoJson[]>> Search(HttpRequest request, CatalogueStore store, CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        // Rows are answered in the order the store returns them.
        var rows = await store.SearchAsync(form.Text("word"), SearchLimit, cancellationToken);
        return TypedResults.Ok(rows.Select(v => v.ToJson()).ToArray());
    }
}
