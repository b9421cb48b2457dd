using System.Numerics;

namespace Cubby.App.Player;

/// <summary>The strip of thumbnails under the video and the way back to the main screen.</summary>
public partial class MyVideoPlayer
{
    private CellBand? _stripBand;
    private float _stripMargin, _stripStep;

    public void setVideoList(List<VideoInfo> list, int videoIdx)
    {
        // The strip and the endless list hold only what the watching child may see.
        var chosen = videoIdx >= 0 && videoIdx < list.Count ? list[videoIdx] : null;
        _infoList = Util.getInstance().env.hiddenShows.visible(list);
        _videoIdx = chosen != null && _infoList.IndexOf(chosen) is >= 0 and var at ? at : Math.Min(videoIdx, Math.Max(0, _infoList.Count - 1));
        var cellSize = PlayerLinks.cellSize();
        float w = cellSize.X, h = cellSize.Y, s = _thumbScale;
        float H = thumbObj.Size.Y;
        float m = (H - h * s) * 0.5f;
        int n = _infoList.Count;
        float needed = w * s * n + m * (n + 1);
        if (thumbObj.Size.X < needed) thumbObj.Size = new Vector2(needed, thumbObj.Size.Y);
        _stripMargin = m;
        _stripStep = w * s + m;

        // A whole category may be the list: only the cells near the strip's view are held.
        _stripBand?.clear();
        _stripBand = new CellBand(_cellList);
        _stripBand.start(index =>
        {
            var cell = PlayerLinks.takeCell(thumbObj, _infoList[index]);
            cell.AnchorMin = cell.AnchorMax = new Vector2(0, 1);
            cell.Pivot = new Vector2(0, 1);
            cell.AnchoredPosition = stripCellPosition(index);
            cell.Scale = new Vector2(s, s);
            PlayerLinks.onPlay(cell, () =>
            {
                _videoIdx = index;
                PrePlay();
            });
            return cell;
        }, PlayerLinks.returnCell);
        syncStrip();
    }

    private Vector2 stripCellPosition(int index) => new(_stripMargin + _stripStep * index, -_stripMargin);

    /// <summary>Holds cells for the part of the strip in view and half a view on either side of it.</summary>
    public void syncStrip()
    {
        if (_stripBand == null || _stripStep <= 0) return;
        float view = thumbObj.Parent?.Size.X ?? Cubby.Platform.Game.DesignWidth;
        float left = -thumbObj.AnchoredPosition.X;
        int last = Math.Min(_infoList.Count - 1, (int)MathF.Floor((left + view * 1.5f - _stripMargin) / _stripStep));
        int first = Math.Clamp((int)MathF.Ceiling((left - view * 0.5f - _stripMargin) / _stripStep) - 1, 0, Math.Max(0, last));
        // Cells that come in are added last: the frame of the current one stays on top.
        if (_stripBand.hold(first, last) && _selectObj is { } select && select.ActiveSelf && select.Parent == thumbObj)
            select.SetAsLastSibling();
    }

    /// <summary>The cell of entry <paramref name="index"/> of the strip, while it holds one.</summary>
    public Cell? stripCell(int index) => _stripBand?.cellAt(index);

    public void setThumbOffset()
    {
        if (_selectObj == null || _videoIdx < 0 || _videoIdx >= _infoList.Count) return;
        var content = thumbObj;
        var at = stripCellPosition(_videoIdx);
        _selectObj.SetParent(content);
        _selectObj.AnchorMin = _selectObj.AnchorMax = new Vector2(0, 1);
        _selectObj.Pivot = new Vector2(0, 1);
        _selectObj.AnchoredPosition = at;
        _selectObj.Scale = new Vector2(_thumbScale, _thumbScale);
        _selectObj.SetActive(true);

        float w = PlayerLinks.cellSize().X;
        float x = 640 - (w * _thumbScale * 0.5f + at.X);
        x = Math.Min(x, 0);
        x = Math.Max(x, -(content.Size.X - 1280));
        content.AnchoredPosition = new Vector2(x, 0);
        syncStrip();
        _selectObj.SetAsLastSibling();
    }

    public void replaceMainScene()
    {
        _stripBand?.clear();
        _stripBand = null;
        foreach (var cell in _cellList) PlayerLinks.returnCell(cell);
        _cellList.Clear();

        if (_infoList.Count > 0)
        {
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
