/*
 * Checks the catalogue's JSON endpoints over HTTP: categories, videos, search, recommendations,
 * banners, configuration, version check, games and family apps. The tests sit in an abstract
 * class, which xUnit does not run itself; two sealed subclasses run them against SQLite and
 * PostgreSQL, so both databases must give the same answers. Expected ids and their order come from
 * the sample data the server starts with. Shared helpers compare a reply's members and value
 * kinds, because clients depend on exact names and on whether a number is sent as a number or as
 * text.
 */
using System.Net;
using System.Text.Json;
using Cubby.Server.Tests.Fixtures;
using static Cubby.Server.Tests.Fixtures.Shapes;

namespace Cubby.Server.Tests;

/// <summary>
/// A test added here runs once per database. Use the Skippable attributes, which let a test end as
/// skipped at run time instead of failed.
/// </summary>
public abstract class CatalogueEndpointsTests(TestServer server) : ServerTests(server)
{
    [SkippableFact]
    public async Task GetCategory_ReturnsTheTreeWithExactMembers()
    {
        var tree = await Host.GetJsonAsync("/Cubby/data/php/get_category.php");

        var first = tree.GetProperty("first").EnumerateArray().ToList();
        Assert.Equal(4, first.Count);
        for (var i = 0; i < first.Count; i++)
        {
            Exactly(first[i], ("seq", Int), ("name", Text));
            // Top categories come in order with seq 1 to 4, with no gaps.
            Assert.Equal(i + 1, first[i].GetProperty("seq").GetInt32());
        }
        var category = new[] { ("seq", Int), ("category_parent", Int), ("name", Text), ("no", Int), ("time", Text) };
        var second = tree.GetProperty("second").EnumerateArray().ToList();
        foreach (var c in second.Concat(tree.GetProperty("third").EnumerateArray())) Exactly(c, category);
        foreach (var f in first)
        {
            // Each top category needs a child with no 1, so that a first entry exists whichever
            // one is opened.
            Assert.Contains(second, s => s.GetProperty("category_parent").GetInt32() == f.GetProperty("seq").GetInt32() && s.GetProperty("no").GetInt32() == 1);
        }
        Assert.Equal([121, 122], tree.GetProperty("third").EnumerateArray().Select(t => t.GetProperty("seq").GetInt32()));
    }

    /// <summary>
    /// A third category of -1 means no narrowing. Order follows the videos' place in the category
    /// and not their id, hence 102 before 101. A second category under the wrong first one, or
    /// unknown numbers, gives an empty list and not an error.
    /// </summary>
    [SkippableTheory]
    [InlineData(1, 12, -1, new[] { "102", "101", "103" })]
    [InlineData(1, 12, 121, new[] { "102", "101" })]
    [InlineData(1, 12, 122, new[] { "103" })]
    [InlineData(2, 22, -1, new[] { "201", "202" })]
    [InlineData(1, 22, -1, new string[0])]
    [InlineData(9, 99, -1, new string[0])]
    public async Task GetVideo_ListsTheCategoryByNo(int first, int second, int third, string[] expected)
    {
        var videos = await Host.GetJsonAsync($"/Cubby/data/php/get_video.php?category_first={first}&category_second={second}&category_third={third}");

        Assert.Equal(expected, Ids(videos));
        foreach (var v in videos.EnumerateArray()) Video(v);
    }

    [SkippableFact]
    public async Task GetVideo_WritesTitlesAsPlainUtf8()
    {
        // Cached replies are written by a writer of their own: it must escape as the framework does.
        var body = await Host.Client.GetStringAsync("/Cubby/data/php/get_video.php?category_first=1&category_second=12&category_third=-1");
        var title = JsonDocument.Parse(body).RootElement[0].GetProperty("title").GetString()!;
        // Guards the next check: a title of plain ASCII would look the same escaped or not.
        Assert.True(title.Any(c => c >= '\uAC00'), "the sample's titles are Korean");
        Assert.Contains("\"title\":\"" + title + "\"", body);
    }

    /// <summary>
    /// A missing parameter, one that is not a number, and no query at all. The reply is a single
    /// line that mentions a category parameter, so the caller can see what was wrong.
    /// </summary>
    [SkippableTheory]
    [InlineData("?category_first=1&category_second=12")]
    [InlineData("?category_first=1&category_second=twelve&category_third=-1")]
    [InlineData("")]
    public async Task GetVideo_MissingOrMalformedQuery_Is400WithOneLine(string query)
    {
        using var response = await Host.Client.GetAsync("/Cubby/data/php/get_video.php" + query);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain('\n', body);
        Assert.Contains("category_", body);
    }

    /// <summary>
    /// Letter case, full-width letters and spacing make no difference. A word of initial consonants
    /// matches the syllables they start, but ㄱ does not stand for ㄲ. The characters % and _ are
    /// searched as themselves: taken as SQL wildcards they would return far more than 202. A blank
    /// word finds nothing instead of everything.
    /// </summary>
    [SkippableTheory]
    [InlineData("기차", new[] { "102", "101", "103" })]
    [InlineData("꼬마기차", new[] { "102", "101" })]
    [InlineData("꼬마  기차 출발", new[] { "101" })]
    [InlineData("HAPPY song", new[] { "301" })]
    [InlineData("ｈａｐｐｙ", new[] { "301" })]
    [InlineData("ㄲㅁㄱㅊ", new[] { "102", "101" })]
    [InlineData("ㄱㅁㄱㅊ", new string[0])]
    [InlineData("100%", new[] { "202" })]
    [InlineData("%", new[] { "202" })]
    [InlineData("_", new[] { "202" })]
    [InlineData("없는 말", new string[0])]
    [InlineData("   ", new string[0])]
    public async Task GetSearchInfo_MatchesTitlesFolded(string word, string[] expected)
    {
        var videos = await Host.PostJsonAsync("/Cubby/data/php/get_search_info.php", ("word", word));

        Assert.Equal(expected, Ids(videos));
        foreach (var v in videos.EnumerateArray()) Video(v);
    }

    [SkippableFact]
    public async Task GetSearchInfo_DecomposedHangul_FindsComposedTitles()
    {
        // Form D splits each syllable into its separate letters, as some systems send Korean text;
        // it looks the same but has other code points.
        var decomposed = "기차".Normalize(System.Text.NormalizationForm.FormD);
        // Makes sure the input really differs, or the test would only repeat the ordinary search.
        Assert.NotEqual("기차", decomposed);

        var videos = await Host.PostJsonAsync("/Cubby/data/php/get_search_info.php", ("word", decomposed));

        Assert.Equal(["102", "101", "103"], Ids(videos));
    }

    [SkippableFact]
    public async Task GetRecommend_ReturnsTheThreeShelves()
    {
        var page = await Host.PostJsonAsync("/Cubby/data/php/get_recommend.php", ("category_first", "1"));

        // Names are sorted before comparing, since the order of members in a JSON object carries
        // no meaning.
        Assert.Equal(["best", "today", "today_select"], page.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(["101", "102"], Ids(page.GetProperty("best")));
        Assert.Equal(["101", "102", "103"], Ids(page.GetProperty("today")));
        foreach (var v in page.GetProperty("best").EnumerateArray().Concat(page.GetProperty("today").EnumerateArray())) Video(v);
        var select = page.GetProperty("today_select");
        // This shelf is one video object with two members added, not a wrapper around a video.
        Exactly(select, [.. VideoMembers, ("type", Int), ("option", Text)]);
        Assert.Equal("103", select.GetProperty("id").GetString());
        Assert.Equal(1, select.GetProperty("type").GetInt32());
        Assert.Equal("today1.png", select.GetProperty("option").GetString());
    }

    /// <summary>
    /// Category 2 has a page but no selected video: the member stays present as {}, not null or
    /// missing, and an empty shelf is an empty array.
    /// </summary>
    [SkippableFact]
    public async Task GetRecommend_WithoutTodaySelect_AnswersAnEmptyObjectForIt()
    {
        var page = await Host.PostJsonAsync("/Cubby/data/php/get_recommend.php", ("category_first", "2"));

        Assert.Equal(JsonValueKind.Object, page.GetProperty("today_select").ValueKind);
        Assert.Empty(page.GetProperty("today_select").EnumerateObject());
        Assert.Equal(["201"], Ids(page.GetProperty("best")));
        Assert.Equal(0, page.GetProperty("today").GetArrayLength());
    }

    /// <summary>
    /// Category 3 exists in the tree and 99 does not, yet both answer {} with status and shape a
    /// client can parse alike.
    /// </summary>
    [SkippableTheory]
    [InlineData("3")]
    [InlineData("99")]
    public async Task GetRecommend_CategoryWithoutPage_AnswersEmptyObject(string category)
    {
        var page = await Host.PostJsonAsync("/Cubby/data/php/get_recommend.php", ("category_first", category));

        Assert.Equal(JsonValueKind.Object, page.ValueKind);
        Assert.Empty(page.EnumerateObject());
    }

    [SkippableFact]
    public async Task Banners_CarryOptAsDigits()
    {
        var main = await Host.GetJsonAsync("/Cubby/data/php/get_main_recommend.php");
        var sub = await Host.GetJsonAsync("/Cubby/data/php/get_sub_recommend.php");

        foreach (var b in main.EnumerateArray()) Exactly(b, ("id", Text), ("opt", Text));
        // opt travels as text made of digits, so it is checked as text above and read as a number
        // here.
        Assert.Equal([0, 1], main.EnumerateArray().Select(b => Digits(b.GetProperty("opt"))));
        Assert.Equal(["101", "201"], Ids(main));
        var only = Assert.Single(sub.EnumerateArray());
        Exactly(only, ("id", Text), ("opt", Text), ("thumb", Text));
        Assert.Equal(1, Digits(only.GetProperty("opt")));
        Assert.Equal("sub1.png", only.GetProperty("thumb").GetString());
    }

    [SkippableFact]
    public async Task GetThisWeekRecommend_ReturnsFreedayVideosAndImages()
    {
        var week = await Host.GetJsonAsync("/Cubby/data/php/get_thisweekrecommend.php");

        Exactly(week, ("freeday", Int), ("video", JsonValueKind.Array), ("image", JsonValueKind.Array));
        Assert.Equal(3, week.GetProperty("freeday").GetInt32());
        // The list keeps its own order, 201 before 101, so sorting by id would break it.
        Assert.Equal(["201", "101"], Ids(week.GetProperty("video")));
        Assert.Equal(["week.png", "weekfull.png"], week.GetProperty("image").EnumerateArray().Select(i => i.GetString()));
    }

    [SkippableFact]
    public async Task GetFreeInfo_ReturnsFreeCategories()
    {
        var free = await Host.GetJsonAsync("/Cubby/data/php/get_free_info.php");

        var entry = Assert.Single(free.EnumerateArray());
        Exactly(entry, ("category_first", Int), ("category_second", Int), ("category_third", Int), ("name", Text));
        // Here too -1 stands for no third category, matching what get_video accepts.
        Assert.Equal(-1, entry.GetProperty("category_third").GetInt32());
    }

    [SkippableFact]
    public async Task GetConfig_ReturnsEventsWithVideoOnlyForKindZero_AndTheBackgroundAddress()
    {
        var config = await Host.GetJsonAsync("/Cubby/data/php/get_config_new.php");

        var events = config.GetProperty("eventInfo").EnumerateArray().ToList();
        // Kinds are digits in text, and 3 is absent from the sample, so kinds need not be
        // consecutive.
        Assert.Equal([0, 1, 2, 4], events.Select(e => Digits(e.GetProperty("event").GetProperty("kind"))));
        foreach (var e in events) Exactly(e.GetProperty("event"), ("image", Text), ("kind", Text), ("opt", Text));
        Video(events[0].GetProperty("video"));
        Assert.Equal("101", events[0].GetProperty("video").GetProperty("id").GetString());
        // The member must be absent, not null: TryGetProperty would return true for a null.
        Assert.All(events.Skip(1), e => Assert.False(e.TryGetProperty("video", out _)));

        var background = config.GetProperty("myBgInfo");
        Exactly(background, ("url", Text), ("name", Text));
        // Clients join url and name as they are, so url has to bring its own trailing slash.
        var address = background.GetProperty("url").GetString() + background.GetProperty("name").GetString();
        Assert.StartsWith(Host.Server.BaseAddress.ToString().TrimEnd('/'), address);
        // The sample file's content is its own relative path, so the body proves that the address
        // leads to the right file and not just to some file.
        Assert.Equal("my/bg.png", await Host.Client.GetStringAsync(address));
    }

    /// <summary>
    /// The minimum behaves as 1.2, compared part by part as numbers: 1.10.0 is newer, though it
    /// sorts before 1.2 as text. A missing part counts as 0 and a suffix is dropped, so 1.2.0-rc1
    /// passes. A version that cannot be read is asked to update.
    /// </summary>
    [SkippableTheory]
    [InlineData("1.1.9", "업데이트가 필요합니다.")]
    [InlineData("1.2", "")]
    [InlineData("1.2.0", "")]
    [InlineData("1.10.0", "")]
    [InlineData("0.9-beta", "업데이트가 필요합니다.")]
    [InlineData("3-beta", "")]
    [InlineData("1.2.0-rc1", "")]
    [InlineData("garbage", "업데이트가 필요합니다.")]
    public async Task GetSystem_ComparesTheVersionWithTheMinimum(string version, string update)
    {
        var system = await Host.PostJsonAsync("/Cubby/data/php/get_system_v2.php", ("os", "android"), ("version", version));

        Exactly(system, ("pause", Text), ("update", Text), ("state", Text));
        Assert.Equal("", system.GetProperty("pause").GetString());
        Assert.Equal(update, system.GetProperty("update").GetString());
        Assert.Equal("RELEASE", system.GetProperty("state").GetString());
    }

    [SkippableFact]
    public async Task GetGame_ReturnsTheGamesByNoWithDigitsAndPackageAddresses()
    {
        var games = (await Host.GetJsonAsync("/Cubby/data/php/get_game.php?category_second=42")).EnumerateArray().ToList();

        Assert.Equal([1, 2, 3], games.Select(g => Digits(g.GetProperty("no"))));
        // seq and no are separate numbers: no gives the place in the list, seq identifies the
        // game.
        Assert.Equal([5, 6, 7], games.Select(g => Digits(g.GetProperty("seq"))));
        foreach (var g in games)
        {
            Exactly(g, ("seq", Text), ("title", Text), ("category_second", Text), ("no", Text),
                ("asset_url", Text), ("asset_name", Text), ("thumb_url", Text), ("thumb_name", Text));
            Assert.Equal(42, Digits(g.GetProperty("category_second")));
        }
        var sticker = games[0];
        // Address and name joined must lead to a file served here; its content is its own path,
        // which also tells the package from the thumbnail.
        Assert.Equal("game/sticker.zip", await Host.Client.GetStringAsync(sticker.GetProperty("asset_url").GetString() + sticker.GetProperty("asset_name").GetString()));
        Assert.Equal("game/g1.png", await Host.Client.GetStringAsync(sticker.GetProperty("thumb_url").GetString() + sticker.GetProperty("thumb_name").GetString()));
        // A category without games answers an empty array.
        Assert.Equal(0, (await Host.GetJsonAsync("/Cubby/data/php/get_game.php?category_second=12")).GetArrayLength());
    }

    /// <summary>
    /// Both methods must give the same list.
    /// </summary>
    [SkippableTheory]
    [InlineData("GET")]
    [InlineData("POST")]
    public async Task GetMoreApp_ReturnsTheFamilyApps(string method)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), "/Cubby/data/php/get_more_app.php");
        using var response = await Host.Client.SendAsync(request);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        var apps = document.RootElement.EnumerateArray().ToList();
        Assert.Equal([1, 2], apps.Select(a => a.GetProperty("seq").GetInt32()));
        foreach (var a in apps) Exactly(a, ("seq", Int), ("title", Text), ("image", Text), ("link", Text));
        // image is a bare file name, unlike the games' addresses; the caller puts the folder in
        // front.
        Assert.Equal("more/m1.png", await Host.Client.GetStringAsync("/Cubby/more_app/" + apps[0].GetProperty("image").GetString()));
    }
}

/// <summary>
/// The fixture gives this class one server shared by its tests, so a test that changed data would
/// affect the others.
/// </summary>
public sealed class CatalogueEndpointsOnSqlite(SqliteServer server) : CatalogueEndpointsTests(server), IClassFixture<SqliteServer>;

public sealed class CatalogueEndpointsOnPostgres(PostgresServer server) : CatalogueEndpointsTests(server), IClassFixture<PostgresServer>;
