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
        group.MapPost("/get_recommend.php", GetRecommend);
        group.MapGet("/get_main_recommend.php", GetMainBanners);
        group.MapGet("/get_sub_recommend.php", GetSubBanners);
        group.MapGet("/get_thisweekrecommend.php", GetWeekly);
        return app;
    }

    private static async Task<Results<Ok<RecommendJson>, Ok<EmptyJson>>> GetRecommend(
        HttpRequest request, CatalogueStore store, CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        var rows = await store.GetRecommendAsync(form.Int("category_first"), cancellationToken);
        if (rows is null) return TypedResults.Ok(new EmptyJson());
        var select = rows.FirstOrDefault(r => r.Shelf == "today_select");
        object todaySelect = select is null
            ? new EmptyJson()
            : select.Video.ToJson() with { Type = select.Type, Option = select.Option };
        return TypedResults.Ok(new RecommendJson(
            [.. rows.Where(r => r.Shelf == "best").Select(r => r.Video.ToJson())],
            todaySelect,
            [.. rows.Where(r => r.Shelf == "today").Select(r => r.Video.ToJson())]));
    }

    private static async Task<Ok<MainBannerJson[]>> GetMainBanners(CatalogueStore store, CancellationToken cancellationToken) =>
        TypedResults.Ok((await store.GetBannersAsync("main", cancellationToken)).Select(b => b.ToMainJson()).ToArray());

    private static async Task<Ok<SubBannerJson[]>> GetSubBanners(CatalogueStore store, CancellationToken cancellationToken) =>
        TypedResults.Ok((await store.GetBannersAsync("sub", cancellationToken)).Select(b => b.ToSubJson()).ToArray());

    private static async Task<Results<Ok<WeeklyJson>, Ok<EmptyJson>>> GetWeekly(
        CatalogueStore store, SettingsStore settings, CancellationToken cancellationToken)
    {
        var values = await settings.GetManyAsync("weekly.", cancellationToken);
        if (!values.TryGetValue(SettingsStore.WeeklyFreeday, out var freedayText)
            || !int.TryParse(freedayText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var freeday))
        {
            return TypedResults.Ok(new EmptyJson());
        }
        var images = values.GetValueOrDefault(SettingsStore.WeeklyImages, "")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var videos = await store.GetWeeklyVideosAsync(cancellationToken);
        return TypedResults.Ok(new WeeklyJson(freeday, [.. videos.Select(v => v.ToJson())], images));
    }
}
