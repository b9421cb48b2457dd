using System.Globalization;
using Cubby.ContentKit.Manifest;

namespace Cubby.ContentKit.Sample;

/// <summary>
/// A catalogue of many videos for measuring the server: a built catalogue's files and records, and
/// as many more records as asked, with titles made of the sample's words. The added records reuse the
/// catalogue's own thumbnails and clips, so the folder stays small.
/// </summary>
public static class LargeCatalogue
{
    private static readonly string[] Names = ["보리", "치치", "퐁당", "호두", "단추", "말랑곰", "반짝별", "토끼 모모", "아기고래", "구름이"];
    private static readonly string[] Joins = ["의", "와", "랑", "이랑"];
    private static readonly string[] Things =
    [
        "풍선 여행", "꿀단지", "눈사람", "밤하늘 춤", "숲속 음악회", "첫 캠핑", "낮잠 시간", "무지개 다리", "비 오는 날",
        "생일 파티", "바닷가 모험", "숫자 놀이", "노래 교실", "그림 그리기", "한글 동화", "모양 맞추기", "아침 체조",
        "별똥별 소원", "기차 여행", "공룡 친구", "눈썰매", "꽃밭 산책", "요리 시간", "보물 찾기", "달님 인사",
    ];

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/> with records added until it holds <paramref name="count"/> videos.</summary>
    public static async Task WriteAsync(string source, string target, int count, CancellationToken ct = default)
    {
        var manifest = await ManifestFile.ReadAsync(source, ct).ConfigureAwait(false);
        CopyFolder(Path.Combine(source, CatalogueFolders.Files), Path.Combine(target, CatalogueFolders.Files));
        var models = manifest.Videos.Where(v => v.CategoryFirst != 4).ToList();
        var random = new Random(20_000);
        for (int i = manifest.Videos.Count; i < count; i++)
        {
            var like = models[i % models.Count];
            var episode = 1 + i / models.Count % 98;
            var title = Names[random.Next(Names.Length)] + Joins[random.Next(Joins.Length)] + " " + Things[random.Next(Things.Length)]
                + " " + (1 + random.Next(400)).ToString(CultureInfo.InvariantCulture);
            manifest.Videos.Add(new VideoEntry
            {
                Id = (100_000 + i).ToString(CultureInfo.InvariantCulture),
                Title = title,
                Episode = episode,
                VideoKey = like.VideoKey,
                CategoryFirst = like.CategoryFirst,
                CategorySecond = like.CategorySecond,
                CategoryThird = like.CategoryThird,
                No = 1000 + i,
                Thumb = like.Thumb,
                Time = like.Time,
                DurationMs = like.DurationMs,
                Fps = like.Fps,
            });
        }
        manifest.Version = manifest.Version + "-videos-" + count.ToString(CultureInfo.InvariantCulture);
        await ManifestFile.WriteAsync(target, manifest, ct).ConfigureAwait(false);
        ManifestValidator.EnsureValid(manifest, target);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
