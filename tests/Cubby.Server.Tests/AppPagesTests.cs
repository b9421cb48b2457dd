/*
 * Fetches an app's web page by package id from a test server on SQLite, shared by the cases
 * through the class fixture, and checks the status and a piece of the text. A page exists for apps
 * on the family list, apps only an event points to, and the app itself.
 */
using System.Net;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

public sealed class AppPagesTests(SqliteServer server) : IClassFixture<SqliteServer>
{
    [Theory]
    [InlineData("app.cubby.draw", HttpStatusCode.OK, "큐비 그림")]                  // on the family-app list
    [InlineData("app.cubby.draw", HttpStatusCode.OK, "/Cubby/more_app/m1.png")]
    [InlineData("app.cubby.letters", HttpStatusCode.OK, "큐비 글자")]
    [InlineData("app.cubby.other", HttpStatusCode.OK, "가족 앱")]                   // only an event points to it
    [InlineData("app.cubby.kids", HttpStatusCode.OK, "새 버전")]                      // the app itself, for an update
    [InlineData("app.cubby.unknown", HttpStatusCode.NotFound, "찾으시는 앱이 없습니다.")]
    public async Task AppPage_ExistsForEveryAppTheCatalogueListsOrPointsTo(string packageId, HttpStatusCode status, string text)
    {
        using var response = await server.Client.GetAsync("/Cubby/app/" + packageId);

        Assert.Equal(status, response.StatusCode);
        // The 404 is a readable HTML page too, not a bare status.
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(text, await response.Content.ReadAsStringAsync());
    }
}
