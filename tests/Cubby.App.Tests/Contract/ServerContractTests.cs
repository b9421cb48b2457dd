/*
 * Starts the real content server on a fresh data folder and reads its replies through the app's
 * own client, addresses and record readers, so a mismatch between the two sides fails here.
 * InitializeAsync starts the server, points MyUrl at it and only then makes the client. GetJson
 * and PostJson send a request and pass it through Done, which insists on an answer without a
 * transport error. The tests hand that JSON to RecordReader and JsonRead, and ReadAll adds the
 * check that no entry was lost.
 */
using System.Text.Json;
using Cubby.App.Tests.Harness;
using Cubby.Platform.Drawing;
using Cubby.Server;

namespace Cubby.App.Tests.Contract;

/// <summary>The real content server's replies read with the app's strict readers and request rules.</summary>
public sealed class ServerContractTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix gives each one its own
    /// folder and server.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cubby-contract-" + Guid.NewGuid().ToString("N")[..8]);
    private EmbeddedServer _server = null!;
    private ServerClient _client = null!;

    // The addresses belong to an app: this test's, made on the test's own flow.
    private readonly Cubby.Platform.Testing.HeadlessGame _game = new(draw: false);

    public async Task InitializeAsync()
    {
        var (_, stop) = await AppHarness.RealServer(_data);
        // The object returned for stopping is the server itself; the cast gives access to
        // BaseAddress and CreateAccountAsync.
        _server = (EmbeddedServer)stop!;
        // Has to come before any MyUrl address is used, as the tests build their requests from
        // this base.
        MyUrl.setBase(CubbyContext.of(_game.Game), _server.BaseAddress.ToString());
        _client = new ServerClient(new AppSettings { RequestTimeoutSeconds = 10 });
    }

    public async Task DisposeAsync()
    {
        // The folder goes last, once the server that works in it has been stopped.
        _client.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    private WebRequest Done(WebRequest request)
    {
        // Blocks for up to 20 seconds, longer than the client's own 10 second limit, so a stuck
        // request normally ends with the client's error instead of this message.
        Assert.True(request.task.Wait(TimeSpan.FromSeconds(20)), "no answer from " + request.url);
        Assert.False(request.isError, request.url + ": " + request.error);
        return request;
    }

    private JsonElement GetJson(string url) => Done(_client.Get(url)).json;

    private JsonElement PostJson(string url, params (string, object?)[] fields) => Done(_client.Post(url, fields)).json;

    [Fact]
    public void CategoryTree_ReadsStrictly_AndFirstLevelSeqIsPositionPlusOne()
    {
        var reply = JsonRead.RequireObject(GetJson(MyUrl.GET_CATEGORY), "reply");
        var first = RecordReader.List(JsonRead.Array(reply, "first"), e => RecordReader.Category(e, true));
        var second = RecordReader.List(JsonRead.Array(reply, "second"), e => RecordReader.Category(e, false));
        // The result is not kept: this line only checks that the third level can be read without
        // throwing.
        RecordReader.List(JsonRead.Array(reply, "third"), e => RecordReader.Category(e, false));
        Assert.NotEmpty(first);
        // Order matters as well as the values: three categories must come as exactly 1, 2, 3.
        Assert.Equal(Enumerable.Range(1, first.Count), first.Select(c => c.seq));
        Assert.Contains(second, c => c.no == 1);
    }

    [Fact]
    public void VideoLists_OfEverySecondLevel_Read()
    {
        var reply = GetJson(MyUrl.GET_CATEGORY);
        var second = RecordReader.List(JsonRead.Array(reply, "second"), e => RecordReader.Category(e, false));
        var videos = 0;
        foreach (var c in second)
        {
            var list = RecordReader.List(GetJson(MyUrl.GET_VIDEO + MyUrl.getVideoQuery(c.category_parent, c.seq, -1)), RecordReader.Video);
            videos += list.Count;
            // Parent 4 has a game list beside its videos, so that reply is read for each of its
            // second-level entries.
            if (c.category_parent == 4)
                RecordReader.List(GetJson(MyUrl.GET_GAME + MyUrl.getGameQuery(c.seq)), RecordReader.Game);
        }
        // Single categories may be empty, but a catalogue with no videos at all would make the
        // loop above prove nothing.
        Assert.True(videos > 0);
    }

    // Every entry the server sends must pass the strict reader: a dropped entry is a contract fault.
    private static List<T> ReadAll<T>(JsonElement array, Func<JsonElement, T?> read) where T : class
    {
        var list = RecordReader.List(array, read);
        // The reader leaves out entries it cannot accept, so the counts are compared: five sent
        // and four read fails.
        Assert.Equal(array.GetArrayLength(), list.Count);
        return list;
    }

    [Fact]
    public void ShelvesBannersFreeAndConfig_ReadEveryEntry()
    {
        var recommend = JsonRead.RequireObject(PostJson(MyUrl.GET_RECOMMEND, ("category_first", 1)), "recommend");
        var best = ReadAll(JsonRead.Array(recommend, "best"), RecordReader.Video);
        Assert.NotEmpty(best);
        Assert.All(best, v => Assert.Equal(1, v.category_first));
        // A null "today" is a valid answer; anything else must be a list that reads completely.
        if (JsonRead.Member(recommend, "today").ValueKind != JsonValueKind.Null)
            ReadAll(JsonRead.Array(recommend, "today"), RecordReader.Video);

        Assert.NotEmpty(ReadAll(GetJson(MyUrl.GET_MAIN_RECOMMEND), e => RecordReader.Banner(e, false)));
        ReadAll(GetJson(MyUrl.GET_SUB_RECOMMEND), e => RecordReader.Banner(e, true));
        ReadAll(GetJson(MyUrl.GET_FREE_INFO), RecordReader.FreeCategory);
        var apps = ReadAll(GetJson(MyUrl.GET_MORE_APP), RecordReader.MoreApp);
        Assert.All(apps, a => Assert.False(string.IsNullOrEmpty(a.title)));

        var week = GetJson(MyUrl.GET_THISWEEKRECOMMEND);
        // The video list is only demanded when freeday is not 0, and then it may not be empty.
        if (JsonRead.Int(week, "freeday") != 0) Assert.NotEmpty(ReadAll(JsonRead.Array(week, "video"), RecordReader.Video));

        var config = GetJson(MyUrl.GET_CONFIG);
        ReadAll(JsonRead.Array(config, "eventInfo"), RecordReader.Event);
        var bg = JsonRead.Object(config, "myBgInfo");
        // An empty object is accepted as no background; otherwise the url has to be absolute.
        if (!JsonRead.IsEmptyObject(bg)) Assert.StartsWith("http", JsonRead.Text(bg, "url"));

        var system = PostJson(MyUrl.GET_SYSTEM, ("os", "android"), ("version", "1.0.0"));
        Assert.False(string.IsNullOrEmpty(JsonRead.Text(system, "state")));
    }

    [Fact]
    public void Search_WithKoreanWordOfATitle_FindsThatVideo()
    {
        var video = FirstVideo();
        // The longest word of the title is the most selective search; on a tie the earlier word
        // wins, since the sort is stable.
        var word = video.title.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderByDescending(w => w.Length).First();
        // Makes sure the word holds a Hangul syllable, so the search really sends non-ASCII text
        // through the form encoding.
        Assert.Matches("[가-힣]", word);
        var found = ReadAll(PostJson(MyUrl.GET_SEARCH_INFO, ("word", word)), RecordReader.Video);
        Assert.Contains(found, v => v.id == video.id);
        // Finding the video is not enough: each hit must contain the word, which a server ignoring
        // the search would fail.
        Assert.All(found, v => Assert.Contains(word, v.title));
    }

    [Fact]
    public void PlainNumberReplies_Convert()
    {
        var show = Done(_client.Post(MyUrl.SHOW_VIDEO, ("id", FirstVideo().id), ("category_first", 1), ("isStreaming", 1)));
        // These endpoints answer with a bare number, so the raw text is parsed; it doubles as the
        // failure message.
        Assert.True(JsonRead.TryParseDigits(show.text, out _), show.text);
        var log = Done(_client.Post(MyUrl.SET_GAME_LOG, ("game", 1), ("seq", -1)));
        Assert.True(JsonRead.TryParseDigits(log.text, out _), log.text);
    }

    private VideoInfo FirstVideo()
    {
        var reply = GetJson(MyUrl.GET_CATEGORY);
        // Walks the second level in the server's order and returns the first video found, so
        // repeated calls agree while the catalogue is unchanged. An empty catalogue throws,
        // failing the calling test with a clear reason.
        foreach (var c in RecordReader.List(JsonRead.Array(reply, "second"), e => RecordReader.Category(e, false)))
        {
            var list = RecordReader.List(GetJson(MyUrl.GET_VIDEO + MyUrl.getVideoQuery(c.category_parent, c.seq, -1)), RecordReader.Video);
            if (list.Count > 0) return list[0];
        }
        throw new InvalidOperationException("no video in the test catalogue");
    }

    [Fact]
    public void Thumbnail_DownloadsWholeAndDecodes()
    {
        var video = FirstVideo();
        // Saved inside the test's data folder, so DisposeAsync removes it with the rest.
        var target = Path.Combine(_data, video.thumb);
        Done(_client.Download(MyUrl.RESOURCES_THUMB + video.thumb, target));
        // Decoding the saved file shows that the bytes are a usable picture, which a finished
        // download alone would not.
        Assert.NotNull(PictureDecoder.Decode(new NullRenderer(), File.ReadAllBytes(target)));
    }

    [Theory]
    [InlineData("/Cubby/Resources/Thumb/no-such-file.png")]
    [InlineData("/Cubby/data/php/no_such_endpoint.php")]
    public async Task MissingResource_IsTransportError_AndWritesNothing(string path)
    {
        var target = Path.Combine(_data, "missing.png");
        var request = _client.Download(MyUrl.BASE + path, target);
        // Awaited directly and not through Done, which would fail the test on the very error
        // expected here.
        await request.task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(request.isError);
        // The server's error page must not end up on disk, where it could pass for the resource.
        Assert.False(File.Exists(target));
    }

    [Fact]
    public async Task Login_WrongPassword_AnswersMinusOneAsPlainText()
    {
        // The account has to exist, so that the refusal comes from the wrong password and not from
        // an unknown id.
        Assert.True(await _server.CreateAccountAsync("kid@example.com", "right-pw"));
        var reply = Done(_client.Post(MyUrl.LOGIN, ("id", "kid@example.com"), ("password", "wrong"), ("kind", "old"),
            ("device_id", "d"), ("device_model", "m"), ("isChange", 0), ("firebasetoken", "")));
        // A refused login is still a successful request: Done accepts it, and the refusal is only
        // in the body.
        Assert.Equal("-1", reply.text);
    }
}
