/*
 * Builds one complete cell in code and registers that builder under PATH, from which CellManager
 * creates its pooled cells. Build adds the parts from back to front under a single button and
 * stores each in the Cell field that the cell's own code drives later. It sets the designed sizes
 * first and has the cell record them at the end. The result still has its dim layer, buttons and
 * badge switched on; Cell.initCell hides them.
 */
using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using SkiaSharp;

namespace Cubby.App.Cells;

/// <summary>
/// The designed cell "Cell/prefabs/Cell": a rounded card with a soft shadow, a 16:9 thumbnail with
/// rounded corners, a one-line title under it, a "NEW" badge, a dim layer, a slim progress bar and two
/// round buttons (download; cancel or delete). The whole card is one tap target.
/// </summary>
public static class CellTemplate
{
    public const string PATH = "Cell/prefabs/Cell";

    public static readonly Vector2 CellSize = new(290, 204);
    public static readonly Vector2 ThumbSize = new(290, 163);
    /// <summary>
    /// Shared by the card, placeholder, hover layer, dim layer and corner pieces, so that their
    /// outlines coincide.
    /// </summary>
    public const float Radius = 18;
    private const float SmallButton = 46;
    private const float Margin = 10;

    /// <summary>
    /// CellManager.init calls this when the path is not registered yet.
    /// </summary>
    public static void Register(TemplateRegistry templates) => templates.Register(PATH, Build);

    public static Cell Build()
    {
        var cell = new Cell();
        cell.AnchorAt(0, 1);
        cell.SizeDelta = CellSize;

        // The whole card sits on the tap target, so a press lifts the card as one piece.
        var button = cell.Add(new MyButton("button") { clickSound = MyButton.ClickSound.NONE });
        button.Stretch();
        cell.button = button;

        var bg = button.Add(new Shape("bg")
        {
            Color = CellPalette.Surface,
            CornerRadius = Radius,
            Shadow = CellPalette.CardShadow,
            RaycastTarget = false,
        });
        bg.Stretch();
        cell.bgImage = bg;

        var thumb = button.Add(new RawPicture("thumbImage") { RaycastTarget = false });
        // Hangs the picture from the middle of the top edge, so it grows downwards when
        // CellPlacement enlarges it. The designed height follows from 290 * 9 / 16, about 163.
        thumb.AnchorAt(0.5f, 1);
        thumb.SizeDelta = ThumbSize;
        cell.thumbImage = thumb;
        var placeholder = thumb.Add(new Shape("placeholder") { Color = CellPalette.SurfaceSunken, CornerRadius = Radius, RaycastTarget = false });
        placeholder.Stretch();
        var play = placeholder.Add(new Picture("icon", CellIcons.Play(CellPalette.TextMuted)) { RaycastTarget = false });
        play.SizeDelta = new(44, 44);
        // Cell.syncThumb shows this while the thumbnail has no texture.
        cell.thumbPlaceholder = placeholder;
        // These take the card's colour, so Cell.setBackgroundVisible hides them together with the
        // card.
        cell.thumbCorners = addCorners(thumb, CellPalette.Surface);

        var title = button.Add(new Text("titleText")
        {
            FontSize = CellPlacement.TitleFontSizeDefault,
            Color = CellPalette.Text,
            Alignment = TextAlign.MiddleLeft,
            Wrap = false,
            RaycastTarget = false,
        });
        title.AnchorMin = title.AnchorMax = Vector2.Zero;
        title.Pivot = new(0, 0.5f);
        // Cell.applyPlacement later recomputes this width from the title's x position: 290 - 10 *
        // 2 = 270. Margin and TitlePositionDefault.X therefore have to agree.
        title.SizeDelta = new(CellSize.X - Margin * 2, 32);
        title.AnchoredPosition = CellPlacement.TitlePositionDefault;
        cell.titleText = title;

        var newSpr = CellIcons.NewBadge(CellPalette.Accent, CellPalette.OnAccent);
        var badge = button.Add(new Picture("statusObj", newSpr) { RaycastTarget = false });
        badge.AnchorAt(0, 1);
        badge.SizeDelta = new(60, 28);
        badge.AnchoredPosition = new(Margin, -Margin);
        cell.statusObj = badge;
        // Kept on the cell because setCell assigns it again whenever it shows the badge.
        cell.newSpr = newSpr;

        var hover = button.Add(new Shape("hover") { Color = CellPalette.Hover, CornerRadius = Radius, RaycastTarget = false });
        hover.Stretch();
        // Cell.Update switches this on and off from the button's hover state.
        hover.SetActive(false);
        cell.hoverObj = hover;

        var blind = button.Add(new Shape("blindObj") { Color = CellPalette.Dim, CornerRadius = Radius, RaycastTarget = false });
        blind.Stretch();
        cell.blindObj = blind;

        var bar = button.Add(new CellProgressBar("slider", CellPalette.ProgressTrack, CellPalette.ProgressFill));
        bar.AnchorMin = new(0, 1);
        bar.AnchorMax = new(1, 1);
        bar.Pivot = new(0.5f, 0);
        // With the anchors spanning the card, the width is relative: 290 - 20 = 270. The pivot is
        // on the bar's bottom edge, which applyPlacement puts 8 below the picture, so the 6-high
        // bar leaves a gap of 2.
        bar.SizeDelta = new(-Margin * 2, 6);
        cell.slider = bar;

        // Both round buttons occupy the same top-right place; CellEditLook decides which is shown.
        cell.down_btn_re = addRoundButton(button, "down_btn_re", CellPalette.Primary, CellIcons.Download(CellPalette.OnPrimary));
        var cancelSpr = CellIcons.Close(CellPalette.OnPrimary);
        cell.down_btn_cancel = addRoundButton(button, "down_btn_cancel", CellPalette.Danger, cancelSpr);
        // The cross and the bin are both kept, since showCancelGlyph swaps them on the one button.
        cell.cancelSpr = cancelSpr;
        cell.deleteSpr = CellIcons.Trash(CellPalette.OnPrimary);

        // Has to follow the size assignments above: it reads the card and thumbnail sizes that
        // CellPlacement multiplies. At scale 2 a 290 x 204 card becomes 580 x 408.
        cell.captureOriginSizes();
        return cell;
    }

    private static Node addRoundButton(Node parent, string name, Color fill, Sprite icon)
    {
        var round = parent.Add(new Shape(name)
        {
            Color = fill,
            CornerRadius = SmallButton / 2,
            Shadow = CellPalette.ButtonShadow,
            RaycastTarget = false,
        });
        round.AnchorAt(1, 1);
        round.SizeDelta = new(SmallButton, SmallButton);
        round.AnchoredPosition = new(-Margin, -Margin);
        // Cell.showCancelGlyph looks this child up as a Picture named "icon"; under another name
        // or type the glyph would silently stop changing.
        var glyph = round.Add(new Picture("icon", icon) { RaycastTarget = false });
        glyph.SizeDelta = new(24, 24);
        return round;
    }

    // Card-coloured quarter rounds over the thumbnail's corners: the picture looks rounded at any size.
    private static Node addCorners(Node thumb, Color color)
    {
        var corners = thumb.Add(new Node("corners"));
        corners.Stretch();
        (string Name, float X, float Y)[] at = [("tl", 0, 1), ("tr", 1, 1), ("bl", 0, 0), ("br", 1, 0)];
        foreach (var (name, x, y) in at)
        {
            // The same x and y choose both the cut and the anchor, so each wedge points into its
            // own corner.
            var piece = corners.Add(new Picture(name, CellIcons.Corner(color, x, y)) { RaycastTarget = false });
            piece.AnchorAt(x, y);
            // A fixed size keeps the rounding at 18 units when the thumbnail is enlarged.
            piece.SizeDelta = new(Radius, Radius);
        }
        return corners;
    }
}
