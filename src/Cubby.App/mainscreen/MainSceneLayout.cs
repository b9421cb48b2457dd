/*
 * Builds the node tree of the main screen in code: the bar, three columns, the content views and
 * the overlay layers. Build adds the layers from back to front, since a later sibling is drawn
 * above an earlier one. Node names are a contract with MainScene.bindLayout, which finds the nodes
 * by path. Panel, columns, views and spinner all start hidden and are switched on later by the
 * screen. Positions are measured from the parent's top left corner, with y growing more negative
 * downwards.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.MainScreen;

/// <summary>
/// The main screen at its 1280 x 720 design size: the main bar across the top, a sub-category column
/// on the left and the content views to its right. Overlays (loading, popups, alerts, logo) lie above.
/// </summary>
internal static class MainSceneLayout
{
    /// <summary>
    /// These values depend on each other: the views start at 10 + 250 + 10 = 270, leaving 1280 -
    /// 270 = 1010 in width, and 720 - 100 = 620 in height below the bar.
    /// </summary>
    public const float BarHeight = 100, ColumnX = 10, ColumnWidth = 250, ViewsX = 270, ViewsWidth = 1010, ViewsHeight = 620;
    /// <summary>
    /// Height of the title strip inside a view, not of the main bar; a view with a strip has 620 -
    /// 100 = 520 left for its scrolling part.
    /// </summary>
    public const float TopBarHeight = 100;

    // Views shown without a column (search, family apps, account) take the column's place too.
    public const float WideX = ColumnX - ViewsX, WideWidth = 1280 - 2 * ColumnX;

    /// <summary>Labels of the main bar; the four category buttons have none until a category tree names them.</summary>
    public static readonly string[] MainButtonLabels = ["", "", "", "", "검색", "패밀리앱", "계정", "무료"];

    /// <summary>
    /// Buttons are 122 wide, so a step of 128 leaves gaps of 6. The eighth starts at 140 + 7 * 128
    /// = 1036 and ends at 1158, short of the notice button at 1188.
    /// </summary>
    public const float MainButtonX = 140, MainButtonStep = 128;

    /// <summary>Places the shown buttons of the bar side by side, in their order.</summary>
    public static void placeMainButtons(Node bar)
    {
        // Counts the shown buttons only, so a hidden one leaves no hole: with "premium" hidden,
        // "search" moves from 652 to 524. It has to run again whenever a button is shown or
        // hidden.
        int k = 0;
        foreach (var name in MainScene.MainButtonNames)
        {
            if (bar.Find(name) is not { } button) continue;
            if (!button.ActiveSelf) continue;
            button.AnchoredPosition = button.AnchoredPosition with { X = MainButtonX + k++ * MainButtonStep };
        }
    }

    /// <summary>
    /// Parallel to MainButtonNames and MainButtonLabels: buildMainBar reads all three with the same
    /// index, so a new button needs an entry in each, at the same place.
    /// </summary>
    private static readonly string[] MainButtonIcons =
    [
        CategoryIcons.Mallo, CategoryIcons.Rumbo, CategoryIcons.Animation, CategoryIcons.Premium,
        CategoryIcons.Search, CategoryIcons.Family, CategoryIcons.Account, CategoryIcons.Free,
    ];

    public static void Build(Node root)
    {
        root.Filled();
        var bg = root.Add(new Shape("bg") { Color = Look.Background, GradientBottom = Look.BackgroundBottom }).Filled();
        bg.RaycastTarget = false;

        var panel = root.Add(MyPanel.Create("panel"));
        // The main panel stays hidden at first, while the logo layer is up.
        panel.SetActive(false);
        buildMainBar(panel);
        buildColumn(panel, "sub_category");
        buildColumn(panel, "sub_category_down");
        buildColumn(panel, "sub_category_free");
        buildViews(panel);

        // Every layer is fitted to the window by the same rule as the main panel.
        var loadingPanel = root.Add(MyPanel.Create("loadingPanel"));
        // This layer lies over the main panel, so it must let taps through to the bar and the
        // views below.
        loadingPanel.BlocksRaycasts = false;
        buildLoading(loadingPanel);

        // The order of these layers matters: an alert has to cover the top panel and the search
        // blind, and the logo covers everything.
        root.Add(MyPanel.Create("topPanel"));
        SearchViewLayout.BuildBlind(root);
        root.Add(MyPanel.Create("alertPanel"));
        var logoPanel = root.Add(MyPanel.Create("logoPanel"));
        LogoLayout.Build(logoPanel);
    }

    private static void buildMainBar(Node panel)
    {
        var bar = panel.Add(new Node("main_category")).TopLeft(0, 0, 1280, BarHeight);
        // The bar's band runs on to the window's edges on wide windows.
        var face = LayoutKit.Card(bar, "BarBg", Look.Bar, 0, Look.BarShadow).TopLeft(-1360, 0, 4000, BarHeight);
        // The band reaches from -1360 to 2640, which is 1360 past either side of the design width.
        // Being decoration, it takes no taps.
        face.RaycastTarget = false;
        var brand = LayoutKit.Label(bar, "Brand", "Cubby", 34, Look.Accent);
        brand.TopLeft(14, -26, 118, 48);
        Safety.WatchMark.add(bar, brand);

        for (int i = 0; i < MainScene.MainButtonNames.Length; i++)
        {
            // Uses the same x formula as placeMainButtons, which later closes the gaps of hidden
            // buttons.
            var button = bar.Add(new CategoryButton(MainScene.MainButtonNames[i])).TopLeft(MainButtonX + i * MainButtonStep, -6, 122, 88);
            var shape = LayoutKit.Card(button, "Face", Look.BarButton, 26).Filled();
            // The face fills the button, so it must leave the taps to the button itself.
            shape.RaycastTarget = false;
            var icon = LayoutKit.Icon(button, "Icon", LayoutKit.Paint(MainButtonIcons[i], bright: false));
            icon.TopLeft(33, -6, 56, 52);
            var label = LayoutKit.Label(button, "Label", MainButtonLabels[i], 19, Look.Ink);
            label.TopLeft(2, -60, 118, 24);
            var controller = button.AddBehaviour<CategoryButtonController>();
            controller.target = icon;
            // The highlighted look is the same icon painted bright; the node made above carries
            // the plain one.
            controller.selectedSprite = Cubby.Platform.Drawing.Sprite.FromSvg(LayoutKit.Paint(MainButtonIcons[i], bright: true));
            controller.text = label;
            controller.fontColor = Look.Paper;
            controller.isScaleCategory = true;
            // Called last, once the controller has its target, sprite, label and colours.
            controller.apply();
        }

        // Not one of MainButtonNames, so placeMainButtons leaves it at the right end of the bar,
        // 1280 - 1188 - 76 = 16 from the edge.
        var notice = bar.Add(new MyButton("notice")).TopLeft(1188, -14, 76, 72);
        LayoutKit.Card(notice, "Face", Look.BarButton, 36).Filled().RaycastTarget = false;
        LayoutKit.Icon(notice, "Icon", LayoutKit.Paint(CategoryIcons.Notice, bright: false)).Centered(0, 0, 46, 46);
    }

    /// <summary>
    /// The three columns share one place, and setViewActive shows at most one of them. Each is 600
    /// high and keeps 10 free below the bar and above the bottom edge; its viewport is inset by 8
    /// at top and bottom, giving 584.
    /// </summary>
    private static void buildColumn(Node panel, string name)
    {
        var column = panel.Add(new MyScrollRect(name)).TopLeft(ColumnX, -BarHeight - 10, ColumnWidth, ViewsHeight - 20);
        var bg = LayoutKit.Card(column, "Bg", Look.Panel, 24, Look.SoftShadow).Filled();
        bg.RaycastTarget = false;
        // The card is added after the scroll view's own children and would cover them if it were
        // not moved to the back.
        bg.SetAsFirstSibling();
        LayoutKit.PlaceViewport(column, 0, -8, ColumnWidth, ViewsHeight - 36);
        column.SetActive(false);
    }

    private static void buildViews(Node panel)
    {
        var views = panel.Add(new Node("views")).TopLeft(ViewsX, -BarHeight, ViewsWidth, ViewsHeight);

        var recommend = LayoutKit.ScrollView(views, "recommend_view", 0, 0, ViewsWidth, ViewsHeight, withVideoPanel: false);
        // Placed in the scrolled content, so the button moves along with the page.
        CastButtonTemplate.build(recommend.Content, ViewsWidth - 70, -2, 50);

        listView(views, "video_view");
        DownViewLayout.Build(listView(views, "down_view"), ViewsWidth);
        var free = listView(views, "free_view");
        var week = free.Add(new RawPicture("WeekBanner")).TopLeft(0, 0, ViewsWidth, 130);
        week.SetActive(false);
        // Fills exactly the part below the title strip: it starts at -100 and is 620 - 100 = 520
        // high.
        var full = free.Add(new RawPicture("WeekFullBanner")).TopLeft(0, -100, ViewsWidth, 520);
        full.SetActive(false);

        SearchViewLayout.Build(views, WideX, WideWidth, ViewsHeight, TopBarHeight);

        // WideX is 10 - 270 = -260, which takes the view back over the column's place; at a width
        // of 1260 it leaves a margin of 10 on both sides of the screen.
        var more = LayoutKit.ScrollView(views, "more_view", WideX, 0, WideWidth, ViewsHeight, withVideoPanel: false);
        LayoutKit.PlaceViewport(more, 0, -TopBarHeight, WideWidth, ViewsHeight - TopBarHeight);
        topBar(more, "패밀리앱", withEdit: false, WideWidth);
        var empty = LayoutKit.Label(more, "Empty", "함께 즐길 수 있는 앱을 준비하고 있어요.", 24, Look.InkSoft);
        empty.TopLeft(0, -300, WideWidth, 40);
        empty.SetActive(false);

        var account = LayoutKit.ScrollView(views, "account_view", WideX, 0, WideWidth, ViewsHeight, withVideoPanel: false);
        var picture = account.Add(new RawPicture("Picture")).Filled();
        picture.RaycastTarget = false;
        // The background runs on to the window's edges, past the margins the view keeps.
        picture.AddBehaviour(new EdgeToEdgePicture { designLeft = ColumnX, designRight = ColumnX });
        // Moved to the back so that the account page lies on top of it.
        picture.SetAsFirstSibling();
        AccountPageLayout.Build(account, WideWidth);
        Safety.ParentsEntry.add(account, WideWidth);

        // Has to come after the last view is added, or that view would start visible beside the
        // one setViewActive chooses.
        foreach (var v in views.Children) v.SetActive(false);
    }

    /// <summary>
    /// Shared frame of the video, download and free lists: a title strip with an edit button, a
    /// viewport lowered by the strip's height, and a hidden message for an empty list.
    /// </summary>
    private static MyScrollRect listView(Node views, string name, float x = 0, float width = ViewsWidth)
    {
        var view = LayoutKit.ScrollView(views, name, x, 0, width, ViewsHeight, withVideoPanel: true);
        LayoutKit.PlaceViewport(view, 0, -TopBarHeight, width, ViewsHeight - TopBarHeight);
        topBar(view, "", withEdit: true, width);
        var empty = LayoutKit.Label(view, "Empty", "아직 영상이 없어요. 다른 곳을 둘러볼까요?", 24, Look.InkSoft);
        empty.TopLeft(0, -300, width, 40);
        empty.SetActive(false);
        return view;
    }

    /// <summary>
    /// The title ends at 790. In a view 1010 wide the edit button runs from 860 to 980, so the two
    /// do not meet and 30 stays free on the right.
    /// </summary>
    private static void topBar(Node view, string title, bool withEdit, float width = ViewsWidth)
    {
        var top = view.Add(new Node("Top")).TopLeft(0, 0, width, TopBarHeight);
        LayoutKit.Label(top, "Text", title, 30, Look.Ink, TextAlign.MiddleLeft).TopLeft(30, -20, 760, 60);
        if (!withEdit) return;
        var edit = top.Add(new MyButton("Edit")).TopLeft(width - 150, -26, 120, 50);
        LayoutKit.Card(edit, "Face", Look.Panel, 25, Look.SoftShadow).Filled().RaycastTarget = false;
        LayoutKit.Label(edit, "Text", "편집", 22, Look.Ink).Filled();
    }

    private static void buildLoading(Node loadingPanel)
    {
        // Covers the area of the views only, so the bar and the column stay in sight while
        // something loads.
        var loading = loadingPanel.Add(new Node("loading")).TopLeft(ViewsX, -BarHeight, ViewsWidth, ViewsHeight);
        var spinner = loading.Add(new Node("Spinner")).Centered(0, 0, 96, 96);
        // Eight dots stand 45 degrees apart on a circle of radius 34; dot 2, for example, is at
        // (0, 34). Opacity climbs from 0.35 to 0.91, which gives the turning ring a fading tail.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dot = LayoutKit.Card(spinner, "dot" + i, Look.Accent.WithAlpha(0.35f + 0.08f * i), 9);
            dot.Centered(MathF.Cos(a) * 34, MathF.Sin(a) * 34, 18, 18);
            dot.RaycastTarget = false;
        }
        spinner.AddBehaviour<Spin>();
        // Starts hidden; loadingControl and loading_active switch it.
        loading.SetActive(false);
    }
}
