/*
 * Registers a screen whose builder callback fills a scroll view with the requested number of
 * buttons, three to a row, each holding a card, a picture and a title. The callback generates one
 * texture per run and hands it to every tile, so the texture count does not grow with the number
 * of cells.
 */
using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;

namespace Cubby.Bench.Window;

/// <summary>A screen of cell-like tiles (card, thumbnail, title, button) in a three-column scrolling grid.</summary>
internal static class GridScene
{
    public const string Name = "Grid";

    public static void Register(Game game, int cells)
    {
        game.Screens.Register(Name, screen =>
        {
            screen.Add(new Shape("Bg") { Color = Theme.Background }.Stretch());
            var list = screen.Add(new ScrollView("List") { SizeDelta = new Vector2(1200, 640) });
            const float cellW = 380, cellH = 260, gap = 20;
            // Adding 2 before the integer division rounds the row count up, so a part-filled last
            // row keeps its height: 7 cells give 3 rows, 840 units.
            list.Content.SizeDelta = new Vector2(0, (cells + 2) / 3 * (cellH + gap));
            var thumb = Thumbnail(game.Renderer);
            for (var i = 0; i < cells; i++)
            {
                // Remainder gives the column and quotient the row, with y negative to go down from
                // the top-left anchor: i = 4 lands at (400, -280).
                var cell = list.Content.Add(new Button($"cell{i}")
                {
                    AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), SizeDelta = new(cellW, cellH),
                    AnchoredPosition = new(i % 3 * (cellW + gap), -(i / 3) * (cellH + gap)),
                });
                cell.Add(new Shape("Bg") { CornerRadius = Theme.RadiusMedium, Color = Theme.Surface, Shadow = Theme.ShadowSoft }).Stretch();
                cell.Add(new RawPicture("thumb") { Texture = thumb, SizeDelta = new(340, 190), AnchoredPosition = new(0, 20) });
                cell.Add(new Text("title", $"{i + 1}화 바다 친구들과 신나는 모험")
                {
                    SizeDelta = new(340, 40), AnchoredPosition = new(0, -100), FontSize = Theme.TextBody, Color = Theme.Ink,
                });
            }
        });
    }

    // A soft two-colour band, so the texture is not flat.
    private static ITexture Thumbnail(IRenderer renderer)
    {
        const int w = 320, h = 180;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            // Without the float cast, integer division would give 0 for every row and a flat
            // colour.
            var c = Color.Lerp(Theme.Sky, Theme.Leaf, y / (float)h);
            for (var x = 0; x < w; x++)
            {
                // Rows are packed at four bytes a pixel: x = 2, y = 1 starts at byte 1288.
                var i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }
        return renderer.CreateTexture(w, h, px);
    }
}
