/*
 * Fetches the main screen's lists from the server as coroutines: each starts a request, yields its
 * task until the reply is in, parses it and fills lists shared with the rest of the scene. Four of
 * them load the free categories, this week's banner and the recommendation banners without drawing
 * anything. The others follow the selected category or a passed record, rewrite _videoInfoList and
 * build the view from it. get_video hands over to get_recommend when the selected second-level
 * entry has no 1. Other code can run during each wait, so the selection is read before the request
 * and the shared lists are rewritten after it.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Cubby.Platform.Scene;
using Cubby.Platform;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

public partial class MainScene
{
    public IEnumerator get_Freecategory()
    {
        var util = Util.getInstance();
        var request = util.server.Get(MyUrl.GET_FREE_INFO);
        yield return request.task;
        if (request.isError)
        {
            Log.Info("get_Freecategory error");
            yield return null;
            yield break;
        }
        // Parsing comes before both Clear calls, so a reply that makes it throw leaves the two
        // lists as they were. Entries the parser returns null for are left out.
        var array = JsonRead.ParseArray(request.text);
        _freecategoryList.Clear();
        _videoInfoList.Clear();
        foreach (var e in array.EnumerateArray())
            if (util.parsingfreeCategoryInfo(e) is { } f) _freecategoryList.Add(f);
    }

    public IEnumerator get_thisWeekFree()
    {
        var util = Util.getInstance();
        var request = util.server.Get(MyUrl.GET_THISWEEKRECOMMEND);
        yield return request.task;
        if (request.isError)
        {
            yield return null;
            yield break;
        }
        var json = JsonRead.ParseObject(request.text);
        if (JsonRead.IsEmptyObject(json)) yield break;
        int freeday = JsonRead.Int(json, "freeday");
        var images = JsonRead.Array(json, "image");
        // A missing first image, or one that is not a string, gives an empty name; further images
        // are ignored.
        string name = images.GetArrayLength() > 0 && images[0].ValueKind == JsonValueKind.String ? images[0].GetString()! : "";
        string folder;
        // A non-zero freeday reads the videos and sets _WeekFreeBannerName; zero reads no videos
        // and sets _WeekFreeFullBannerName. The two kinds of picture are kept in separate folders.
        if (freeday != 0)
        {
            foreach (var e in JsonRead.Array(json, "video").EnumerateArray())
                if (util.parsingVideoInfo(e) is { } v) _WeekFreeInfoList.Add(v);
            _WeekFreeBannerName = name;
            folder = "thisWeekBanner";
        }
        else
        {
            _WeekFreeFullBannerName = name;
            folder = "thisWeekFullBanner";
        }
        // The name comes from the reply and becomes part of a path and an address, so one that
        // IsPlain refuses is not fetched. The banner name set above stays either way.
        if (!SafeName.IsPlain(name)) yield break;
        var file = FilePath.getPath(folder, name);
        if (!File.Exists(file)) yield return fetchFile(MyUrl.RESOURCES_THISWEEKBANNER + name, file);
    }

    public IEnumerator get_subrecommend()
    {
        var util = Util.getInstance();
        var request = util.server.Get(MyUrl.GET_SUB_RECOMMEND);
        yield return request.task;
        var array = JsonRead.ParseArray(request.text);
        foreach (var e in array.EnumerateArray())
        {
            if (RecordReader.Banner(e, true) is not { } banner) continue;
            // Listed before its picture is looked at, so a banner stays in the list when its
            // picture name is refused or the download fails. Missing pictures are fetched one
            // after another, each holding up the banners behind it.
            subBannerInfo.Add(banner);
            if (!SafeName.IsPlain(banner.thumb)) continue;
            var file = FilePath.getPath("SubRecommend", banner.thumb);
            if (!File.Exists(file)) yield return fetchFile(MyUrl.RESOURCES_SUBRECOMMEND + banner.thumb, file);
        }
    }

    public IEnumerator get_main_recommend()
    {
        var request = Util.getInstance().server.Get(MyUrl.GET_MAIN_RECOMMEND);
        yield return request.task;
        var array = JsonRead.ParseArray(request.text);
        foreach (var e in array.EnumerateArray())
            if (RecordReader.Banner(e, false) is { } banner) mainBannerInfo.Add(banner);
    }

    public IEnumerator get_video()
    {
        var util = Util.getInstance();
        var first = topCategory(_selectCategoryList[0]);
        var second = childAt(first, _selectCategoryList[1]);
        // An index of -1 or past the end gives null, and the task ends without a request or a new
        // view. checkVideoInfo turns an unset second level into 0 before it starts this task.
        if (first == null || second == null) yield break;
        int f = first.seq, s = second.seq;

        // This entry is shown by the recommend view, so the work passes to that task and this one
        // is stopped under its own name.
        if (second.no == 1)
        {
            startNamedTask("get_recommend", get_recommend());
            yield return null;
            StopTask("get_video");
            yield break;
        }

        var third = childAt(second, _selectCategoryList[2]);
        // The query takes seq values, not list positions; t is -1 when no third-level entry is
        // selected or the index has no child.
        int t = _selectCategoryList[2] != -1 && third != null ? third.seq : -1;
        var request = util.server.GetList(MyUrl.GET_VIDEO + MyUrl.getVideoQuery(f, s, t));
        yield return request.task;
        if (request.isError)
        {
            tellRequestFailed(request, "get_video");
            // The previous list stays; the spinner must not stay over it for good.
            loadingControl(false);
            yield return null;
            yield break;
        }
        // Parsed into a separate list first, so the list on screen is replaced only once the whole
        // reply has been read.
        var videos = JsonRead.ParseList(request.body, util.parsingVideoInfo);
        _videoInfoList.Clear();
        _videoInfoList.AddRange(videos);

        // Only the top category whose seq is 4 goes on to ask for games; the others show their
        // videos at once.
        if (f != 4)
        {
            makeVideoView(ViewType.VIDEO, -1, false, null, true);
            yield break;
        }

        var games = util.server.Get(MyUrl.GET_GAME + MyUrl.getGameQuery(s));
        yield return games.task;
        // Emptied before the error check, so after a failed request no games of an earlier
        // category remain and the videos are shown alone.
        util.game_info_list.Clear();
        if (games.isError)
        {
            Log.Info("get_game error");
            yield return null;
            makeVideoView(ViewType.VIDEO, -1, false, null, true);
            yield break;
        }
        var array = JsonRead.ParseArray(games.text);
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            if (util.parsingGameInfo(e) is not { } g) continue;
            // i advances only for games that could be read, which puts them ahead of the videos in
            // reply order: games A, B and videos X, Y give A, B, X, Y. Inserting at 0 each time
            // would reverse the games.
            _videoInfoList.Insert(i++, g);
            util.game_info_list.Add(g);
        }
        makeVideoView(ViewType.VIDEO, -1, false, null, true);
    }

    public IEnumerator get_recommend()
    {
        var util = Util.getInstance();
        loading_active(true);
        // The posted category number is one above the tab's index, so tab 0 sends 1. The same
        // number picks the recent videos further down.
        int c = _selectCategoryList[0] + 1;
        var request = util.server.Post(MyUrl.GET_RECOMMEND, ("category_first", c));
        yield return request.task;
        // Turned off before the error check, so the indicator goes whether the request succeeded
        // or failed.
        loading_active(false);
        if (request.isError)
        {
            tellRequestFailed(request, "get_recommend");
            yield break;
        }
        _videoInfoList.Clear();
        var json = JsonRead.ParseObject(request.text);
        var info = new RecommendInfo();
        // The scene holds the new object from here on and the code below fills that same instance.
        // An empty reply still leads to a view, with the recent videos alone.
        _recommendInfo = info;

        if (!JsonRead.IsEmptyObject(json))
        {
            var best = JsonRead.Member(json, "best");
            if (best.ValueKind == JsonValueKind.Array)
                foreach (var e in best.EnumerateArray())
                    if (util.parsingVideoInfo(e) is { } v) { info.bestVideoInfoList.Add(v); _videoInfoList.Add(v); }

            var select = JsonRead.Object(json, "today_select");
            VideoInfo? chosen = null;
            if (!JsonRead.IsEmptyObject(select))
            {
                int type = JsonRead.Int(select, "type");
                chosen = util.parsingVideoInfo(select);
                if (chosen != null)
                {
                    // With a non-zero type, option names a picture, and the view waits for its
                    // download attempt. The video is listed even if that attempt fails.
                    if (type != 0 && SafeName.IsPlain(chosen.option))
                    {
                        var file = FilePath.getPath("Recommend", chosen.option);
                        if (!File.Exists(file)) yield return fetchFile(MyUrl.RESOURCES_RECOMMEND + chosen.option, file);
                    }
                    info.todayVideoInfoList.Add(chosen);
                    _videoInfoList.Add(chosen);
                }
            }

            var today = JsonRead.Member(json, "today");
            if (today.ValueKind == JsonValueKind.Array && today.GetArrayLength() > 0)
            {
                var pool = today.EnumerateArray().ToList();
                MainLinks.suffle(pool);
                foreach (var e in pool)
                {
                    // There are three places in all: with a chosen video two are left, without one
                    // the pool fills all three. A short pool leaves places unfilled.
                    if (info.todayVideoInfoList.Count >= 3) break;
                    if (util.parsingVideoInfo(e) is not { } v) continue;
                    // A chosen video sits at index 0, so this comparison keeps the pool from
                    // listing it twice.
                    if (chosen != null && v.id == info.todayVideoInfoList[0].id) continue;
                    info.todayVideoInfoList.Add(v);
                    _videoInfoList.Add(v);
                }
            }
        }

        var recently = recentlyOfCurrent(c);
        info.recentlyVideoInfolist = recently;
        // The flat list runs best, today, recent: with 4 best and 3 today videos, the first recent
        // one is at index 7. Moving one of these additions shifts the indexes after it.
        _videoInfoList.AddRange(recently);
        makeRecommendView();
    }

    public IEnumerator get_Freevideo(FreeCategoryInfo freeCategoryInfo, Node viewPortObj, Node contentObj, Node videoObj)
    {
        var util = Util.getInstance();
        var first = topCategory(_selectCategoryList[0]);
        // The query uses the three category values of the passed record; the current selection
        // only supplies the top category handed to the cells.
        var request = util.server.GetList(MyUrl.GET_VIDEO +
            MyUrl.getVideoQuery(freeCategoryInfo.category_first, freeCategoryInfo.category_second, freeCategoryInfo.category_third));
        yield return request.task;
        if (request.isError)
        {
            tellRequestFailed(request, "get_Freevideo");
            yield return null;
            yield break;
        }
        var videos = JsonRead.ParseList(request.body, util.parsingVideoInfo);
        _videoInfoList.Clear();
        _videoInfoList.AddRange(videos);

        showCells(videoObj, _videoInfoList, Cell.Cell_Type.FREE, contentObj, first);
        setVideoCellPosition(viewPortObj, 3);
    }

    /// <summary>Fetches the list of a recommended video's category, lays it out and plays that video in it.</summary>
    public IEnumerator set_videolist(VideoInfo info)
    {
        var util = Util.getInstance();
        var first = topCategory(_selectCategoryList[0]);
        var request = util.server.GetList(MyUrl.GET_VIDEO +
            MyUrl.getVideoQuery(info.category_first, info.category_second, info.category_third));
        yield return request.task;
        if (request.isError)
        {
            tellRequestFailed(request, "set_videolist");
            yield return null;
            yield break;
        }
        var videos = JsonRead.ParseList(request.body, util.parsingVideoInfo);
        _videoInfoList.Clear();
        int chosen = 0;
        foreach (var v in videos)
        {
            if (v.category_first != info.category_first || v.category_second != info.category_second
                || v.category_third != info.category_third) continue;
            _videoInfoList.Add(v);
            // The position counts in the filtered list, which is what the cells show: if the video
            // is fifth in the reply and two before it were dropped, chosen is 2. It stays 0 when
            // no id matches.
            if (v.id == info.id) chosen = _videoInfoList.Count - 1;
        }

        all_cell_remove();
        var viewport = video_view_obj.Find("Viewport")!;
        var content = viewport.Find("Content")!;
        var videoPanel = content.Find("Video")!;
        showCells(videoPanel, _videoInfoList, Cell.Cell_Type.VIDEO, content, first);
        setVideoCellPosition(viewport, 3);
        // Playing comes last because it takes a position in the list and the content node that the
        // new cells were just laid out in.
        playVideo(info, chosen, content, Cell.Cell_Type.RECOMMEND);
    }
}
