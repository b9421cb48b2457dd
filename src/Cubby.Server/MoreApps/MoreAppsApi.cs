using Cubby.Server.Catalogue;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.MoreApps;

public static class MoreAppsApi
{
    /// <summary>
    /// The family-app list: GET without fields (a POST without fields is answered alike), a JSON
    /// array of {"seq": int, "title": text, "image": text, "link": text} in display order.
    /// </summary>
    public static IEndpointRouteBuilder MapMoreApps(this IEndpointRouteBuilder app)
    {
        app.MapMethods("/Cubby/data/php/get_more_app.php", ["GET", "POST"], GetMoreApps);
        return app;
    }

    private static async Task<Ok<MoreAppJson[]>> GetMoreApps(CatalogueStore store, CancellationToken cancellationToken) =>
        TypedResults.Ok((await store.GetMoreAppsAsync(cancellationToken)).Select(a => a.ToJson()).ToArray());
}
