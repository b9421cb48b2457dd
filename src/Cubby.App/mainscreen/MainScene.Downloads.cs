/*
 * Passes the main screen's downloads calls on to a DownloadsView that the downloads property
 * creates with this scene on first use.
 */
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>The downloads view's named members; <see cref="DownloadsView"/> does the work.</summary>
public partial class MainScene
{
    public const string DownBackEntryName = DownloadsView.DownBackEntryName;

    public const float EditOffAlpha = DownloadsView.EditOffAlpha;

    /// <summary>
    /// Null until downloads is first read; the same instance then serves later calls, so whatever
    /// state it holds lasts between them.
    /// </summary>
    private DownloadsView? _downloads;

    /// <summary>The main screen's downloads view.</summary>
    public DownloadsView downloads => _downloads ??= new DownloadsView(this);

    public void makeDownCategory() => downloads.makeDownCategory();

    public void setTopDownView(Node editObj, bool isDownView) => downloads.setTopDownView(editObj, isDownView);

    public void setEditMode(bool isDownView) => downloads.setEditMode(isDownView);

    public void setSameDownView(Cell cell, bool isActive) => downloads.setSameDownView(cell, isActive);

    private void onDownFilesChanged() => downloads.onDownFilesChanged();
}
