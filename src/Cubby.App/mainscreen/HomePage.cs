/*
 * Fills the recommend view with a page made from a template, whose shelves hold placeholder nodes
 * named "1", "2" and so on. makeRecommendView drives the work: it clears the old tiles and page,
 * switches the view, then walks each shelf and lets placeTile put a cell where the holder of the
 * same number stands. In today's shelf a record may become a large banner or a dressed sub-banner
 * instead of a plain tile. The records come from shownShelves, which filters them afresh on each
 * call, both for placing the tiles and for fitting the scroll height. Taps go back to the scene,
 * which plays the video or jumps to a category.
 */
using System.Numerics;
using Cubby.Platform.Scene;
using static Cubby.App.MainScreen.UiKit;

namespace Cubby.App.MainScreen;

/// <summary>
/// The main screen's home page, owned by it: the shelves of today's picks, the best and the recently watched
/// of the top category, with the day's banner and dressed sub-banners.
/// </summary>
public sealed class HomePage
{
    public const string RecommendPagePath = "View/prefabs/RecommendPage";
    public const float SubBannerWidth = 290, SubBannerHeight = 204;
    /// <summary>
    /// Caps the recently watched tiles and also the count the page height is worked out from, so
    /// both must use it: with 5 records, both get 3.
    /// </summary>
    private const int RecentlyShown = 3;

    private readonly MainScene _scene;

    public HomePage(MainScene scene) => _scene = scene;

    /// <summary>The page on screen, once one is made.</summary>
    public Node? page { get; private set; }

    /// <summary>Builds the home page of the top category from the recommend shelves and switches to it.</summary>
    public void makeRecommendView()
    {
        _scene.all_cell_remove();
        var content = _scene.recommend_view_obj.Find("Viewport/Content")!;
        // The page with its tiles goes as a whole; the cast button lives here for good.
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i);
            if (child.Name != "ChromeCast") child.Destroy();
        }
        stopScroll(_scene.recommend_view_obj);
        _scene.setViewActive(MainScene.ViewType.RECOMMEND);

        var page = instantiate(RecommendPagePath, content);
        this.page = page;
        setScale(page, 1);
        setPos(page, Vector2.Zero);
        // Needs at least one selected category by now, as the first entry picks the top category
        // handed to the tiles.
        var first = _scene.topCategory(_scene._selectCategoryList[0]);
        var info = shownShelves();

        var today = page.Find("Today")!;
        for (int i = 0; i < info.todayVideoInfoList.Count; i++)
        {
            var record = info.todayVideoInfoList[i];
            // Holders are numbered from 1, so index 0 looks for "1". The first missing number ends
            // the shelf, and records beyond it are not shown.
            var holder = today.Find((i + 1).ToString());
            if (holder == null) break;
            // Only the first record can be the large banner, and only with a type other than 0; it
            // then gets no cell. With type 0 it becomes a tile drawn at the holder's scale.
            if (i == 0 && record.type != 0)
            {
                showTodayBanner(holder, record);
                continue;
            }
            float scale = i == 0 ? scaleOf(holder) : 1;
            var cell = placeTile(today, holder, record, content, scale, first);
            // Matched by id; a record without a sub-banner, or with an opt other than 1, stays a
            // plain tile.
            var sub = _scene.subBannerInfo.FirstOrDefault(b => b.id == record.id);
            if (sub != null && sub.opt == 1) dressSubBanner(cell, sub, record);
        }

        var best = page.Find("Best")!;
        for (int j = 0; j < info.bestVideoInfoList.Count; j++)
        {
            var holder = best.Find((j + 1).ToString());
            if (holder == null) break;
            placeTile(best, holder, info.bestVideoInfoList[j], content, 1, first);
        }

        var recently = page.Find("Recently")!;
        // Counted after filtering, so "Empty" also shows when there are records but the child may
        // see none of them.
        int shown = Math.Min(RecentlyShown, info.recentlyVideoInfolist.Count);
        recently.Find("Empty")?.SetActive(shown == 0);
        for (int j = 0; j < shown; j++)
        {
            var holder = recently.Find((j + 1).ToString());
            if (holder == null) break;
            placeTile(recently, holder, info.recentlyVideoInfolist[j], content, 1, first);
        }

        fitRecommendContent(content, page);
    }

    /// <summary>The shelves as the watching child may see them.</summary>
    private RecommendInfo shownShelves()
    {
        // Before the shelves have arrived this gives three empty lists. The visible records go
        // into a new object, which leaves the scene's lists unfiltered for the next call.
        var all = _scene._recommendInfo ?? new RecommendInfo();
        var shown = new RecommendInfo();
        shown.todayVideoInfoList.AddRange(MainScene.hidden.visible(all.todayVideoInfoList));
        shown.bestVideoInfoList.AddRange(MainScene.hidden.visible(all.bestVideoInfoList));
        shown.recentlyVideoInfolist.AddRange(MainScene.hidden.visible(all.recentlyVideoInfolist));
        return shown;
    }

    /// <summary>
    /// The holder gives only its position; the cell itself is set up under the shelf, and its
    /// events are tied to the scene here.
    /// </summary>
    private Cell placeTile(Node shelf, Node holder, VideoInfo record, Node content, float scale, CategoryInfo? first)
    {
        var cell = CellManager.getInstance().GetCell();
        cell.setCell(shelf, record, Cell.Cell_Type.RECOMMEND, content, scale, first);
        cell.setPosition(posOf(holder));
        cell.Event_Play += v => _scene.startNamedTask("set_videolist", _scene.set_videolist(v));
        cell.Event_SAME += flag => _scene.setSameDownView(cell, flag);
        return cell;
    }

    private void showTodayBanner(Node holder, VideoInfo record)
    {
        // Moves the scale into the size, so the holder covers the same area but its children are
        // no longer enlarged: 200 x 100 at scale 1.5 becomes 300 x 150 at scale 1. The scale must
        // be read before it is reset.
        float s = scaleOf(holder);
        setSize(holder, sizeOf(holder) * s);
        setScale(holder, 1);
        var image = holder.Find("Viewport/Content/Image");
        if (image == null) return;
        setPicture(image, Util.getInstance().getTexture(record.option ?? "", Util.TextureType.RECOMMEND));
        onClick(image, () => onClick_TodayBanner(record));
    }

    /// <summary>
    /// Runs on a cell placeTile has already set up: the title and background give way to the banner
    /// picture, and a tap jumps to the category instead of playing the video.
    /// </summary>
    private void dressSubBanner(Cell cell, RecommendBannerInfo sub, VideoInfo record)
    {
        cell.titleText.SetActive(false);
        cell.setBackgroundVisible(false);
        cell._isThumb = true;
        setPicture(cell.thumbImage, Util.getInstance().getTexture(sub.thumb ?? "", Util.TextureType.SUBRECOMMEND));
        setSize(cell.thumbImage, new Vector2(SubBannerWidth, SubBannerHeight));
        replaceClick(cell.button, () =>
        {
            SoundManager.getInstance().playEffect("Sound/btn_3", 0, false, 1, 0);
            _scene.goDirectCategory(record);
        });
    }

    /// <summary>
    /// The banner with the record's id decides: opt 0 plays the video, opt 1 jumps to the category.
    /// With no such banner, or another opt, neither happens, yet the tap is still logged if the
    /// page has its "Today/Text" label.
    /// </summary>
    private void onClick_TodayBanner(VideoInfo r)
    {
        var banner = _scene.mainBannerInfo.FirstOrDefault(b => b.id == r.id);
        if (banner?.opt == 0)
        {
            // IndexOf gives -1 for a record outside the current list; playing then starts with
            // position 0.
            int position = Math.Max(0, _scene._videoInfoList.IndexOf(r));
            _scene.makeVideoView(MainScene.ViewType.VIDEO, -1, false, null, false);
            _scene.playVideo(r, position, _scene.recommend_view_obj.Find("Viewport/Content"), Cell.Cell_Type.RECOMMEND);
        }
        else if (banner?.opt == 1)
        {
            _scene.goDirectCategory(r);
        }
        var label = page?.Find("Today/Text");
        if (label != null)
            MainLinks.SetFireBaseCellLog(Cell.Cell_Type.VIDEO, r, _scene.topCategory(_scene._selectCategoryList[0]), "", labelOf(label));
    }

    private void fitRecommendContent(Node content, Node page)
    {
        var info = shownShelves();
        float height = RecommendPageTemplate.Arrange(page, info.bestVideoInfoList.Count,
            Math.Min(RecentlyShown, info.recentlyVideoInfolist.Count));
        var viewport = _scene.recommend_view_obj.Find("Viewport")!;
        // Never shorter than the viewport: a page of 500 in a viewport of 700 gives 700, and one
        // of 900 gives 900.
        content.Height = MathF.Max(viewport.Height, height);
    }
}
