using Cubby.ContentKit.Manifest;
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Cubby.Server.Media;
using Cubby.Server.WebPages;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.MoreApps;

/// <summary>
/// The page the app opens for a family app ("받기" on the family-app list, or an event that points to an
/// app): "/Cubby/app/{package id}". Every app the catalogue lists or points to has one, with its icon, its
/// name and what the catalogue says about it, and so has the app itself (where an update sends the user); any
/// other id is answered 404.
/// </summary>
public static class AppPagesApi
{
    public const string PagePath = "/Cubby/app/";

    public const string ComingSoon = "Cubby 가족 앱이에요. 곧 내려받을 수 있게 준비하고 있어요.";

    /// <summary>The app's own package id: its page is where an update sends the user.</summary>
    public const string OwnPackageId = "app.cubby.kids";

    public const string OwnPageText = "Cubby의 새 버전을 받는 곳이에요. 새 버전이 나오면 여기에서 받을 수 있어요.";

    public static IEndpointRouteBuilder MapAppPages(this IEndpointRouteBuilder app)
    {
        app.MapGet(PagePath + "{packageId}", Page);
        return app;
    }

    private static async Task<ContentHttpResult> Page(string packageId, CatalogueStore store, PublicAddress address, CancellationToken cancellationToken)
    {
        if (packageId == OwnPackageId) return HtmlPage.Render("Cubby", HtmlPage.Card("Cubby", null, OwnPageText));
        var apps = await store.GetMoreAppsAsync(cancellationToken);
        var events = await store.GetEventsAsync(cancellationToken);
        var listed = apps.FirstOrDefault(a => a.Link == packageId);
        var told = events.FirstOrDefault(e => e.Kind == EventEntry.Market && e.Opt == packageId);
        if (listed == null && told == null)
            return HtmlPage.Render("패밀리 앱", HtmlPage.Card(null, null, "찾으시는 앱이 없습니다."), StatusCodes.Status404NotFound);

        var title = listed?.Title is { Length: > 0 } name ? name : told!.Title;
        var icon = listed?.Image is { Length: > 0 } image ? address.Value + MediaFolder.More.Address + image : null;
        var about = told?.Body is { Length: > 0 } body ? body + "\n\n" + ComingSoon : ComingSoon;
        return HtmlPage.Render(title, HtmlPage.Card(title, null, about, icon));
    }
}
