using System.Collections;
using Cubby.Platform;
using Cubby.Platform.Graphics;

namespace Cubby.App.Cells;

public partial class Cell
{
    private ITexture? _shownTexture;
    private System.Numerics.Vector2 _shownSize;

    protected override void Update()
    {
        hoverObj.SetActive(button.IsHovered && button.Interactable);
        syncThumb();
        if (!_isSet || _isThumb) return;
        if (!isNearVisibleBand()) return;
        _isThumb = true;
        StartTask(down_video_thumb(), THUMB_TASK);
    }

    private bool isNearVisibleBand()
    {
        if (_contentTransform == null) return true;
        return CellThumbBand.IsNear(_contentTransform.AnchoredPosition.Y, _posY, _cellOriginSize.Y);
    }

    /// <summary>Fetches the thumbnail into the data folder unless it is there, then shows it from the picture cache.</summary>
    private IEnumerator down_video_thumb()
    {
        var info = _videoInfo;
        if (info == null) yield break;
        var source = CellThumbSource.For(info, CellLinks.dataPath(), MyUrl.RESOURCES_THUMB);
        if (source == null) yield break;

        if (!File.Exists(source.LocalPath))
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(source.LocalPath)!);
            var request = CellLinks.downloadPicture(source.Address, source.LocalPath);
            yield return request.task;
            if (request.isError) Log.Info($"thumbnail {source.FileName}: {request.error}");
        }

        setThumbTexture(CellLinks.texture(source.FileName, source.Kind));
        // Fixed heights keep every row even; a resized (larger) tile keeps its own proportion.
        var factor = _imgOriginSize.X > 0 ? thumbImage.Width / _imgOriginSize.X : 1f;
        thumbImage.Height = source.Height * MathF.Max(1f, factor);
        syncThumb();
    }

    /// <summary>Shows a texture in the thumbnail, cropped to the thumbnail's shape so that it keeps its aspect.</summary>
    internal void setThumbTexture(ITexture? texture)
    {
        thumbImage.Texture = texture;
        syncThumb();
    }

    // A list may put its own picture into the thumbnail (a banner tile): the placeholder and the crop follow
    // whatever picture and size the thumbnail has.
    private void syncThumb()
    {
        var tex = thumbImage.Texture;
        var size = thumbImage.Size;
        if (tex == _shownTexture && size == _shownSize) return;
        _shownTexture = tex;
        _shownSize = size;
        thumbPlaceholder.SetActive(tex == null);
        thumbImage.SourceRect = tex == null ? null : CellThumbCrop.Cover(tex.Width, tex.Height, size.X, size.Y);
    }
}
