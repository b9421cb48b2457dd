using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>The list views' grid's named members; <see cref="CategoryGrid"/> does the work.</summary>
public partial class MainScene
{
    private CategoryGrid? _categoryGrid;

    /// <summary>The main screen's grid of a list view.</summary>
    public CategoryGrid categoryGrid => _categoryGrid ??= new CategoryGrid(this);

    /// <summary>The grid of the list view on screen; null while the view on screen has none.</summary>
    public VideoGrid? _videoGrid
    {
        get => categoryGrid.grid;
        set => categoryGrid.grid = value;
    }

    public void makeVideoView(ViewType view, int category, bool isAwake, FreeCategoryInfo? freeCategoryInfo, bool isShowView) =>
        categoryGrid.makeVideoView(view, category, isAwake, freeCategoryInfo, isShowView);

    public void showCells(Node videoPanel, IEnumerable<VideoInfo> list, Cell.Cell_Type cellType, Node content, CategoryInfo? first) =>
        categoryGrid.showCells(videoPanel, list, cellType, content, first);

    public void setVideoCellPosition(Node viewPortObj, int columnCnt) => categoryGrid.setVideoCellPosition(viewPortObj, columnCnt);

    public void playVideo(VideoInfo info, int idx, Node? contentObj, Cell.Cell_Type cell_type) =>
        categoryGrid.playVideo(info, idx, contentObj, cell_type);
}
