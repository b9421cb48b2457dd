/*
 * Checks the stored text form of video lists, category trees and the user: what RecordCodec
 * encodes must decode to equal records, and damaged or foreign text must decode to null. Several
 * tests turn the Base64 text back into bytes and edit single positions, so they depend on the
 * exact layout and must change along with it. FullVideo is the shared sample record, also used by
 * the preferences crash test.
 */
using System.Text;

namespace Cubby.App.Tests.Core;

public class RecordCodecTests
{
    /// <summary>
    /// Passes bytes through unchanged, so the user test covers the record layout without any
    /// encryption.
    /// </summary>
    private sealed class PlainBox : ISecretBox
    {
        public byte[] Seal(byte[] plain) => plain;
        public byte[]? Open(byte[] sealedBytes) => sealedBytes;
    }

    /// <summary>
    /// Values differ from the zero, empty and false defaults, so a field dropped by the codec shows
    /// up as a difference. Negative numbers and Korean text cover signs and multi-byte characters.
    /// Give a newly stored field a non-default value here too.
    /// </summary>
    internal static VideoInfo FullVideo(string id) => new()
    {
        id = id, title = "제목 " + id, episode = -3, video_key = "key" + id, category_first = 1, category_second = 22,
        category_third = -1, no = 7, isNew = 1, thumb = "t.png", time = "2020", type = 2, option = "o.png", is_game = true,
        seq = 9, asset_url = "http://a/", asset_name = "a.pkg", thumb_url = "http://t/", thumb_name = "t.jpg",
    };

    [Fact]
    public void VideoList_EveryField_RoundTrips()
    {
        // The default record in the middle shows that unset fields round-trip and do not shift the
        // record after it.
        var list = new List<VideoInfo> { FullVideo("1"), new VideoInfo(), FullVideo("3") };
        var back = RecordCodec.DecodeVideoList(RecordCodec.EncodeVideoList(list))!;
        Assert.Equal(list.Count, back.Count);
        // Equivalent compares member by member, since equal contents in distinct objects are what
        // matters; strict also rejects extra members.
        for (var i = 0; i < list.Count; i++) Assert.Equivalent(list[i], back[i], strict: true);
    }

    [Fact]
    public void CategoryTree_ChildrenAtEveryLevel_RoundTrip()
    {
        // Three levels deep, with childless and unnamed nodes beside filled ones, so the recursion
        // and its empty ends are both covered.
        var leaf = new CategoryInfo { seq = 31, category_parent = 21, name = "셋째", no = 1, time = "c" };
        var mid = new CategoryInfo { seq = 21, category_parent = 1, name = "둘째", no = 2, time = "b", childList = [leaf] };
        var tree = new List<CategoryInfo>
        {
            new() { seq = 1, name = "첫째", childList = [mid, new CategoryInfo { seq = 22, category_parent = 1 }] },
            new() { seq = 2, name = "빈" },
        };
        var back = RecordCodec.DecodeCategoryList(RecordCodec.EncodeCategoryList(tree))!;
        Assert.Equivalent(tree, back, strict: true);
    }

    [Fact]
    public void Stored_IsStandardBase64WithPadding()
    {
        var text = RecordCodec.EncodeVideoList([FullVideo("1")]);
        Assert.Equal(0, text.Length % 4);
        // Decoding and encoding again must give the same text, which rules out line breaks or
        // spaces that the decoder would tolerate.
        Assert.Equal(text, Convert.ToBase64String(Convert.FromBase64String(text)));
    }

    [Fact]
    public void LaterVersionBlock_WithAppendedFields_StillReads()
    {
        // A later writer appends a field to the record block; this reader takes what it knows.
        var bytes = Convert.FromBase64String(RecordCodec.EncodeVideoList([FullVideo("1")])).ToList();
        // Index 5 holds the length of the only record's block. That block ends the data, so
        // raising the length by 3 and appending three bytes puts them inside the record, where the
        // reader must skip them.
        var blockLength = bytes[5];
        bytes[5] = (byte)(blockLength + 3);
        bytes.AddRange([1, 2, 3]);
        var back = RecordCodec.DecodeVideoList(Convert.ToBase64String(bytes.ToArray()))!;
        Assert.Equal("1", Assert.Single(back).id);
    }

    /// <summary>
    /// Index 2 carries the version and index 3 the content type. The added zero byte is refused
    /// because it lies outside every block, unlike the appended field in the test above, whose
    /// block length was raised to cover it.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damaged => new()
    {
        { "not base64", _ => "%%%" },
        { "unknown version", t => Patch(t, 2, 99) },
        { "other content", t => Patch(t, 3, 2) },
        { "truncated", t => Convert.ToBase64String(Convert.FromBase64String(t)[..^4]) },
        { "trailing bytes", t => Convert.ToBase64String([.. Convert.FromBase64String(t), 0]) },
        { "foreign text", _ => Convert.ToBase64String(Encoding.UTF8.GetBytes("[{\"id\":1}]")) },
    };

    private static string Patch(string text, int index, byte value)
    {
        var b = Convert.FromBase64String(text);
        b[index] = value;
        return Convert.ToBase64String(b);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedOrForeignValue_ReadsAsAbsent(string why, Func<string, string> damage)
    {
        _ = why;
        // Damage gives null, not an exception and not a partly filled list.
        Assert.Null(RecordCodec.DecodeVideoList(damage(RecordCodec.EncodeVideoList([FullVideo("1")]))));
    }

    [Fact]
    public void User_EveryField_RoundTrips()
    {
        // Sealing and opening use separate box instances, so nothing can be carried over in the
        // box.
        var user = new UserInfo { id = "me@example.com", password = "비밀 pw", kind = UserInfoKind.Kakao, device_id = "d", device_model = "m" };
        Assert.Equivalent(user, RecordCodec.DecodeUser(RecordCodec.EncodeUser(user, new PlainBox()), new PlainBox()), strict: true);
    }
}
