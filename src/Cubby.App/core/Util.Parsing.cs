using System.Text.Json;

namespace Cubby.App.Core;

/// <summary>Reading the catalogue records from server replies. An object with no members yields null.</summary>
public partial class Util
{
    /// <summary>A video object.</summary>
    public VideoInfo? parsingVideoInfo(JsonElement data) => RecordReader.Video(data);

    /// <summary>A game object; its "seq", "category_second" and "no" are texts of digits.</summary>
    public VideoInfo? parsingGameInfo(JsonElement data) => RecordReader.Game(data);

    /// <summary>A category object; a first-level one carries only "seq" and "name".</summary>
    public CategoryInfo? parsingCategoryInfo(JsonElement data, bool isFirst) => RecordReader.Category(data, isFirst);

    public FreeCategoryInfo? parsingfreeCategoryInfo(JsonElement data) => RecordReader.FreeCategory(data);

    /// <summary>A new login record with this device's id and model.</summary>
    public UserInfo makeUserInfo(string id, string kind, string password) => new()
    {
        id = id,
        kind = kind,
        password = password,
        device_id = getDeviceId(),
        device_model = getDeviceModel(),
    };
}

/// <summary>The member maps of the records. Every read is strict (<see cref="JsonRead"/>).</summary>
public static class RecordReader
{
    public static VideoInfo? Video(JsonElement data)
    {
        JsonRead.RequireObject(data, "video");
        if (JsonRead.IsEmptyObject(data)) return null;
        var info = new VideoInfo
        {
            id = JsonRead.Text(data, "id"),
            title = JsonRead.Text(data, "title"),
            episode = JsonRead.Int(data, "episode"),
            video_key = JsonRead.Text(data, "video_key"),
            category_first = JsonRead.Int(data, "category_first"),
            category_second = JsonRead.Int(data, "category_second"),
            category_third = JsonRead.Int(data, "category_third"),
            no = JsonRead.Int(data, "no"),
            thumb = JsonRead.Text(data, "thumb"),
            time = JsonRead.Text(data, "time"),
        };
        if (JsonRead.Has(data, "type")) info.type = JsonRead.Int(data, "type");
        if (JsonRead.Has(data, "option")) info.option = JsonRead.Text(data, "option");
        return info;
    }

    public static VideoInfo? Game(JsonElement data)
    {
        JsonRead.RequireObject(data, "game");
        if (JsonRead.IsEmptyObject(data)) return null;
        return new VideoInfo
        {
            id = JsonRead.Text(data, "seq"),
            title = JsonRead.Text(data, "title"),
            category_second = JsonRead.Digits(data, "category_second"),
            no = JsonRead.Digits(data, "no"),
            is_game = true,
            asset_url = JsonRead.Text(data, "asset_url"),
            asset_name = JsonRead.Text(data, "asset_name"),
            thumb_url = JsonRead.Text(data, "thumb_url"),
            thumb_name = JsonRead.Text(data, "thumb_name"),
        };
    }

    public static CategoryInfo? Category(JsonElement data, bool isFirst)
    {
        JsonRead.RequireObject(data, "category");
        if (JsonRead.IsEmptyObject(data)) return null;
        var info = new CategoryInfo { seq = JsonRead.Int(data, "seq") };
        if (!isFirst) info.category_parent = JsonRead.Int(data, "category_parent");
        info.name = JsonRead.Text(data, "name");
        if (!isFirst)
        {
            info.no = JsonRead.Int(data, "no");
            info.time = JsonRead.Text(data, "time");
        }
        return info;
    }

    public static FreeCategoryInfo? FreeCategory(JsonElement data)
    {
        JsonRead.RequireObject(data, "free category");
        if (JsonRead.IsEmptyObject(data)) return null;
        return new FreeCategoryInfo
        {
            category_first = JsonRead.Int(data, "category_first"),
            category_second = JsonRead.Int(data, "category_second"),
            category_third = JsonRead.Int(data, "category_third"),
            name = JsonRead.Text(data, "name"),
        };
    }

    /// <summary>
    /// One element of the configuration's "eventInfo": its "event" object, and for kind 0 the element's
    /// "video" object.
    /// </summary>
    public static EventInfo? Event(JsonElement element)
    {
        JsonRead.RequireObject(element, "event element");
        if (JsonRead.IsEmptyObject(element)) return null;
        var ev = JsonRead.Object(element, "event");
        var info = new EventInfo
        {
            image = JsonRead.Text(ev, "image"),
            kind = (EventInfo.Kind)JsonRead.Digits(ev, "kind"),
            option = JsonRead.Text(ev, "opt"),
        };
        if (info.kind == EventInfo.Kind.CategoryMove) info.videoInfo = Video(JsonRead.Member(element, "video"));
        return info;
    }

    /// <summary>A main banner ("id", "opt") or, with <paramref name="isSub"/>, a sub banner that also names its picture.</summary>
    public static RecommendBannerInfo? Banner(JsonElement data, bool isSub)
    {
        JsonRead.RequireObject(data, "banner");
        if (JsonRead.IsEmptyObject(data)) return null;
        var info = new RecommendBannerInfo
        {
            id = JsonRead.Text(data, "id"),
            opt = JsonRead.Digits(data, "opt"),
        };
        if (isSub) info.thumb = JsonRead.Text(data, "thumb");
        return info;
    }

    /// <summary>A family-app entry: "seq" (number), "title", "image", "link".</summary>
    public static MoreAppInfo? MoreApp(JsonElement data)
    {
        JsonRead.RequireObject(data, "more app");
        if (JsonRead.IsEmptyObject(data)) return null;
        return new MoreAppInfo
        {
            seq = JsonRead.Int(data, "seq"),
            title = JsonRead.Text(data, "title"),
            image = JsonRead.Text(data, "image"),
            link = JsonRead.Text(data, "link"),
        };
    }

    /// <summary>Reads every element of an array, skipping those for which no record is returned.</summary>
    public static List<T> List<T>(JsonElement array, Func<JsonElement, T?> read) where T : class
    {
        JsonRead.RequireArray(array, "list");
        var list = new List<T>(array.GetArrayLength());
        foreach (var element in array.EnumerateArray())
        {
            var item = read(element);
            if (item != null) list.Add(item);
        }
        return list;
    }
}
