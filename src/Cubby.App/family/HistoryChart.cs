/*
 * Builds a bar chart once as a tree of named nodes and then refills it. Create lays out the grid,
 * bars and labels with empty values; Show finds them again by name, so it needs a chart made by
 * Create and the names must match in both. Both work out the same slot width from the chart's
 * width, and bars and grid lines share one scale, the plot height divided by the top minutes.
 */
using System.Globalization;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Family;

/// <summary>
/// Minutes per day as bars: "Bars/1".."Bars/14" (oldest first, today last and in the warm colour), a light grid
/// "Grid/0".."Grid/2" with its minutes, the days under the bars "Days/1".. and today's minutes over its bar.
/// </summary>
public static class HistoryChart
{
    public const int DAYS = 14;
    public const string EMPTY = "아직 본 영상이 없어요";
    /// <summary>
    /// TopRoom holds the 28-high value label and its gap of 2 above a bar of full height.
    /// </summary>
    private const float LabelWidth = 60, DaysHeight = 34, TopRoom = 30;

    public static Node Create(Node parent, string name, float width, float height)
    {
        var chart = parent.Add(new Node(name));
        chart.Size = new System.Numerics.Vector2(width, height);
        var grid = chart.Add(new Node("Grid")).Filled();
        for (int i = 0; i <= 2; i++)
        {
            var row = grid.Add(new Node(i.ToString(CultureInfo.InvariantCulture))).TopLeft(0, 0, width, 2);
            LayoutKit.Card(row, "Line", Theme.ChartGrid, 1).TopLeft(LabelWidth, 0, width - LabelWidth, 2).RaycastTarget = false;
            // Starts 14 above the line and is 28 high, so the text is centred on it.
            LayoutKit.Label(row, "Text", "", Theme.TextCaption, Theme.GateInkSoft, TextAlign.MiddleRight).TopLeft(0, 14, LabelWidth - 10, 28);
        }
        var bars = chart.Add(new Node("Bars")).Filled();
        var days = chart.Add(new Node("Days")).Filled();
        float slot = (width - LabelWidth) / DAYS;
        for (int i = 1; i <= DAYS; i++)
        {
            var bar = LayoutKit.Card(bars, i.ToString(CultureInfo.InvariantCulture), Theme.ChartBar, 10);
            bar.RaycastTarget = false;
            // Anchored and pivoted at the bottom left, so a bar grows upwards when only its height
            // is set.
            bar.AnchorMin = bar.AnchorMax = bar.Pivot = new System.Numerics.Vector2(0, 0);
            // Margins of 0.18 on both sides and a width of 0.64 fill the slot: a slot of 50 gives
            // a bar of 32 with 9 on each side.
            bar.AnchoredPosition = new System.Numerics.Vector2(LabelWidth + (i - 1) * slot + slot * 0.18f, DaysHeight);
            bar.Size = new System.Numerics.Vector2(slot * 0.64f, 0);
            LayoutKit.Label(days, i.ToString(CultureInfo.InvariantCulture), "", Theme.TextCaption, Theme.GateInkSoft)
                .TopLeft(LabelWidth + (i - 1) * slot - 6, -(height - DaysHeight), slot + 12, DaysHeight);
        }
        LayoutKit.Label(chart, "TodayValue", "", Theme.TextCaption, Theme.ChartTodayDeep).TopLeft(0, 0, 90, 28);
        LayoutKit.Label(chart, "Empty", EMPTY, Theme.TextBody, Theme.GateInkSoft).TopLeft(LabelWidth, -TopRoom, width - LabelWidth, height - DaysHeight - TopRoom);
        return chart;
    }

    /// <summary>The height a bar gets for its minutes, given the chart's top.</summary>
    public static float plotHeight(Node chart) => chart.Size.Y - DaysHeight - TopRoom;

    /// <summary>The grid's top: a round number of minutes over the longest day (at least 30).</summary>
    public static int topMinutes(int maxMinutes)
    {
        // Rounds up to a multiple of the step, and exact multiples stay: 50 gives 60, 61 gives 90,
        // 181 gives 240, and 0 gives the minimum of 30.
        int step = maxMinutes <= 60 ? 15 : maxMinutes <= 180 ? 30 : 60;
        return Math.Max(30, (maxMinutes + step - 1) / step * step);
    }

    /// <summary>Shows the seconds of the last <see cref="DAYS"/> days (oldest first) ending on <paramref name="today"/>.</summary>
    public static void Show(Node chart, int[] seconds, DateOnly today)
    {
        float plot = plotHeight(chart);
        // Max throws on an empty array, hence the check. Seconds round up to minutes so the
        // longest bar can't pass the top: 3601 seconds count as 61 minutes.
        int top = topMinutes(seconds.Length == 0 ? 0 : (seconds.Max() + 59) / 60);
        for (int i = 0; i <= 2; i++)
        {
            var row = chart.Find("Grid/" + i)!;
            // Row 0 lies on the bars' baseline, row 1 halfway and row 2 at the plot's top, TopRoom
            // below the chart's edge.
            row.AnchoredPosition = new System.Numerics.Vector2(0, -(chart.Size.Y - DaysHeight - plot * i / 2f));
            ((Text)row.Find("Text")!).Value = i == 0 ? "" : (top * i / 2).ToString(CultureInfo.InvariantCulture) + "분";
        }
        // Also true for an empty array. The baseline, Grid/0, stays visible either way.
        bool empty = seconds.All(s => s <= 0);
        chart.Find("Empty")!.SetActive(empty);
        chart.Find("Grid/1")!.SetActive(!empty);
        chart.Find("Grid/2")!.SetActive(!empty);
        chart.Find("TodayValue")!.SetActive(!empty);
        float slot = (chart.Size.X - LabelWidth) / DAYS;
        for (int i = 1; i <= DAYS; i++)
        {
            // Values fill the slots from the left, so a shorter array leaves the latest days,
            // today included, at zero.
            int s = i - 1 < seconds.Length ? seconds[i - 1] : 0;
            bool isToday = i == DAYS;
            var bar = (Shape)chart.Find("Bars/" + i)!;
            bar.Size = new System.Numerics.Vector2(bar.Size.X, plot * (s / 60f) / top);
            bar.Color = isToday ? Theme.ChartToday : Theme.ChartBar;
            bar.GradientBottom = isToday ? Theme.ChartTodayDeep : Theme.ChartBarDeep;
            // Slot 14 is today and slot 1 is 13 days earlier.
            var date = today.AddDays(i - DAYS);
            var label = (Text)chart.Find("Days/" + i)!;
            label.Value = isToday ? "오늘" : date.Day.ToString(CultureInfo.InvariantCulture);
            label.Color = isToday ? Theme.ChartTodayDeep : date.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday ? Theme.GateAccent : Theme.GateInkSoft;
            if (!isToday) continue;
            var value = chart.Find("TodayValue")!;
            ((Text)value).Value = s / 60 + "분";
            // 45 is half the label's width, which centres it on the bar. Its lower edge sits 2
            // above the bar, and for a bar of full height the offset comes to 0, the chart's top
            // edge.
            value.AnchoredPosition = new System.Numerics.Vector2(LabelWidth + (i - 1) * slot + slot / 2 - 45, -(chart.Size.Y - DaysHeight - bar.Size.Y - 2) + 28);
        }
    }
}
