/*
 * Turns a profile into a SamplePlan: the manifest's records and the lists of pictures and clips to
 * make for them. Nothing is drawn or encoded here, as pictures are kept as paint callbacks to run
 * later. Build picks a category tree, adds the categories and then the videos, and only then the
 * shelves, banners and events that choose from them. The picture list, the clip and series maps
 * and the clock fill up on the way, so a builder serves one Build call; SamplePlan.Create makes a
 * new one each time.
 */
using Cubby.ContentKit.Drawing;
using Cubby.ContentKit.Manifest;
using F = Cubby.ContentKit.Manifest.CatalogueFolders;

namespace Cubby.ContentKit.Sample;

/// <summary>Lays out the sample catalogue: the category tree, the videos and every shelf and banner.</summary>
sealed class SamplePlanBuilder(SampleProfile profile)
{
    /// <summary>A category that holds videos, with the series and the episode titles it shows.</summary>
    sealed record Leaf(int First, int Second, int Third, SampleSeries Series, string[] Titles, int[]? Episodes = null);

    readonly ProfileSettings _settings = ProfileSettings.For(profile);
    readonly List<PictureJob> _pictures = [];
    /// <summary>
    /// Keyed by the clip's key, so a clip that many videos share is listed once.
    /// </summary>
    readonly Dictionary<string, ClipJob> _clips = [];
    /// <summary>
    /// A fixed start instead of the current time, so every run writes the same times.
    /// </summary>
    DateTime _clock = new(2026, 12, 1, 9, 0, 0);

    /// <summary>
    /// The Seq values are the parents used by the second-level categories in both trees and the
    /// First of their leaves.
    /// </summary>
    static readonly (int Seq, string Name)[] Firsts = [(1, "애니메이션"), (2, "동요"), (3, "놀이학습"), (4, "게임")];

    public SamplePlan Build()
    {
        var full = profile == SampleProfile.Full;
        var (seconds, thirds, leaves) = full ? FullTree() : TestTree();
        var manifest = new CatalogueManifest
        {
            Version = SamplePlan.VersionFor(profile),
            System = new SystemState
            {
                State = "RELEASE",
                MinVersion = "1.0.0",
                UpdateMessage = "새 버전이 나왔어요.\n업데이트 후 이용해 주세요.",
            },
        };
        manifest.Categories.First.AddRange(Firsts.Select(f => new FirstCategory { Seq = f.Seq, Name = f.Name }));
        // AddRange runs Sub at once for each entry, so the clock ticks through the seconds, the
        // thirds and then the videos. Reordering these steps changes the recorded times.
        manifest.Categories.Second.AddRange(seconds.Select(s => Sub(s.Seq, s.Parent, s.Name)));
        manifest.Categories.Third.AddRange(thirds.Select(t => Sub(t.Seq, t.Parent, t.Name)));

        // Ids count up in leaf order: 101 to 160 in the full tree, 101 to 107 in the test tree.
        // Inserting a title renumbers every later video, and with it the thumbnail names and
        // seeds. Ids must stay below the timing video's 900.
        var nextId = 101;
        foreach (var leaf in leaves)
            for (var i = 0; i < leaf.Titles.Length; i++)
                manifest.Videos.Add(Video((nextId++).ToString(), leaf, i));
        // Last throws when no leaf lies in the games category, so both trees need one. The timing
        // video borrows that leaf's category path but brings its own series and a single title.
        var timingLeaf = leaves.Last(l => l.First == ManifestValidator.GamesCategorySeq);
        manifest.Videos.Add(Video(SamplePlan.TimingVideoId, timingLeaf with { Series = SampleSeries.Timing, Titles = [SampleSeries.Timing.Name] }, 0));

        AddShelves(manifest, full);
        AddWeeklyAndFree(manifest, full);
        AddEvents(manifest);
        AddMoreApps(manifest);
        AddGames(manifest);

        return new SamplePlan
        {
            Profile = profile,
            Manifest = manifest,
            Pictures = _pictures,
            Clips = [.. _clips.Values],
            Settings = _settings,
        };
    }

    /// <summary>
    /// The last digit of seq becomes the place among its siblings: 13 gives 3 and 231 gives 1. A
    /// parent can therefore number at most nine children this way.
    /// </summary>
    SubCategory Sub(int seq, int parent, string name) => new()
    {
        Seq = seq, CategoryParent = parent, Name = name, No = seq % 10, Time = NextTime(),
    };

    string NextTime()
    {
        // The clock moves before it is read, so the first category gets 09:07:00. The full
        // profile's 80 entries end at 18:20:00 on the same day.
        _clock = _clock.AddMinutes(7);
        return _clock.ToString("yyyy-MM-dd HH:mm:ss");
    }

    /// <summary>
    /// Makes one video's record and, as side effects, queues its thumbnail, registers its clip and
    /// notes its series for SeriesOf.
    /// </summary>
    VideoEntry Video(string id, Leaf leaf, int index)
    {
        var clip = ClipFor(leaf.Series);
        var title = leaf.Titles[index];
        // Without explicit numbers the episode is the position counted from 1. An Episodes array
        // must be as long as Titles, or the index fails. No still restarts in each leaf: the first
        // video of season 2 has episode 6 and No 1.
        var episode = leaf.Episodes?[index] ?? index + 1;
        var thumb = $"thumb_{id}.jpg";
        // The id doubles as the thumbnail's seed, so it must be a whole number in text form.
        var seed = int.Parse(id);
        _seriesById[id] = leaf.Series;
        AddPicture(F.Thumb, thumb, 480, 270, (c, a) => SamplePictures.Thumbnail(c, a, leaf.Series, title, episode, seed));
        return new VideoEntry
        {
            Id = id, Title = title, Episode = episode, VideoKey = clip.Key,
            CategoryFirst = leaf.First, CategorySecond = leaf.Second, CategoryThird = leaf.Third,
            No = index + 1, Thumb = thumb, Time = NextTime(), DurationMs = clip.DurationMs, Fps = clip.Fps,
        };
    }

    /// <summary>The full profile gives every series its own clip; the test profile shares one short one.</summary>
    ClipJob ClipFor(SampleSeries series)
    {
        // The swap comes before the key is read, so all test videos end up with the same clip
        // entry while keeping their own series for pictures.
        if (profile == SampleProfile.Test) series = SampleSeries.Timing;
        var key = series.Key;
        if (!_clips.TryGetValue(key, out var clip))
        {
            // A length set by the profile wins over the series' own. Video copies duration and
            // frame rate from the resulting job, so records and clips agree.
            var seconds = _settings.ClipSecondsOverride ?? series.ClipSeconds;
            clip = new ClipJob(key, series, series.Name, seconds, _settings.Fps, _settings.ClipWidth, _settings.ClipHeight);
            _clips.Add(key, clip);
        }
        return clip;
    }

    /// <summary>
    /// Callers give sizes for the full design, and Px turns them into the profile's pixels. The
    /// painters work in fractions, so the layout holds.
    /// </summary>
    void AddPicture(string folder, string name, int width, int height, Action<SkiaSharp.SKCanvas, SkiaSharp.SKRect> paint) =>
        _pictures.Add(new PictureJob(folder, name, _settings.Px(width), _settings.Px(height), paint));

    /// <summary>
    /// Builds one shelf and main banner per first category. Positions 0, 3, 6 and 9 go to Best and
    /// up to seven of the others to Today: for category 1 of the full tree, Best is 101, 104, 107,
    /// 110 and Today is 102, 103, 105, 106, 108, 109, 111.
    /// </summary>
    void AddShelves(CatalogueManifest m, bool full)
    {
        foreach (var (first, _) in Firsts)
        {
            // The timing video is left out, so it can't be picked for a shelf or a banner.
            var videos = m.Videos.Where(v => v.CategoryFirst == first && v.Id != SamplePlan.TimingVideoId).ToList();
            // Skipping an empty category also protects the index on the next line.
            if (videos.Count == 0) continue;
            // The middle video is featured: 20 videos give index 10, which is id 111 in the full
            // tree's category 1.
            var select = videos[videos.Count / 2];
            var series = SeriesOf(select);
            var picture = $"today_{first}.png";
            AddPicture(F.Recommend, picture, 800, 450, (c, a) => SamplePictures.TodaySelect(c, a, series, select.Title, first));
            var shelf = new RecommendShelf
            {
                CategoryFirst = first,
                Best = [.. videos.Where((_, i) => i % 3 == 0).Take(4).Select(v => v.Id)],
                TodaySelect = new TodaySelect { Id = select.Id, Type = 1, Option = picture },
                // The select may be among these too; the app leaves it out of the rest of the shelf.
                Today = [.. videos.Where((_, i) => i % 3 != 0).Take(7).Select(v => v.Id)],
            };
            // A category with a single video puts it in Best and leaves Today empty, as in
            // categories 3 and 4 of the test tree; the featured video then fills the gap.
            if (shelf.Today.Count == 0) shelf.Today.Add(select.Id);
            m.Recommend.Add(shelf);
            m.MainBanners.Add(new MainBanner { Id = select.Id, Opt = first % 2 == 1 ? 0 : 1 });

            // Null when Today holds nothing but the featured video, and then there is no sub
            // banner. Category 1 can have one in both profiles, category 2 only in the full one.
            var tile = shelf.Today.FirstOrDefault(id => id != select.Id);
            if (tile is not null && (first == 1 || (full && first == 2)))
            {
                // The banner shows the tile's series, which can differ from that of the featured
                // video.
                var tileSeries = SeriesOf(m.Videos.First(v => v.Id == tile));
                var thumb = $"sub_{first}.png";
                AddPicture(F.SubRecommend, thumb, 290, 204, (c, a) => SamplePictures.SubBanner(c, a, tileSeries, "새로 나왔어요!"));
                m.SubBanners.Add(new SubBanner { Id = tile, Opt = 1, Thumb = thumb });
            }
        }
    }

    /// <summary>
    /// Filled by Video and read through SeriesOf. The series can't be recovered from a video's clip
    /// key, because in the test profile every video has the same one.
    /// </summary>
    readonly Dictionary<string, SampleSeries> _seriesById = [];

    SampleSeries SeriesOf(VideoEntry v) => _seriesById[v.Id];

    void AddWeeklyAndFree(CatalogueManifest m, bool full)
    {
        m.Weekly.Freeday = 1;
        // No is 2 for the second title of each leaf, so the picks come from different leaves: 102,
        // 107, 112, 117, 122 and 127 in the full profile, 102 and 105 in the test one.
        m.Weekly.Video = [.. m.Videos.Where(v => v.Id != SamplePlan.TimingVideoId && v.No == 2).Take(full ? 6 : 2).Select(v => v.Id)];
        m.Weekly.Image = ["thisweek_banner.png", "thisweek_full.png"];
        AddPicture(F.ThisWeek, "thisweek_banner.png", 1010, 130, (c, a) => SamplePictures.WeeklyBanner(c, a, false));
        AddPicture(F.ThisWeek, "thisweek_full.png", 1010, 520, (c, a) => SamplePictures.WeeklyBanner(c, a, true));

        (int, int, int)[] paths = full ? [(1, 13, -1), (2, 23, 231), (3, 32, 322)] : [(1, 12, 121), (3, 32, -1)];
        // A third of -1 means the path ends at the second level, and the name comes from the
        // deepest level given: (2, 23, 231) is named 아침 율동. First throws on a missing number, so
        // the paths must match the profile's tree.
        foreach (var (first, second, third) in paths)
        {
            var name = third == -1
                ? m.Categories.Second.First(s => s.Seq == second).Name
                : m.Categories.Third.First(t => t.Seq == third).Name;
            m.FreeCategories.Add(new FreeCategory { CategoryFirst = first, CategorySecond = second, CategoryThird = third, Name = name });
        }
    }

    void AddEvents(CatalogueManifest m)
    {
        // The first event links to this video, so the videos must already be in the manifest.
        var first = m.Videos[0];
        (int Kind, string Opt, string? Video, SampleSeries Series, string Headline, string Line, PropKind Prop, string Body)[] events =
        [
            (EventEntry.CategoryMove, "", first.Id, SampleSeries.Bori, "보리의 새 이야기!", "지금 바로 만나 보세요", PropKind.Balloon,
                "말랑곰 보리의 새 이야기가 올라왔어요. 그림을 누르면 바로 볼 수 있어요."),
            (EventEntry.Market, "app.cubby.draw", null, SampleSeries.Hodu, "꼬마 화가 앱", "그리고 색칠하며 놀아요", PropKind.Flower,
                "냥이 호두와 함께 그림을 그리고 색칠해요. 패밀리 앱에서 만나요."),
            (EventEntry.Popup, "1", null, SampleSeries.Chichi, "겨울 색칠 대회", "멋진 그림을 보내 주세요", PropKind.Gift,
                "반짝별 치치를 색칠해서 보내 주세요. 참여한 친구 모두에게 스티커를 드려요."),
            (EventEntry.WebView, "", null, SampleSeries.Bangul, "방학 선물 이벤트", "매일 출석하고 선물 받아요", PropKind.Heart,
                "겨울 방학 동안 하루에 한 편씩 보면 방울토끼가 작은 선물을 준비해요."),
        ];
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            var image = $"event_{i + 1}.png";
            // The callback runs after the loop has ended, so it uses copies made inside the body.
            // Capturing i itself would give every picture its final value, 4.
            var seed = 200 + i;
            AddPicture(F.Event, image, 560, 640, (c, a) => SamplePictures.EventPicture(c, a, e.Series, e.Headline, e.Line, e.Prop, seed));
            m.Events.Add(new EventEntry { Image = image, Kind = e.Kind, Opt = e.Opt, Video = e.Video, Title = e.Headline, Body = e.Body });
        }
        m.Notices.AddRange(
        [
            new Notice { Title = "겨울 방학 새 영상 안내", Date = "2026-12-01", Body = "말랑곰 보리 시즌 2와 몽실구름 자장가가 새로 올라왔어요." },
            new Notice { Title = "미니게임이 생겼어요", Date = "2026-11-20", Body = "게임 메뉴에서 스티커 붙이기, 쓱싹 지우기, 비눗방울 톡톡을 즐겨 보세요." },
            new Notice { Title = "서비스 점검 안내", Date = "2026-11-10", Body = "더 좋은 서비스를 위해 새벽 2시부터 4시까지 점검이 있어요." },
        ]);
        m.MyBgInfo = new AccountBackground { Name = "my_bg.jpg" };
        AddPicture(F.My, "my_bg.jpg", 1280, 720, (c, a) => SamplePictures.AccountBackground(c, a));
    }

    void AddMoreApps(CatalogueManifest m)
    {
        (string Title, string Link, SampleSeries Series, PropKind Prop)[] apps =
        [
            ("꼬마 화가", "app.cubby.draw", SampleSeries.Hodu, PropKind.Flower),
            ("동물 소리 상자", "app.cubby.sounds", SampleSeries.Pongdang, PropKind.Note),
            ("잠자리 동화", "app.cubby.stories", SampleSeries.Chichi, PropKind.Heart),
        ];
        for (var i = 0; i < apps.Length; i++)
        {
            // A copy per round again, so each icon's callback keeps its own app.
            var app = apps[i];
            var image = $"more_{i + 1}.png";
            AddPicture(F.More, image, 180, 180, (c, a) => SamplePictures.MoreIcon(c, a, app.Series, app.Prop));
            m.MoreApps.Add(new MoreApp { Seq = i + 1, Title = app.Title, Image = image, Link = app.Link });
        }
    }

    void AddGames(CatalogueManifest m)
    {
        (string Name, string Title)[] games = [("sticker", "스티커 붙이기"), ("erase", "쓱싹 지우기"), ("bubble", "비눗방울 톡톡")];
        for (var i = 0; i < games.Length; i++)
        {
            // The position picks the scene in GameThumb, so the list must keep its order: 1 draws
            // the sticker cards, 2 the scribble and 3 the bubbles. The name makes the asset and
            // thumbnail file names; the zip is only recorded here, not queued for making.
            var (name, title) = games[i];
            var no = i + 1;
            var thumb = $"game_{name}.jpg";
            AddPicture(F.Game, thumb, 480, 270, (c, a) => SamplePictures.GameThumb(c, a, no, title));
            m.Games.Add(new GameEntry
            {
                Seq = no, Title = title, CategorySecond = GamesSecond, No = no,
                AssetName = $"{name}.zip", ThumbName = thumb,
            });
        }
    }

    /// <summary>
    /// Used by both trees and by the game records, so the games point at a category that exists in
    /// either profile.
    /// </summary>
    const int GamesSecond = 42;

    (List<(int Seq, int Parent, string Name)>, List<(int Seq, int Parent, string Name)>, List<Leaf>) FullTree()
    {
        // Each number extends its parent's: 23 lies under 2, and 231 under 23. The 추천 entries
        // ending in 1 have no leaf and so hold no videos.
        List<(int, int, string)> seconds =
        [
            (11, 1, "추천"), (12, 1, "말랑곰 보리"), (13, 1, "방울토끼"), (14, 1, "아기고래 둥실"),
            (21, 2, "추천"), (22, 2, "반짝별 치치"), (23, 2, "몽실구름 율동"),
            (31, 3, "추천"), (32, 3, "개구리 퐁당 숫자"), (33, 3, "냥이 호두 한글"),
            (41, 4, "추천"), (GamesSecond, 4, "미니게임"), (43, 4, "꼬꼬 단추 체조"),
        ];
        List<(int, int, string)> thirds =
        [
            (121, 12, "시즌 1"), (122, 12, "시즌 2"),
            (231, 23, "아침 율동"), (232, 23, "잠자리 자장가"),
            (321, 32, "하나 둘 셋"), (322, 32, "색깔 찾기"),
        ];
        // The order here sets the ids. Season 2 continues with episodes 6 to 10, and the Chichi
        // songs use 0 and 99 so that the opening and ending labels appear.
        List<Leaf> leaves =
        [
            new(1, 12, 121, SampleSeries.Bori, ["보리의 풍선 여행", "보리와 꿀단지", "보리의 첫 캠핑", "비 오는 날 보리", "보리의 생일 파티"]),
            new(1, 12, 122, SampleSeries.Bori, ["보리와 눈사람", "보리의 숲속 음악회", "보리의 낮잠 시간", "보리와 무지개 다리", "보리의 보물 지도"], [6, 7, 8, 9, 10]),
            new(1, 13, -1, SampleSeries.Bangul, ["방울이의 당근 밭", "방울이와 달님", "깡충깡충 달리기", "방울이의 새 친구", "방울이의 꽃 편지"]),
            new(1, 14, -1, SampleSeries.Dungsil, ["둥실이의 바다 산책", "물방울 분수 놀이", "둥실이와 작은 물고기", "파도 타기 대회", "별빛 바다 여행"]),
            new(2, 22, -1, SampleSeries.Chichi, ["반짝반짝 치치 노래", "치치의 밤하늘 춤", "별똥별 소원 노래", "치치와 달님 노래", "꿈나라 별 노래"], [0, 1, 2, 3, 99]),
            new(2, 23, 231, SampleSeries.Mongsil, ["기지개 쭉쭉", "몽실몽실 체조", "손뼉 짝짝", "발맞춰 걸어요", "아침 해님 안녕"]),
            new(2, 23, 232, SampleSeries.Mongsil, ["잘 자요 몽실", "구름 이불 노래", "살랑 바람 자장가", "별빛 자장가", "포근한 밤 노래"]),
            new(3, 32, 321, SampleSeries.Pongdang, ["하나 둘 셋 점프", "연못의 숫자 다섯", "숫자 열까지 세기", "개굴개굴 더하기", "숫자 기차 놀이"]),
            new(3, 32, 322, SampleSeries.Pongdang, ["빨강 사과 찾기", "파랑 연못 찾기", "노랑 나비 찾기", "초록 잎새 찾기", "무지개 색깔 놀이"]),
            new(3, 33, -1, SampleSeries.Hodu, ["호두와 가나다", "호두의 이름 쓰기", "호두와 낱말 카드", "호두의 받침 놀이", "호두의 한글 동화"]),
            new(4, GamesSecond, -1, SampleSeries.Danchu, ["스티커 놀이 따라하기", "지우기 놀이 따라하기", "비눗방울 따라하기", "단추와 색칠 놀이", "단추와 모양 맞추기"]),
            new(4, 43, -1, SampleSeries.Danchu, ["꼬꼬 아침 체조", "날개 펴고 쭉", "꼬꼬 춤 배우기", "점프 점프 단추", "단추의 꼬리 잡기"]),
        ];
        return (seconds, thirds, leaves);
    }

    (List<(int Seq, int Parent, string Name)>, List<(int Seq, int Parent, string Name)>, List<Leaf>) TestTree()
    {
        // A small tree that still gives every first category a leaf, so all four get a shelf.
        List<(int, int, string)> seconds =
        [
            (11, 1, "추천"), (12, 1, "말랑곰 보리"),
            (21, 2, "추천"), (22, 2, "반짝별 치치"),
            (31, 3, "추천"), (32, 3, "개구리 퐁당 숫자"),
            (41, 4, "추천"), (GamesSecond, 4, "미니게임"),
        ];
        // Only category 12 is split here. Category 32 has no third level, so its leaf and the test
        // path in AddWeeklyAndFree both use -1.
        List<(int, int, string)> thirds = [(121, 12, "시즌 1"), (122, 12, "시즌 2")];
        List<Leaf> leaves =
        [
            new(1, 12, 121, SampleSeries.Bori, ["보리의 풍선 여행", "보리와 꿀단지"]),
            new(1, 12, 122, SampleSeries.Bori, ["보리와 눈사람"], [6]),
            new(2, 22, -1, SampleSeries.Chichi, ["반짝반짝 치치 노래", "치치의 밤하늘 춤"], [0, 1]),
            new(3, 32, -1, SampleSeries.Pongdang, ["하나 둘 셋 점프"]),
            new(4, GamesSecond, -1, SampleSeries.Danchu, ["스티커 놀이 따라하기"]),
        ];
        return (seconds, thirds, leaves);
    }

}
