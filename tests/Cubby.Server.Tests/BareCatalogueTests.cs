/*
 * Runs a server whose catalogue has lost its optional sections and checks that each endpoint still
 * answers a well-formed empty value. BareServer edits the catalogue JSON in its override, and the
 * class fixture shares that server among the cases.
 */
using System.Text.Json.Nodes;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

/// <summary>A catalogue without the optional parts answers the empty shapes the app reads as "none".</summary>
public sealed class BareCatalogueTests(BareCatalogueTests.BareServer server) : IClassFixture<BareCatalogueTests.BareServer>
{
    public sealed class BareServer() : TestServer(StorageTarget.Sqlite())
    {
        protected override void ChangeCatalogue(JsonObject m)
        {
            // Absence comes in two forms: these sections are removed altogether, while the lists
            // below stay as empty arrays.
            foreach (var name in new[] { "weekly", "myBgInfo", "system" }) m.Remove(name);
            foreach (var name in new[] { "recommend", "main_banners", "sub_banners", "events", "notices", "more_apps", "games", "free_categories" })
                m[name] = new JsonArray();
        }
    }

    [Theory]
    [InlineData("GET", "/Cubby/data/php/get_thisweekrecommend.php", "{}")]
    [InlineData("POST", "/Cubby/data/php/get_recommend.php", "{}")]
    [InlineData("GET", "/Cubby/data/php/get_config_new.php", """{"eventInfo":[],"myBgInfo":{}}""")]
    [InlineData("GET", "/Cubby/data/php/get_main_recommend.php", "[]")]
    [InlineData("GET", "/Cubby/data/php/get_sub_recommend.php", "[]")]
    [InlineData("GET", "/Cubby/data/php/get_free_info.php", "[]")]
    [InlineData("GET", "/Cubby/data/php/get_more_app.php", "[]")]
    [InlineData("GET", "/Cubby/data/php/get_game.php?category_second=42", "[]")]
    [InlineData("POST", "/Cubby/data/php/get_system_v2.php", """{"pause":"","update":"","state":"SCREEN"}""")]
    public async Task OptionalParts_Absent_AnswerEmptyShapes(string method, string path, string expected)
    {
        using var response = method == "GET"
            ? await server.Client.GetAsync(path)
            : await server.PostAsync(path, ("category_first", "1"), ("os", "android"), ("version", "1.0"));

        var body = await response.Content.ReadAsStringAsync();
        // Parsing and rewriting both sides evens out whitespace and escapes; the order of members
        // still counts.
        Assert.Equal(JsonNode.Parse(expected)!.ToJsonString(), JsonNode.Parse(body)!.ToJsonString());
    }
}
