using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Cells;

/// <summary>
/// One tile of a list: thumbnail, title line, badge, dim layer, progress bar and two small buttons.
/// Cells are pooled by <see cref="CellManager"/>; the whole tile is one tap target whose meaning is
/// <see cref="_functionType"/>.
/// </summary>
public partial class Cell : Node
{
    public const string THUMB_TASK = "down_video_thumb";

    public bool _isEdit;
    public bool _isThumb;
    public bool _isSet;
    public Node? _contentTransform;
    public float _posY;
    public VideoInfo? _videoInfo;
    public Cell_Type _cell_type;
    public CategoryInfo? _first_category;
    public Util.VIDEO_DOWN_TYPE _down_type;
    public Vector2 _cellOriginSize;
    public Vector2 _imgOriginSize;
    public FunctionType _functionType;

    public MyButton button = null!;
    public RawPicture thumbImage = null!;
    public Text titleText = null!;
    public Node down_btn_re = null!;
    public Node down_btn_cancel = null!;
    public CellProgressBar slider = null!;
    public Picture statusObj = null!;
    public Platform.Drawing.Sprite? newSpr;
    public Node blindObj = null!;

    /// <summary>The glyphs of the round button that cancels a download or, in the downloads view's edit mode, deletes.</summary>
    internal Platform.Drawing.Sprite? cancelSpr, deleteSpr;

    /// <summary>The card behind the parts; a list may switch it off to show a full-size picture.</summary>
    public Node bgImage = null!;

    internal Node thumbPlaceholder = null!;
    internal Node thumbCorners = null!;
    internal Node hoverObj = null!;

    /// <summary>Raised with the cell's record when a tap means play.</summary>
    public event Action<VideoInfo>? Event_Play;

    /// <summary>Raised by recommend cells: false when a download of their video starts, true when it is cancelled.</summary>
    public event Action<bool>? Event_SAME;

    public Cell() : base("Cell")
    {
    }

    /// <summary>Reads the designed sizes once, after the template has put the parts in place.</summary>
    internal void captureOriginSizes()
    {
        _cellOriginSize = Size;
        _imgOriginSize = thumbImage.Size;
    }

    public VideoInfo? getVideoInfo() => _videoInfo;

    /// <summary>Places the cell inside its list and remembers its height there for the thumbnail band.</summary>
    public void setPosition(Vector2 pos)
    {
        AnchoredPosition = pos;
        _posY = pos.Y;
    }

    /// <summary>Resets the cell to its pooled state under <paramref name="parent"/>.</summary>
    public void initCell(Node parent)
    {
        StopTask(THUMB_TASK);
        _isSet = false;
        _isEdit = false;
        _isThumb = false;
        _lastTapTime = double.NegativeInfinity;

        applyPlacement(CellPlacement.Pooled(_cellOriginSize, _imgOriginSize));

        Event_Play = null;
        Event_SAME = null;

        SetActive(false);
        setParentKeepWorld(parent);

        button.RemoveAllClickListeners();
        setThumbTexture(null);
        titleText.Value = "";
        titleText.SetActive(true);

        statusObj.Scale = Vector2.One;
        down_btn_re.SetActive(false);
        down_btn_cancel.SetActive(false);
        statusObj.SetActive(false);
        slider.value = 0;
        // The bar only shows while a download runs; a pooled cell never carries one.
        slider.SetActive(false);
        blindObj.SetActive(false);
        setBackgroundVisible(true);
        _videoInfo = null;
        _first_category = null;
        _contentTransform = null;
        _functionType = FunctionType.PLAY;
    }

    /// <summary>Fills a pooled cell for one list and shows it.</summary>
    public void setCell(Node parent, VideoInfo info, Cell_Type cell_type, Node? contentObj, float scale, CategoryInfo? first_category)
    {
        setParentKeepWorld(parent);
        applyPlacement(CellPlacement.For(scale, _cellOriginSize, _imgOriginSize));

        SetActive(true);
        _videoInfo = info;
        _cell_type = cell_type;
        _first_category = first_category;
        _down_type = CellLinks.downType(info.id);

        if (info.is_game)
        {
            titleText.Value = info.title;
            titleText.SetActive(false);
            // A game's picture carries its name in a band along the bottom: the bar goes just above it.
            slider.AnchoredPosition = new Vector2(0, -Size.Y * GameBarAt);
        }
        else
        {
            titleText.Value = CellTitle.For(info, titleText);
            titleText.SetActive(true);
        }

        button.Clicked += onClickCell;

        statusObj.SetActive(cell_type != Cell_Type.DOWN && info.isNew == 1);
        if (statusObj.ActiveSelf) statusObj.Sprite = newSpr;

        setEditStatus(false);

        _contentTransform = contentObj == null ? null : CellContent.Of(contentObj);
        _isSet = true;
    }

    /// <summary>Sets the edit status and, from the list and the download state, what the cell shows and does.</summary>
    public void setEditStatus(bool isEdit)
    {
        _isEdit = isEdit;
        var look = CellEditLook.For(_cell_type, _videoInfo?.is_game ?? false, isEdit, _down_type);
        if (look.DownButton is { } down) down_btn_re.SetActive(down);
        if (look.CancelButton is { } cancel) down_btn_cancel.SetActive(cancel);
        if (look.Blind is { } blind) blindObj.SetActive(blind);
        if (look.Function is { } function) _functionType = function;
        showCancelGlyph(_functionType == FunctionType.DELETE);
    }

    /// <summary>The round button shows a bin while it deletes and a cross while it cancels.</summary>
    internal void showCancelGlyph(bool delete)
    {
        if (down_btn_cancel.Find("icon") is Picture glyph && (delete ? deleteSpr : cancelSpr) is { } sprite) glyph.Sprite = sprite;
    }

    /// <summary>Shows or hides the card behind the parts (a full-size picture tile has none).</summary>
    public void setBackgroundVisible(bool visible)
    {
        bgImage.SetActive(visible);
        thumbCorners.SetActive(visible);
    }

    /// <summary>Where the download bar of a game entry sits, as a share of the tile's height from its top.</summary>
    public const float GameBarAt = 0.7f;

    private void applyPlacement(CellPlacement p)
    {
        Scale = p.Scale;
        Size = p.CellSize;
        thumbImage.Size = p.ThumbSize;
        titleText.FontSize = p.TitleFontSize;
        titleText.Scale = Vector2.One;
        titleText.AnchoredPosition = p.TitlePosition;
        // The title line grows with the tile so that a large tile's title is not cut at the small width.
        titleText.Width = p.CellSize.X - p.TitlePosition.X * 2;
        // Just under the picture, above the title: the thumbnail art stays clear.
        slider.AnchoredPosition = new Vector2(0, -p.ThumbSize.Y - 8);
    }

    private void setParentKeepWorld(Node parent)
    {
        if (Parent == parent) return;
        var world = LocalToWorld(Vector2.Zero);
        SetParent(parent);
        LocalPosition = parent.WorldToLocal(world);
    }
}
