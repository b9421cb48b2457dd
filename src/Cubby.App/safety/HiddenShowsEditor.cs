/*
 * Lets a grown-up choose which categories and series are hidden from one child. Create makes the
 * modal, stores the profile id, then calls build, which lays out the rows and fills _toggles, and
 * bind, which loads the settings, wires the toggles and paints them. That order matters, because
 * bind goes through _toggles once and refresh needs both the rows and the settings. From then on a
 * tap goes through flip, which changes one of the two hidden lists, saves the settings and has
 * refresh repaint the toggles.
 */
using System.Globalization;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Safety;

/// <summary>
/// "숨긴 영상" of one child, behind the gate: the top categories of the catalogue tree, each with its series, and
/// a toggle on every one ("List/Viewport/Content/cat1/Toggle", ".../series1_12/Toggle"). A hidden one is gone
/// from every list the child sees; every change is saved at once.
/// </summary>
public sealed class HiddenShowsEditor : GateModal
{
    public const string NAME = "HiddenShowsEditor";
    public const float Width = 1120, Height = 660;
    public const string SHOWN = "보여요", HIDDEN = "숨겼어요";
    public const string EMPTY = "아직 받은 목록이 없어요. 인터넷에 연결되면 다시 열어 주세요.";

    private const float ListWidth = 1024, ListHeight = 440, RowHeight = 64, SeriesWidth = 500;

    private string _profileId = "";
    private ProfileSettings _settings = new();
    /// <summary>
    /// A category row has category set and series null, a series row the reverse. The parent is the
    /// key of the top category in both, the same form hiddenCategories holds.
    /// </summary>
    private readonly List<(Node toggle, string? category, string? series, string parent)> _toggles = [];

    public static Node Create(Node parent, string profileId)
    {
        var (root, card) = GateKit.modal(parent, NAME, GateKit.titleFor(profileId, "숨긴 영상"), Width, Height);
        LayoutKit.Label(card, "Note", "숨긴 영상은 목록, 추천, 검색, 최근 본 영상 어디에도 나오지 않아요.", Theme.TextBody, Theme.GateInkSoft,
            TextAlign.MiddleLeft).TopLeft(48, -146, 1024, 36);
        var list = LayoutKit.ScrollView(card, "List", 48, -196, ListWidth, ListHeight, withVideoPanel: false);
        var editor = root.AddBehaviour<HiddenShowsEditor>();
        editor._profileId = profileId;
        editor.build(list.Content);
        editor.bind();
        return root;
    }

    private static string key(int seq) => seq.ToString(CultureInfo.InvariantCulture);

    /// <summary>The series of a top category: its second-level entries but the home page (number 1).</summary>
    public static IEnumerable<CategoryInfo> seriesOf(CategoryInfo top) => top.childList.Where(c => c.no != 1);

    private void build(Node content)
    {
        var tree = Util.getInstance().getCategoryInfoListInPrefs();
        // A list the main scene already holds wins over the stored one, unless it is empty. If
        // both are empty, only the Empty label is drawn.
        if (MainScene.current?._categoryList is { Count: > 0 } onScreen) tree = onScreen;
        float y = 0;
        if (tree.Count == 0)
            LayoutKit.Label(content, "Empty", EMPTY, Theme.TextLabel, Theme.GateInkSoft).TopLeft(0, -40, ListWidth, 80);
        for (int t = 0; t < tree.Count; t++)
        {
            var top = tree[t];
            var band = LayoutKit.Card(content, "cat" + key(top.seq), Theme.GateEntry, Theme.RadiusMedium).TopLeft(0, y, ListWidth, RowHeight);
            band.RaycastTarget = false;
            LayoutKit.Card(band, "Dot", Theme.Tab(t), Theme.RadiusPill).TopLeft(20, -20, 24, 24).RaycastTarget = false;
            LayoutKit.Label(band, "Name", top.name ?? "", Theme.TextLabel, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(60, 0, 600, RowHeight);
            LayoutKit.Label(band, "Hint", "전체", Theme.TextCaption, Theme.GateInkSoft, TextAlign.MiddleRight).TopLeft(ListWidth - 260, 0, 80, RowHeight);
            _toggles.Add((GateKit.toggle(band, "Toggle", ListWidth - 170, -8, 156, 48), key(top.seq), null, key(top.seq)));
            y -= RowHeight + 10;

            var series = seriesOf(top).ToList();
            for (int i = 0; i < series.Count; i++)
            {
                var s = series[i];
                // Two columns fill ListWidth: x is 0 or 524, and with the indent of 24 the rows
                // span 24 to 500 and 548 to 1024.
                float x = i % 2 * (SeriesWidth + 24);
                var row = content.Add(new Node($"series{key(top.seq)}_{key(s.seq)}")).TopLeft(x + 24, y, SeriesWidth - 24, 56);
                LayoutKit.Label(row, "Name", s.name ?? "", Theme.TextBody, Theme.GateInk, TextAlign.MiddleLeft).TopLeft(0, 0, SeriesWidth - 200, 56);
                _toggles.Add((GateKit.toggle(row, "Toggle", SeriesWidth - 24 - 156, -4, 140, 48), null, HiddenShows.seriesKey(top.seq, s.seq), key(top.seq)));
                // Moves down only when a pair is complete or the series run out: three series take
                // two lines, 124 units.
                if (i % 2 == 1 || i == series.Count - 1) y -= 62;
            }
            y -= 18;
        }
        // y runs down from 0, so -y is the height used. One category with three series needs 74 +
        // 124 + 18 = 216, and the content still gets the list's 440.
        content.Height = Math.Max(ListHeight, -y);
    }

    private void bind()
    {
        _settings = Util.getInstance().env.profiles.settings(_profileId);
        UiKit.onClick(Node.Find("Card/close")!, close);
        foreach (var (toggle, category, series, parent) in _toggles)
            UiKit.onClick(toggle, () =>
            {
                // Under a hidden category a series waits until the category shows again.
                if (series != null && _settings.hiddenCategories.Contains(parent)) return;
                flip(category, series);
            });
        closeOnBack();
        refresh();
    }

    private void flip(string? category, string? series)
    {
        var list = category != null ? _settings.hiddenCategories : _settings.hiddenSeries;
        string id = category ?? series!;
        // Remove returns false when the id is not in the list, and only then is it added, so the
        // same tap hides and shows.
        if (!list.Remove(id)) list.Add(id);
        Util.getInstance().env.profiles.save(_settings, _profileId);
        refresh();
    }

    private void refresh()
    {
        foreach (var (toggle, category, series, parent) in _toggles)
        {
            // Under a hidden category its series are hidden with it: they say so, dimmed, and wait.
            bool covered = series != null && _settings.hiddenCategories.Contains(parent);
            // A covered series reads as hidden without being written to hiddenSeries, so its own
            // choice comes back when the category is shown again.
            bool hidden = covered || (category != null ? _settings.hiddenCategories.Contains(category) : _settings.hiddenSeries.Contains(series!));
            GateKit.setToggle(toggle, hidden, HIDDEN, SHOWN, Theme.GateWarn, Theme.GateKey);
            if (series != null) toggle.Parent!.Alpha = covered ? 0.45f : 1;
        }
    }
}
