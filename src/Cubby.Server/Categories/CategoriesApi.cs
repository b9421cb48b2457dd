using Cubby.Server.Catalogue;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.Categories;

public static class CategoriesApi
{
    public static IEndpointRouteBuilder MapCategories(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/Cubby/data/php");
        group.MapGet("/get_category.php", GetCategoryTree);
        group.MapGet("/get_free_info.php", GetFreeCategories);
        return app;
    }

    private static async Task<Ok<CategoryTreeJson>> GetCategoryTree(CatalogueStore store, CancellationToken cancellationToken)
    {
        var rows = await store.GetCategoriesAsync(cancellationToken);
        return TypedResults.Ok(new CategoryTreeJson(
            [.. rows.Where(r => r.Level == 1).Select(r => r.ToFirstJson())],
            [.. rows.Where(r => r.Level == 2).Select(r => r.ToJson())],
            [.. rows.Where(r => r.Level == 3).Select(r => r.ToJson())]));
    }

    private static async Task<Ok<FreeCategoryJson[]>> GetFreeCategories(CatalogueStore store, CancellationToken cancellationToken) =>
        TypedResults.Ok((await store.GetFreeCategoriesAsync(cancellationToken)).Select(f => f.ToJson()).ToArray());
}
