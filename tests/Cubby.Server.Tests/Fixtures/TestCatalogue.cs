/*
 * Writes a complete catalogue folder: a manifest.json and, under files, each file the manifest
 * refers to. Write takes the fixed data from Manifest, lets the caller alter it, saves it, and
 * then has Files walk the altered version, so manifest and files agree. Files other than videos
 * contain their own folder and name as text, which lets a test tell from the bytes which one was
 * served.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cubby.Server.Tests.Fixtures;

/// <summary>
/// A small catalogue folder written for the tests: four first-level categories (the fourth holds
/// the games), a recommend page each, a handful of videos with Korean and Latin titles.
/// </summary>
public static class TestCatalogue
{
    /// <summary>
    /// 262144 bytes, or 1044 full runs of the 251-value pattern and 100 bytes more, so the last
    /// byte is 99. As 251 doesn't divide powers of two, a block sent from the wrong place shows:
    /// offset 65536 holds 25, not 0.
    /// </summary>
    public const int VideoBytes = 256 * 1024;

    /// <param name="videoContent">The bytes of a video file by its name; <see cref="VideoContent"/> when null.</param>
    public static string Write(string directory, string version = "test-1", Action<JsonObject>? change = null, Func<string, byte[]>? videoContent = null)
    {
        var manifest = Manifest(version);
        // Runs before the manifest is saved and walked, so a video added here gets its files as
        // well. The lists that Files reads without a null check, such as videos and games, must
        // still be there afterwards; weekly and myBgInfo may go.
        change?.Invoke(manifest);
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, "manifest.json"), manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // Videos share files: 101 and 103 both use train1, and 201, 202 and 401 use bear. Distinct
        // compares folder and name together, so each file is written once.
        foreach (var (folder, name) in Files(manifest).Distinct())
        {
            var path = Path.Combine(directory, "files", folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The name given to videoContent includes the ending, as in "train1.mp4". A thumbnail
            // holds a text such as "thumb/t101.png".
            File.WriteAllBytes(path, folder == "video" ? (videoContent ?? (_ => VideoContent()))(name) : System.Text.Encoding.UTF8.GetBytes($"{folder}/{name}"));
        }
        return directory;
    }

    /// <summary>The bytes every test video file holds: each byte is its offset modulo 251.</summary>
    public static byte[] VideoContent() => [.. Enumerable.Range(0, VideoBytes).Select(i => (byte)(i % 251))];

    /// <summary>
    /// Parsed anew on each call, so one test's change can't reach another. With two dollar signs,
    /// single braces are plain JSON and only the doubled ones insert a value; version goes in
    /// unescaped and must be valid inside a JSON string. The data covers distinct cases: "no"
    /// disagrees with list order (video 102 comes before 101, games are listed 3, 1, 2), a
    /// category_third of -1 goes with second-level categories that have no third level, one title
    /// contains _ and %, and only first-level categories 1 and 2 have a recommend entry, the second
    /// nearly empty.
    /// </summary>
    private static JsonObject Manifest(string version) => JsonNode.Parse($$"""
        {
          "format": 1,
          "version": "{{version}}",
          "system": { "pause": "", "update": "", "update_message": "업데이트가 필요합니다.", "min_version": "1.2.0", "state": "RELEASE" },
          "categories": {
            "first": [ { "seq": 1, "name": "애니" }, { "seq": 2, "name": "동요" }, { "seq": 3, "name": "English" }, { "seq": 4, "name": "놀이" } ],
            "second": [
              { "seq": 11, "category_parent": 1, "name": "추천", "no": 1, "time": "2026-01-01 09:00:00" },
              { "seq": 12, "category_parent": 1, "name": "꼬마 기차", "no": 2, "time": "2026-01-01 09:00:00" },
              { "seq": 21, "category_parent": 2, "name": "추천", "no": 1, "time": "2026-01-01 09:00:00" },
              { "seq": 22, "category_parent": 2, "name": "동물 노래", "no": 2, "time": "2026-01-01 09:00:00" },
              { "seq": 31, "category_parent": 3, "name": "추천", "no": 1, "time": "2026-01-01 09:00:00" },
              { "seq": 32, "category_parent": 3, "name": "Songs", "no": 2, "time": "2026-01-01 09:00:00" },
              { "seq": 41, "category_parent": 4, "name": "추천", "no": 1, "time": "2026-01-01 09:00:00" },
              { "seq": 42, "category_parent": 4, "name": "게임", "no": 2, "time": "2026-01-01 09:00:00" }
            ],
            "third": [
              { "seq": 121, "category_parent": 12, "name": "시즌 1", "no": 1, "time": "2026-01-01 09:00:00" },
              { "seq": 122, "category_parent": 12, "name": "시즌 2", "no": 2, "time": "2026-01-01 09:00:00" }
            ]
          },
          "videos": [
            { "id": "101", "title": "꼬마 기차 출발", "episode": 1, "video_key": "train1", "category_first": 1, "category_second": 12, "category_third": 121, "no": 2, "thumb": "t101.png", "time": "2026-01-02 10:00:00" },
            { "id": "102", "title": "꼬마 기차 터널", "episode": 2, "video_key": "train2", "category_first": 1, "category_second": 12, "category_third": 121, "no": 1, "thumb": "t102.png", "time": "2026-01-02 10:00:00" },
            { "id": "103", "title": "기차의 밤", "episode": 3, "video_key": "train1", "category_first": 1, "category_second": 12, "category_third": 122, "no": 3, "thumb": "t103.png", "time": "2026-01-02 10:00:00" },
            { "id": "201", "title": "곰 세 마리", "episode": 0, "video_key": "bear", "category_first": 2, "category_second": 22, "category_third": -1, "no": 1, "thumb": "t201.png", "time": "2026-01-03 10:00:00" },
            { "id": "202", "title": "아기 상어_놀이 100%", "episode": 99, "video_key": "bear", "category_first": 2, "category_second": 22, "category_third": -1, "no": 2, "thumb": "t202.png", "time": "2026-01-03 10:00:00" },
            { "id": "301", "title": "Happy Song", "episode": 1, "video_key": "happy", "category_first": 3, "category_second": 32, "category_third": -1, "no": 1, "thumb": "t301.png", "time": "2026-01-04 10:00:00" },
            { "id": "401", "title": "놀이 시간", "episode": 1, "video_key": "bear", "category_first": 4, "category_second": 42, "category_third": -1, "no": 1, "thumb": "t401.png", "time": "2026-01-05 10:00:00" }
          ],
          "recommend": [
            { "category_first": 1, "best": ["101", "102"], "today_select": { "id": "103", "type": 1, "option": "today1.png" }, "today": ["101", "102", "103"] },
            { "category_first": 2, "best": ["201"], "today_select": null, "today": [] }
          ],
          "main_banners": [ { "id": "101", "opt": 0 }, { "id": "201", "opt": 1 } ],
          "sub_banners": [ { "id": "102", "opt": 1, "thumb": "sub1.png" } ],
          "weekly": { "freeday": 3, "video": ["201", "101"], "image": ["week.png", "weekfull.png"] },
          "free_categories": [ { "category_first": 2, "category_second": 22, "category_third": -1, "name": "무료 동요" } ],
          "events": [
            { "image": "e0.png", "kind": 0, "opt": "", "video": "101" },
            { "image": "e1.png", "kind": 1, "opt": "app.cubby.other", "video": null },
            { "image": "e2.png", "kind": 2, "opt": "7", "video": null, "title": "겨울 이벤트", "body": "눈사람을 만들어요" },
            { "image": "e4.png", "kind": 4, "opt": "", "video": null }
          ],
          "notices": [ { "title": "새 영상 안내", "date": "2026-01-10", "body": "새 동요가 올라왔어요." } ],
          "myBgInfo": { "name": "bg.png" },
          "more_apps": [
            { "seq": 1, "title": "큐비 그림", "image": "m1.png", "link": "app.cubby.draw" },
            { "seq": 2, "title": "큐비 글자", "image": "m2.png", "link": "app.cubby.letters" }
          ],
          "games": [
            { "seq": 7, "title": "비눗방울", "category_second": 42, "no": 3, "asset_name": "bubble.zip", "thumb_name": "g3.png" },
            { "seq": 5, "title": "스티커 놀이", "category_second": 42, "no": 1, "asset_name": "sticker.zip", "thumb_name": "g1.png" },
            { "seq": 6, "title": "지우개 놀이", "category_second": 42, "no": 2, "asset_name": "erase.zip", "thumb_name": "g2.png" }
          ]
        }
        """)!.AsObject();

    /// <summary>
    /// Yields the folder and name of each file the manifest needs, reading lazily as Write
    /// enumerates. Repeats are left in for Write to drop. A new manifest member that names a file
    /// needs its own step here, or that file won't exist on disk.
    /// </summary>
    private static IEnumerable<(string Folder, string Name)> Files(JsonObject m)
    {
        foreach (var v in m["videos"]!.AsArray())
        {
            yield return ("thumb", (string)v!["thumb"]!);
            // The manifest stores the bare key; the ending is added only for the file on disk.
            yield return ("video", (string)v["video_key"]! + ".mp4");
        }
        foreach (var r in m["recommend"]!.AsArray())
        {
            // Only a today_select with a type other than 0 has its option taken as a file name. In
            // the fixed data category 1 yields today1.png, while the null of category 2 fails the
            // pattern and yields nothing.
            if (r!["today_select"] is JsonObject t && (int)t["type"]! != 0) yield return ("recommend", (string)t["option"]!);
        }
        foreach (var b in m["sub_banners"]!.AsArray()) yield return ("subrecommend", (string)b!["thumb"]!);
        // A missing weekly or image gives an empty list instead of an exception, so a test may
        // remove either.
        foreach (var i in m["weekly"]?["image"]?.AsArray() ?? []) yield return ("thisweek", (string)i!);
        foreach (var e in m["events"]!.AsArray()) yield return ("event", (string)e!["image"]!);
        // Likewise optional: a missing object or a null name yields no file.
        if (m["myBgInfo"]?["name"] is JsonNode bg) yield return ("my", (string)bg!);
        foreach (var a in m["more_apps"]!.AsArray()) yield return ("more", (string)a!["image"]!);
        // Each game yields two files in the same folder, the asset and its thumbnail, so their
        // names must differ.
        foreach (var g in m["games"]!.AsArray())
        {
            yield return ("game", (string)g!["asset_name"]!);
            yield return ("game", (string)g["thumb_name"]!);
        }
    }
}
