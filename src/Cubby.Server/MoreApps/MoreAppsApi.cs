using Cubby.Server.Catalogue;

namespace Cubby.Server.MoreApps;

public static class MoreAppsApi
{
    /// <summary>
    /// The family-app list: GET without fields (a POST without fields is answered alike), a JSON
    /// array of {"seq": int, "title": text, "image": text, "link": text} in display order.
    /// </summary>
    public static IEndpointRouteBuilder MapMoreApps(this IEndpointRouteBuilder app)
    {
        app.MapMethods("/Cubby/data/php/get_more_app.php", ["GET", "POST"], CachedReplies.Endpoint(app, (_, replies, store) => GetMoreApps(store, replies)));
        return app;
    }

    private static ValueTask<IResult> GetMoreApps(CatalogueStore store, CachedReplies replies) =>
        replies.GetAsync("reply:more", store, static async store => (await store.GetMoreAppsAsync()).Select(a => a.ToJson()).ToArray());
}
