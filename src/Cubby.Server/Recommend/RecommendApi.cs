/*
 * Answers the app's requests for recommendations, banners and the weekly shelf through
 * CachedReplies. Each handler gives it a key and a function that builds the reply from the stores.
 * Those functions are static lambdas, which cannot capture, so the stores and the category reach
 * them as the state argument.
 */
using System.Globalization;
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Cubby.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.Recommend;

public static class RecommendApi
{
    public static IEndpointRouteBuilder MapRecommend(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/Cubby/data/php");
        // Resolved once while mapping, because the endpoint delegate is handed the catalogue store
        // but not the settings; this works because SettingsStore is registered as a singleton.
        var settings = app.ServiceProvider.GetRequiredService<SettingsStore>();
        group.MapPost("/get_recommend.php", CachedReplies.Endpoint(app, (context, replies, store) => GetRecommend(context.Request, store, replies)));
        group.MapGet("/get_main_recommend.php", CachedReplies.Endpoint(app, (_, replies, store) => GetMainBanners(store, replies)));
        group.MapGet("/get_sub_recommend.php", CachedReplies.Endpoint(app, (_, replies, store) => GetSubBanners(store, replies)));
        group.MapGet("/get_thisweekrecommend.php", CachedReplies.Endpoint(app, (_, replies, store) => GetWeekly(store, settings, replies)));
        return app;
    }

    private static async ValueTask<IResult> GetRecommend(HttpRequest request, CatalogueStore store, CachedReplies replies)
    {
        var form = await FormFields.ReadFormAsync(request);
        var categoryFirst = form.Int("category_first");
        // The category is part of the key, so categories 1 and 2 get separate replies; without it
        // one category's shelves could be served for the other.
        return await replies.GetAsync(("reply:recommend", categoryFirst), (store, categoryFirst), static async state =>
        {
            var (store, categoryFirst) = state;
            var rows = await store.GetRecommendAsync(categoryFirst);
            // Null rows give an empty object, while an empty list gives the full shape with empty
            // shelves.
            if (rows is null) return new EmptyJson();
            // Only the first today_select row is used; its type and option are added to a copy of
            // the video's JSON.
            var select = rows.FirstOrDefault(r => r.Shelf == "today_select");
            object todaySelect = select is null
                ? new EmptyJson()
                : select.Video.ToJson() with { Type = select.Type, Option = select.Option };
            return new RecommendJson(
                [.. rows.Where(r => r.Shelf == "best").Select(r => r.Video.ToJson())],
                todaySelect,
                [.. rows.Where(r => r.Shelf == "today").Select(r => r.Video.ToJson())]);
        });
    }

    private static ValueTask<IResult> GetMainBanners(CatalogueStore store, CachedReplies replies) =>
        replies.GetAsync("reply:main-banners", store, static async store => (await store.GetBannersAsync("main")).Select(b => b.ToMainJson()).ToArray());

    private static ValueTask<IResult> GetSubBanners(CatalogueStore store, CachedReplies replies) =>
        replies.GetAsync("reply:sub-banners", store, static async store => (await store.GetBannersAsync("sub")).Select(b => b.ToSubJson()).ToArray());

    /// <summary>The weekly shelf's texts are written by an import only, so the reply keeps with the catalogue.</summary>
    private static ValueTask<IResult> GetWeekly(CatalogueStore store, SettingsStore settings, CachedReplies replies) =>
        replies.GetAsync("reply:weekly", (store, settings), static async state =>
        {
            var (store, settings) = state;
            var values = await settings.GetManyAsync("weekly.");
            // A missing or non-integer freeday gives the empty object before the videos are
            // queried.
            if (!values.TryGetValue(SettingsStore.WeeklyFreeday, out var freedayText)
                || !int.TryParse(freedayText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var freeday))
            {
                return new EmptyJson();
            }
            // The setting holds one image per line. Empty lines are dropped, so "a\n\nb" gives two
            // images and a missing setting gives none.
            var images = values.GetValueOrDefault(SettingsStore.WeeklyImages, "")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var videos = await store.GetWeeklyVideosAsync();
            return new WeeklyJson(freeday, [.. videos.Select(v => v.ToJson())], images);
        });
}
