/*
 * Answers the single web view address by matching three query numbers as one tuple and rendering
 * the page that fits. Notices and events are read from the catalogue on each request, while the
 * terms and the privacy policy come from LegalTexts. Every text is passed as plain text to
 * HtmlPage.Card, which encodes it, and the joined cards become the page body. An empty list still
 * gives a normal page with one explaining card; an unknown event or triple gives a similar page
 * with status 404.
 */
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Cubby.Server.Media;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Cubby.Server.WebPages;

/// <summary>
/// The pages the app's web view opens, addressed by the app's (type, key, value) triple:
/// "/Cubby/web/view.php?type=T&amp;key=K&amp;value=V" (an "id" of the user may be given and is not needed).
/// (0,0,0) notices, (0,1,n) event page n, (3,0,4) all events, (2,0,0) terms of use, (1,0,0) privacy policy.
/// </summary>
public static class WebPagesApi
{
    public const string ViewPath = "/Cubby/web/view.php";

    public static IEndpointRouteBuilder MapWebPages(this IEndpointRouteBuilder app)
    {
        app.MapGet(ViewPath, View);
        return app;
    }

    private static async Task<ContentHttpResult> View(HttpRequest request, CatalogueStore store, PublicAddress address, CancellationToken cancellationToken)
    {
        var query = FormFields.Query(request);
        var page = (query.Int("type"), query.Int("key"), query.Int("value"));
        // Event images get a full address, made of the public address, the event folder and the
        // image name.
        var eventFolder = address.Value + MediaFolder.Event.Address;
        switch (page)
        {
            case (0, 0, 0):
                var notices = await store.GetNoticesAsync(cancellationToken);
                return HtmlPage.Render("공지사항", notices.Count == 0
                    ? HtmlPage.Card(null, null, "아직 공지사항이 없습니다.")
                    : string.Concat(notices.Select(n => HtmlPage.Card(n.Title, n.Date, n.Body))));
            // The value is free here and picks the event, so (0, 1, 7) looks for event page 7.
            case (0, 1, var n):
                var events = await store.GetEventsAsync(cancellationToken);
                // Opt is text, so the number is written in invariant form and compared exactly: 7
                // matches "7" but not "07". If several events fit, the first in the store's order
                // wins.
                var found = events.FirstOrDefault(e => e.Kind == 2 && e.Opt == n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return found is null
                    ? HtmlPage.Render("이벤트", HtmlPage.Card(null, null, "끝난 이벤트이거나 없는 이벤트입니다."), StatusCodes.Status404NotFound)
                    : HtmlPage.Render("이벤트", EventCard(found, eventFolder));
            case (3, 0, 4):
                var all = await store.GetEventsAsync(cancellationToken);
                return HtmlPage.Render("이벤트", all.Count == 0
                    ? HtmlPage.Card(null, null, "지금 진행 중인 이벤트가 없습니다.")
                    : string.Concat(all.Select(e => EventCard(e, eventFolder))));
            case (2, 0, 0):
                return HtmlPage.Render("이용약관", string.Concat(LegalTexts.Terms.Select(s => HtmlPage.Card(s.Heading, null, s.Text))));
            case (1, 0, 0):
                return HtmlPage.Render("개인정보 처리방침", string.Concat(LegalTexts.Privacy.Select(s => HtmlPage.Card(s.Heading, null, s.Text))));
            default:
                return HtmlPage.Render("Cubby", HtmlPage.Card(null, null, "찾으시는 페이지가 없습니다."), StatusCodes.Status404NotFound);
        }
    }

    /// <summary>
    /// An event without a title gets the general word for event as its heading, since Card would
    /// leave out an empty one.
    /// </summary>
    private static string EventCard(EventRow e, string eventFolder) =>
        HtmlPage.Card(e.Title.Length > 0 ? e.Title : "이벤트", null, e.Body, eventFolder + e.Image);
}
