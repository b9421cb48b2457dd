/*
 * Lists the games of a category and records each play. The list is cached per category; a recorded
 * play passes the form checks, the rate limit and the catalogue lookup, in that order, before
 * PlayLog writes it.
 */
using Cubby.Server.Accounts;
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Cubby.Server.Media;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.Games;

public static class GamesApi
{
    public static IEndpointRouteBuilder MapGames(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/Cubby/data/php");
        var address = app.ServiceProvider.GetRequiredService<PublicAddress>();
        group.MapGet("/get_game.php", CachedReplies.Endpoint(app, (context, replies, store) => GetGames(context.Request, store, address, replies)));
        group.MapPost("/set_game_log.php", SetGameLog);
        return app;
    }

    private static ValueTask<IResult> GetGames(HttpRequest request, CatalogueStore store, PublicAddress address, CachedReplies replies)
    {
        var categorySecond = FormFields.Query(request).Int("category_second");
        // The category is part of the key, so category_second=3 and category_second=4 keep
        // separate replies. The static delegate captures nothing and gets its inputs through the
        // state tuple.
        return replies.GetAsync(("reply:games", categorySecond), (store, address, categorySecond), static async state =>
        {
            var (store, address, categorySecond) = state;
            var folder = address.Value + MediaFolder.Game.Address;
            return (await store.GetGamesAsync(categorySecond)).Select(g => g.ToJson(folder)).ToArray();
        });
    }

    /// <summary>Answers the new play number; "-1" for a game the catalogue does not hold.</summary>
    private static async Task<ContentHttpResult> SetGameLog(
        HttpRequest request, CatalogueStore store, PlayLog log, Throttles throttles, CancellationToken cancellationToken)
    {
        var form = await FormFields.ReadFormAsync(request);
        var game = form.Int("game");
        var previous = form.Int("seq");
        // Counted after the fields parse, so a malformed report uses up no allowance, and before
        // any database work, so a flood of reports costs none.
        if (!await throttles.AllowReportAsync("play", AccountsApi.AddressOf(request), cancellationToken)) return WatchLogs.WatchLogsApi.TooMany();
        if (!await store.HasGameAsync(game, cancellationToken)) return Replies.Text("-1");
        // The client sends this number back as "seq" to link its next play: after an answer of 57,
        // seq=57 stores 57 as the previous play, while seq=-1 stores null and starts a new cycle.
        return Replies.Number(await log.AddAsync(game, previous, cancellationToken));
    }
}
