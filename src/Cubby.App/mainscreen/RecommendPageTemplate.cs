using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>
/// The home page of a top category: shelves "Today", "Best" and "Recently", each with a label "Text"
/// and numbered places "1", "2", ... for its tiles. Today's "1" is larger and can hold a picture banner.
/// </summary>
internal static class RecommendPageTemplate
{
    public const int TodayPlaces = 3, BestPlaces = 12, RecentlyPlaces = 3;
    public const float TodayScale = 1.2f, LabelHeight = 56, ShelfGap = 34, Side = 20;

    // The Today row spreads its large first tile and two tiles evenly between the side margins.
    private static float TodayGap(Vector2 cell) => (MainSceneLayout.ViewsWidth - 2 * Side - cell.X * (TodayScale + TodayPlaces - 1)) / (TodayPlaces - 1);

    public static Vector2 CellSize => UiKit.templateSize(Cells.CellTemplate.PATH) is { X: > 0 } s ? s : new Vector2(290, 230);

    public static Node Create()
    {
        var cell = CellSize;
        var page = new Node("RecommendPage").TopLeft(0, 0, MainSceneLayout.ViewsWidth, 100);

        var today = shelf(page, "Today", "오늘의 추천", 0, cell.Y * TodayScale);
        var big = today.Add(new Node("1")).TopLeft(Side, -LabelHeight, cell.X, cell.Y);
        big.Scale = new Vector2(TodayScale);
        // A soft frame keeps the place calm until its banner picture is there.
        LayoutKit.Card(big, "Frame", Look.BarButton, 24, Look.SoftShadow).Filled().RaycastTarget = false;
        var viewport = big.Add(new Node("Viewport")).Filled();
        viewport.ClipChildren = true;
        var content = viewport.Add(new Node("Content")).Filled();
        var image = content.Add(new RawPicture("Image")).Filled();
        image.Add(new MyButton("Tap")).Filled();
        float gap = TodayGap(cell);
        float x = Side + cell.X * TodayScale + gap;
        for (int i = 2; i <= TodayPlaces; i++, x += cell.X + gap)
            today.Add(new Node(i.ToString())).TopLeft(x, -LabelHeight, cell.X, cell.Y);

        var best = shelf(page, "Best", "인기 영상", 0, 0);
        gridPlaces(best, BestPlaces, cell);
        var recently = shelf(page, "Recently", "최근 본 영상", 0, cell.Y);
        gridPlaces(recently, RecentlyPlaces, cell);
        var empty = LayoutKit.Label(recently, "Empty", "아직 본 영상이 없어요. 재미있는 영상을 골라 보세요!", 22, Look.InkSoft, TextAlign.MiddleLeft);
        empty.TopLeft(Side + 8, -LabelHeight - 20, 900, 40);
        return page;
    }

    private static Node shelf(Node page, string name, string title, float y, float bodyHeight)
    {
        var shelf = page.Add(new Node(name)).TopLeft(0, y, MainSceneLayout.ViewsWidth, LabelHeight + bodyHeight);
        var label = LayoutKit.Label(shelf, "Text", title, 28, Look.Ink, TextAlign.MiddleLeft);
        label.TopLeft(Side + 8, -6, 600, 44);
        return shelf;
    }

    private static void gridPlaces(Node shelf, int count, Vector2 cell)
    {
        for (int i = 0; i < count; i++)
        {
            // Three columns over the page between the same side margins as the Today row.
            float step = cell.X + (MainSceneLayout.ViewsWidth - 2 * Side - 3 * cell.X) / 2;
            float y = -(cell.Y + GridLayout.RowGap) * (i / 3);
            shelf.Add(new Node((i + 1).ToString())).TopLeft(Side + step * (i % 3), y - LabelHeight, cell.X, cell.Y);
        }
    }

    public static float RowsHeight(int items, Vector2 cell) =>
        items <= 0 ? 0 : (items + 2) / 3 * (cell.Y + GridLayout.RowGap) - GridLayout.RowGap;

    /// <summary>Stacks the shelves by what they hold and returns the page height.</summary>
    public static float Arrange(Node page, int bestCount, int recentlyCount)
    {
        var cell = CellSize;
        var today = page.Find("Today")!;
        var best = page.Find("Best")!;
        var recently = page.Find("Recently")!;
        float y = -12;
        today.AnchoredPosition = new Vector2(0, y);
        y -= LabelHeight + cell.Y * TodayScale + ShelfGap;

        best.SetActive(bestCount > 0);
        if (bestCount > 0)
        {
            best.AnchoredPosition = new Vector2(0, y);
            float h = LabelHeight + RowsHeight(Math.Min(bestCount, BestPlaces), cell);
            best.Height = h;
            y -= h + ShelfGap;
        }

        recently.AnchoredPosition = new Vector2(0, y);
        float rh = LabelHeight + (recentlyCount > 0 ? cell.Y : 60);
        recently.Height = rh;
        y -= rh + ShelfGap;
        page.Height = -y;
        return -y;
    }
}
