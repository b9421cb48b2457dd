/*
 * Checks how JSON replies become records: JsonRead parses text or bytes, and RecordReader turns an
 * element into a video, game, category, event or banner. Most tests start from one of two complete
 * sample records and change a single member by text replacement, so a failure points to that
 * member. Anything of the wrong kind, missing or cut short must surface as
 * UnreadableReplyException, while an empty object in a list is skipped.
 */
using System.Text.Json;

namespace Cubby.App.Tests.Core;

public class RecordReaderTests
{
    /// <summary>
    /// The extra member is unknown to the reader and must be ignored. It also serves as the place
    /// where other tests insert members, so renaming it would turn their replacements into no-ops.
    /// </summary>
    private const string Video =
        """{"id":"v7","title":"숲속 친구","episode":3,"video_key":"k7","category_first":1,"category_second":3,"category_third":-1,"no":12,"thumb":"t7.png","time":"2020-01-01","extra":[1,2]}""";

    /// <summary>
    /// Unlike in a video, numbers arrive here as strings of digits, and " 41 " has spaces around it
    /// on purpose.
    /// </summary>
    private const string Game =
        """{"seq":"2","title":"지우기","category_second":" 41 ","no":"2","asset_url":"http://h/a/","asset_name":"erase.pkg","thumb_url":"http://h/t/","thumb_name":"erase.png"}""";

    private static JsonElement J(string text) => JsonRead.Parse(text);

    [Fact]
    public void Video_AllMembers_FillsEveryField()
    {
        var v = RecordReader.Video(J(Video))!;
        Assert.Equal(("v7", "숲속 친구", 3, "k7"), (v.id, v.title, v.episode, v.video_key));
        Assert.Equal((1, 3, -1, 12), (v.category_first, v.category_second, v.category_third, v.no));
        Assert.Equal(("t7.png", "2020-01-01"), (v.thumb, v.time));
        // type and option are absent from the sample, and their fields take 0 and the empty string
        // instead of failing.
        Assert.Equal((0, "", false, 0), (v.type, v.option, v.is_game, v.isNew));
    }

    [Fact]
    public void Video_WithTypeAndOption_ReadsThem()
    {
        // The replacement puts both members in front and renames the old one to x, which keeps its
        // array value and leaves the JSON valid.
        var v = RecordReader.Video(J(Video.Replace("\"extra\"", "\"type\":1,\"option\":\"today.png\",\"x\"")))!;
        Assert.Equal((1, "today.png"), (v.type, v.option));
    }

    /// <summary>
    /// Each row but the last spoils one member of the good record. 2147483648 is one above the
    /// largest int, so it must be refused and not wrapped. Optional members may be absent, but when
    /// present they need the right kind.
    /// </summary>
    public static TheoryData<string, string> UnreadableVideos => new()
    {
        { "episode as text", Video.Replace("\"episode\":3", "\"episode\":\"3\"") },
        { "id as number", Video.Replace("\"id\":\"v7\"", "\"id\":7") },
        { "missing thumb", Video.Replace("\"thumb\":\"t7.png\",", "") },
        { "null title", Video.Replace("\"title\":\"숲속 친구\"", "\"title\":null") },
        { "fractional no", Video.Replace("\"no\":12", "\"no\":12.5") },
        { "no beyond 32 bits", Video.Replace("\"no\":12", "\"no\":2147483648") },
        { "optional type of wrong kind", Video.Replace("\"extra\"", "\"type\":\"1\",\"x\"") },
        { "optional option of wrong kind", Video.Replace("\"extra\"", "\"option\":5,\"x\"") },
        { "not an object", "[1]" },
    };

    [Theory]
    [MemberData(nameof(UnreadableVideos))]
    public void Video_WrongOrMissingMember_IsUnreadable(string why, string json)
    {
        _ = why;
        Assert.Throws<UnreadableReplyException>(() => RecordReader.Video(J(json)));
    }

    [Fact]
    public void Game_DigitsMembers_AreConvertedAndIdStaysText()
    {
        var g = RecordReader.Game(J(Game))!;
        // seq "2" stays text as the id, while no "2" and category_second " 41 " become the numbers
        // 2 and 41.
        Assert.Equal(("2", 41, 2, true), (g.id, g.category_second, g.no, g.is_game));
        Assert.Equal(("http://h/a/", "erase.pkg", "http://h/t/", "erase.png"), (g.asset_url, g.asset_name, g.thumb_url, g.thumb_name));
    }

    /// <summary>
    /// The rows are a plain number, trailing letters, an empty string, a value beyond 32 bits and a
    /// decimal point; none of them may fall back to zero.
    /// </summary>
    [Theory]
    [InlineData("\"no\":2")]        // a number where digits are expected
    [InlineData("\"no\":\"2a\"")]
    [InlineData("\"no\":\"\"")]
    [InlineData("\"no\":\"99999999999\"")]
    [InlineData("\"no\":\"2.0\"")]
    public void Game_BadDigits_IsUnreadable(string no)
    {
        Assert.Throws<UnreadableReplyException>(() => RecordReader.Game(J(Game.Replace("\"no\":\"2\"", no))));
    }

    /// <summary>
    /// The smallest int is included because parsing its digits first and negating afterwards would
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData("-7", -7)]
    [InlineData("+7", 7)]
    [InlineData("\t 12 \n", 12)]
    [InlineData("-2147483648", int.MinValue)]
    public void Digits_SignAndWhiteSpace_AreAllowed(string text, int expected)
    {
        Assert.True(JsonRead.TryParseDigits(text, out var n));
        Assert.Equal(expected, n);
    }

    [Fact]
    public void List_EmptyObjects_AreSkipped()
    {
        // Three elements go in and two come out: the {} between v7 and v8 leaves no null or blank
        // entry behind.
        var list = RecordReader.List(J("[" + Video + ",{}," + Video.Replace("v7", "v8") + "]"), RecordReader.Video);
        Assert.Equal(["v7", "v8"], list.Select(v => v.id));
    }

    [Fact]
    public void List_OneBadElement_MakesTheWholeListUnreadable()
    {
        // The 3 is not an object, so it is not skipped as {} is; the valid video before it is not
        // returned either.
        Assert.Throws<UnreadableReplyException>(() => RecordReader.List(J("[" + Video + ",3]"), RecordReader.Video));
    }

    [Fact]
    public void Category_FirstLevel_NeedsOnlySeqAndName()
    {
        var c = RecordReader.Category(J("""{"seq":4,"name":"게임"}"""), isFirst: true)!;
        Assert.Equal((4, "게임", 0, 0, ""), (c.seq, c.name, c.category_parent, c.no, c.time));
        Assert.Empty(c.childList);
        // The same text fails as a lower category, because there the parent, no and time are
        // required.
        Assert.Throws<UnreadableReplyException>(() => RecordReader.Category(J("""{"seq":4,"name":"게임"}"""), isFirst: false));
    }

    [Fact]
    public void Category_Lower_ReadsParentNoAndTime()
    {
        var c = RecordReader.Category(J("""{"seq":12,"category_parent":1,"name":"추천","no":1,"time":"t"}"""), isFirst: false)!;
        Assert.Equal((12, 1, "추천", 1, "t"), (c.seq, c.category_parent, c.name, c.no, c.time));
    }

    [Fact]
    public void Event_KindZero_NeedsItsVideo()
    {
        // Left without its last brace, so the test can close it with a video or without one.
        const string ev = """{"event":{"image":"e.png","kind":"0","opt":""}""";
        var e = RecordReader.Event(J(ev + ",\"video\":" + Video + "}"))!;
        // The kind arrives as the string "0" and is mapped to the enum; the video sits beside the
        // event object, not inside it.
        Assert.Equal(("e.png", EventInfo.Kind.CategoryMove, "v7"), (e.image, e.kind, e.videoInfo?.id));
        Assert.Throws<UnreadableReplyException>(() => RecordReader.Event(J(ev + "}")));
    }

    [Fact]
    public void Event_OtherKind_NeedsNoVideo()
    {
        var e = RecordReader.Event(J("""{"event":{"image":"e.png","kind":"1","opt":"com.example.app"}}"""))!;
        Assert.Equal((EventInfo.Kind.Market, "com.example.app", null), (e.kind, e.option, e.videoInfo));
    }

    [Fact]
    public void Banner_SubBannerNeedsThumb_MainDoesNot()
    {
        // opt is sent as digits in a string and is read as the number 5. A main banner accepts the
        // same text that fails as a sub banner for want of a thumb.
        Assert.Equal(5, RecordReader.Banner(J("""{"id":"v1","opt":"5"}"""), isSub: false)!.opt);
        Assert.Throws<UnreadableReplyException>(() => RecordReader.Banner(J("""{"id":"v1","opt":"5"}"""), isSub: true));
        Assert.Equal("s.png", RecordReader.Banner(J("""{"id":"v1","opt":"5","thumb":"s.png"}"""), isSub: true)!.thumb);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html><body>502</body></html>")]
    [InlineData("{\"id\":")]
    public void Parse_NotJson_IsUnreadable(string body)
    {
        Assert.Throws<UnreadableReplyException>(() => JsonRead.Parse(body));
    }

    /// <summary>
    /// Takes UTF-8 bytes, as a body comes from the network, where the other tests pass an element
    /// that is already parsed.
    /// </summary>
    private static List<VideoInfo> ParseList(string body) => JsonRead.ParseList(System.Text.Encoding.UTF8.GetBytes(body), RecordReader.Video);

    [Fact]
    public void ParseList_ReadsTheRecordsInOrder_SkippingEmptyObjects()
    {
        // White space before and after the array is allowed, and an empty array gives an empty
        // list, not an error.
        Assert.Equal(["v7", "v8"], ParseList(" [" + Video + ",{}," + Video.Replace("v7", "v8") + "]\n").Select(v => v.id));
        Assert.Empty(ParseList("[]"));
    }

    /// <summary>
    /// Several bodies begin with a complete record, so a reader that handed out what it had so far
    /// would pass them wrongly. The second value shows that the input must end after the array,
    /// apart from white space.
    /// </summary>
    [Theory]
    [InlineData("empty", "")]
    [InlineData("white space only", "  \n")]
    [InlineData("an object", Video)]
    [InlineData("a page", "<html><body>502</body></html>")]
    [InlineData("cut inside a record", "[" + Video + ",{\"id\":")]
    [InlineData("cut after a record", "[" + Video + ",")]
    [InlineData("a second value", "[" + Video + "][]")]
    [InlineData("one bad element", "[" + Video + ",3]")]
    [InlineData("nested too deep", "[" + "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[" + "]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]" + "]")]
    public void ParseList_NotAListOfRecords_IsUnreadable(string why, string body)
    {
        _ = why;
        // Broken syntax and a wrong shape must give the same exception type, so a caller has one
        // case to handle.
        Assert.Throws<UnreadableReplyException>(() => ParseList(body));
    }
}
