/*
 * Serves the category listings as two GET routes. Each handler gives CachedReplies a fixed key and
 * a static delegate that builds the reply from the catalogue store, so the two routes need
 * distinct keys.
 */
using Cubby.Server.Catalogue;

namespace Cubby.Server.Categories;

public static class CategoriesApi
{
    public static IEndpointRouteBuilder MapCategories(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/Cubby/data/php");
        group.MapGet("/get_category.php", CachedReplies.Endpoint(app, (_, replies, store) => GetCategoryTree(store, replies)));
        group.MapGet("/get_free_info.php", CachedReplies.Endpoint(app, (_, replies, store) => GetFreeCategories(store, replies)));
        return app;
    }

    /// <summary>
    /// One read of the rows feeds all three lists, split by Level in the order the store returned
    /// them; a row outside levels 1 to 3 is dropped.
    /// </summary>
    private static ValueTask<IResult> GetCategoryTree(CatalogueStore store, CachedReplies replies) =>
        replies.GetAsync("reply:categories", store, static async store =>
        {
            var rows = await store.GetCategoriesAsync();
            return new CategoryTreeJson(
                [.. rows.Where(r => r.Level == 1).Select(r => r.ToFirstJson())],
                [.. rows.Where(r => r.Level == 2).Select(r => r.ToJson())],
                [.. rows.Where(r => r.Level == 3).Select(r => r.ToJson())]);
        });

    /// <summary>
    /// ToArray runs the projection inside the delegate, so the reply holds finished items and not a
    /// lazy query.
    /// </summary>
    private static ValueTask<IResult> GetFreeCategories(CatalogueStore store, CachedReplies replies) =>
        replies.GetAsync("reply:free", store, static async store => (await store.GetFreeCategoriesAsync()).Select(f => f.ToJson()).ToArray());
}
