/*
 * Turns store rows into the records that are sent, by copying values without touching the
 * database. Some numbers go out as text through Digits, and a game repeats the folder address
 * passed by the caller, once for the package and once for the thumbnail.
 */
using System.Globalization;

namespace Cubby.Server.Catalogue;

/// <summary>Rows to wire records, in one place.</summary>
public static class WireMapping
{
    /// <summary>
    /// The invariant culture keeps the text the same whatever the server's locale: 12 gives "12"
    /// and -1 gives "-1".
    /// </summary>
    public static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Leaves Type and Option of VideoJson null, so neither is written unless a caller sets it.
    /// </summary>
    public static VideoJson ToJson(this VideoRow v) => new(
        v.Id, v.Title, v.Episode, v.VideoKey, v.CategoryFirst, v.CategorySecond, v.CategoryThird, v.No, v.Thumb, v.Time);

    public static FirstCategoryJson ToFirstJson(this CategoryRow c) => new(c.Seq, c.Name);

    public static CategoryJson ToJson(this CategoryRow c) => new(c.Seq, c.Parent, c.Name, c.No, c.Time);

    public static FreeCategoryJson ToJson(this FreeCategoryRow f) => new(f.CategoryFirst, f.CategorySecond, f.CategoryThird, f.Name);

    public static MainBannerJson ToMainJson(this BannerRow b) => new(b.VideoId, Digits(b.Opt));

    public static SubBannerJson ToSubJson(this BannerRow b) => new(b.VideoId, Digits(b.Opt), b.Thumb);

    public static MoreAppJson ToJson(this MoreAppRow a) => new(a.Seq, a.Title, a.Image, a.Link);

    /// <param name="gameFolderAddress">Absolute address of the game folder, ending in "/".</param>
    public static GameJson ToJson(this GameRow g, string gameFolderAddress) => new(
        Digits(g.Seq), g.Title, Digits(g.CategorySecond), Digits(g.No), gameFolderAddress, g.AssetName, gameFolderAddress, g.ThumbName);

    public static EventEntryJson ToJson(this EventRow e) => new(new EventJson(e.Image, Digits(e.Kind), e.Opt))
    {
        // Only kind 0 sends a video: a kind 2 event whose row has a loaded Video still goes out
        // without one.
        Video = e.Kind == 0 ? e.Video?.ToJson() : null,
    };
}
