namespace Cubby.Server.Media;

/// <summary>
/// A folder of catalogue files, the name it has in a catalogue's "files/" and the data folder's
/// "media/", and the address the app fetches its files from.
/// </summary>
public sealed record MediaFolder(string Name, string Address)
{
    public static readonly MediaFolder Thumb = new("thumb", "/Cubby/Resources/Thumb/");
    public static readonly MediaFolder Recommend = new("recommend", "/Cubby/Resources/recommend/");
    public static readonly MediaFolder SubRecommend = new("subrecommend", "/Cubby/Resources/SubRecommend/");
    public static readonly MediaFolder ThisWeek = new("thisweek", "/Cubby/Resources/thisWeekBanner/");
    public static readonly MediaFolder Event = new("event", "/Cubby/Resources/event/");
    public static readonly MediaFolder More = new("more", "/Cubby/more_app/");
    public static readonly MediaFolder Game = new("game", "/Cubby/Resources/game/");
    public static readonly MediaFolder My = new("my", "/Cubby/Resources/my/");
    public static readonly MediaFolder Video = new("video", "/video/default/");

    /// <summary>The folders served by file name; videos are served by key.</summary>
    public static readonly IReadOnlyList<MediaFolder> ByFileName = [Thumb, Recommend, SubRecommend, ThisWeek, Event, More, Game, My];

    public static readonly IReadOnlyList<MediaFolder> All = [.. ByFileName, Video];
}
