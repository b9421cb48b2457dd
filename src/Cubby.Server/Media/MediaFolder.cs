using Cubby.ContentKit.Manifest;

namespace Cubby.Server.Media;

/// <summary>
/// A folder of catalogue files, the name it has in a catalogue's "files/" and the data folder's
/// "media/", and the address the app fetches its files from.
/// </summary>
public sealed record MediaFolder(string Name, string Address)
{
    public static readonly MediaFolder Thumb = new(CatalogueFolders.Thumb, "/Cubby/Resources/Thumb/");
    public static readonly MediaFolder Recommend = new(CatalogueFolders.Recommend, "/Cubby/Resources/recommend/");
    public static readonly MediaFolder SubRecommend = new(CatalogueFolders.SubRecommend, "/Cubby/Resources/SubRecommend/");
    public static readonly MediaFolder ThisWeek = new(CatalogueFolders.ThisWeek, "/Cubby/Resources/thisWeekBanner/");
    public static readonly MediaFolder Event = new(CatalogueFolders.Event, "/Cubby/Resources/event/");
    public static readonly MediaFolder More = new(CatalogueFolders.More, "/Cubby/more_app/");
    public static readonly MediaFolder Game = new(CatalogueFolders.Game, "/Cubby/Resources/game/");
    public static readonly MediaFolder My = new(CatalogueFolders.My, "/Cubby/Resources/my/");
    public static readonly MediaFolder Video = new(CatalogueFolders.Video, "/video/default/");

    /// <summary>The folders served by file name; videos are served by key.</summary>
    public static readonly IReadOnlyList<MediaFolder> ByFileName = [Thumb, Recommend, SubRecommend, ThisWeek, Event, More, Game, My];

    public static readonly IReadOnlyList<MediaFolder> All = [.. ByFileName, Video];
}
