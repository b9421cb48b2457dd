/*
 * Sends a foreign Host header to pages that answer with absolute addresses and checks that these
 * are built from the server's own base address, with no trace of the header's value in the body.
 */
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

public sealed class PublicAddressTests(SqliteServer server) : IClassFixture<SqliteServer>
{
    [Theory]
    [InlineData("GET", "/Cubby/data/php/get_config_new.php")]
    [InlineData("GET", "/Cubby/data/php/get_game.php?category_second=42")]
    [InlineData("GET", "/Cubby/web/view.php?type=3&key=0&value=4")]
    [InlineData("GET", "/Cubby/web/view.php?type=0&key=1&value=7")]
    public async Task AbsoluteAddresses_ComeFromTheServer_NotFromTheHostHeader(string method, string path)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.Host = "evil.example:666";

        using var response = await server.Client.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();

        Assert.True(response.IsSuccessStatusCode, body);
        Assert.DoesNotContain("evil.example", body);
        // JSON may write a slash as \/, which is undone first so that scheme, host and port can be
        // found as plain text.
        Assert.Contains(server.Server.BaseAddress.GetLeftPart(UriPartial.Authority), body.Replace("\\/", "/", StringComparison.Ordinal));
    }
}
