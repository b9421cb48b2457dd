/*
 * Requests the web view page for several type, key and value triples and checks status, media type
 * and a piece of the text, using one SQLite-backed server shared by all cases.
 */
using System.Net;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

public sealed class WebPagesTests(SqliteServer server) : IClassFixture<SqliteServer>
{
    /// <summary>
    /// Values 7 and 8 under the same type and key separate an existing event from a missing one.
    /// The NotFound rows must also return HTML with a Korean message, not an empty body.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, HttpStatusCode.OK, "새 동요가 올라왔어요.")]
    [InlineData(0, 1, 7, HttpStatusCode.OK, "눈사람을 만들어요")]
    [InlineData(0, 1, 8, HttpStatusCode.NotFound, "없는 이벤트")]
    [InlineData(3, 0, 4, HttpStatusCode.OK, "/Cubby/Resources/event/e4.png")]
    [InlineData(2, 0, 0, HttpStatusCode.OK, "이용약관")]
    [InlineData(1, 0, 0, HttpStatusCode.OK, "개인정보 처리방침")]
    [InlineData(5, 5, 5, HttpStatusCode.NotFound, "페이지가 없습니다")]
    public async Task WebView_ShowsTheKoreanPageOfTheTriple(int type, int key, int value, HttpStatusCode status, string text)
    {
        using var response = await server.Client.GetAsync($"/Cubby/web/view.php?type={type}&key={key}&value={value}&id=");

        Assert.Equal(status, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(text, await response.Content.ReadAsStringAsync());
    }
}
