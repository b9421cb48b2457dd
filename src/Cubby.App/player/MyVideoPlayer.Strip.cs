/*
 * Lays out one thumbnail cell per video, marks and centres the selected one, and leads back to the
 * main screen with that video's category selected. _infoList and _cellList run in parallel and
 * _videoIdx indexes both, so setVideoList has to fill them before setThumbOffset can place the
 * marker. Leaving hands the cells back to PlayerLinks and stores the category path in util for the
 * main screen.
 */
using System.Numerics;
using Cubby.App.Cells;

namespace Cubby.App;

/// <summary>The strip of thumbnails under the video and the way back to the main screen.</summary>
public partial class MyVideoPlayer
{
    public void setVideoList(List<VideoInfo> list, int videoIdx)
    {
        _videoIdx = videoIdx;
        _infoList = [.. list];
        var cellSize = PlayerLinks.cellSize();
        float w = cellSize.X, h = cellSize.Y, s = _thumbScale;
        float H = thumbObj.Size.Y;
        // The height left over is split above and below, and the same margin goes between cells.
        // With w 200, h 120, s 1 and H 140, m is 10; three cells need 640, and the second starts
        // at 220.
        float m = (H - h * s) * 0.5f;
        int n = _infoList.Count;
        float needed = w * s * n + m * (n + 1);
        if (thumbObj.Size.X < needed) thumbObj.Size = new Vector2(needed, thumbObj.Size.Y);

        for (int i = 0; i < n; i++)
        {
            var cell = PlayerLinks.takeCell(thumbObj, _infoList[i]);
            cell.AnchorMin = cell.AnchorMax = new Vector2(0, 1);
            cell.Pivot = new Vector2(0, 1);
            cell.AnchoredPosition = new Vector2(m + (w * s + m) * i, -m);
            cell.Scale = new Vector2(s, s);
            // A copy for each pass: the handler would otherwise capture the shared loop variable
            // and see its final value.
            int index = i;
            PlayerLinks.onPlay(cell, () =>
            {
                _videoIdx = index;
                PrePlay();
            });
            _cellList.Add(cell);
        }
    }

    public void setThumbOffset()
    {
        if (_selectObj == null || _videoIdx < 0 || _videoIdx >= _cellList.Count) return;
        var cell = _cellList[_videoIdx];
        var content = cell.Parent ?? thumbObj;
        _selectObj.SetParent(content);
        _selectObj.AnchorMin = cell.AnchorMin;
        _selectObj.AnchorMax = cell.AnchorMax;
        _selectObj.Pivot = cell.Pivot;
        _selectObj.AnchoredPosition = cell.AnchoredPosition;
        _selectObj.Scale = cell.Scale;
        _selectObj.SetActive(true);
        // Keeps the marker drawn above the cells.
        _selectObj.SetAsLastSibling();

        float w = PlayerLinks.cellSize().X;
        // Moves the content so that the cell's middle lies at 640, half the 1280 design width,
        // then limits it to the content's ends. For a content 2000 wide and cells 200 wide, a cell
        // at 1000 gives -460, one at 10 gives 530 and is held at 0, and one at 1790 gives -1250
        // and is held at -720.
        float x = 640 - (w * _thumbScale * 0.5f + cell.AnchoredPosition.X);
        x = Math.Min(x, 0);
        x = Math.Max(x, -(content.Size.X - 1280));
        content.AnchoredPosition = new Vector2(x, 0);
    }

    public void replaceMainScene()
    {
        foreach (var cell in _cellList) PlayerLinks.returnCell(cell);
        _cellList.Clear();

        if (_infoList.Count > 0)
        {
            // An index outside the list falls back to the nearest video; with an empty list the
            // stored selection stays as it was.
            var info = _infoList[Math.Clamp(_videoIdx, 0, _infoList.Count - 1)];
            var (first, second, third) = findCategory(util.getCategoryInfoListInPrefs(), info);
            util.makeCategoryList[0] = first;
            util.makeCategoryList[1] = second;
            util.makeCategoryList[2] = third;
        }
        PlayerLinks.replaceMainScene();
    }

    /// <summary>
    /// The category selection that opens the video's category: its top category by number, the second and
    /// third levels by <c>seq</c>. A video whose categories are not in the tree opens the first top category.
    /// </summary>
    public static (int first, int second, int third) findCategory(List<CategoryInfo> tree, VideoInfo info)
    {
        // category_first counts from 1 and the tree from 0, so category 2 is entry 1. In the
        // result, -1 as third means that no third level is selected.
        int first = info.category_first - 1;
        if (first < 0 || first >= tree.Count) return (0, 0, -1);
        int second = tree[first].childList.FindIndex(c => c.seq == info.category_second);
        if (second < 0) return (first, 0, -1);
        if (info.category_third == -1) return (first, second, -1);
        int third = tree[first].childList[second].childList.FindIndex(c => c.seq == info.category_third);
        // A third level missing from the tree still keeps the first two.
        return (first, second, third < 0 ? -1 : third);
    }
}
