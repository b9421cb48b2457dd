/*
 * Tests SearchIndex in two ways: fixed words with the ids they must find, and thousands of random
 * words whose results must equal those of a plain scan. Make folds each title once and hands the
 * same rows to the index and to the scan, so both judge the same keys. Row ids are positions
 * counted from 1, which makes catalogue order visible in the results.
 */
using System.Text;
using Cubby.Server.Catalogue;
using Cubby.Server.Videos;

namespace Cubby.Server.Tests;

/// <summary>The in-memory search index answers exactly what a substring match over every folded title answers.</summary>
public class SearchIndexTests
{
    /// <summary>
    /// The expected ids below are positions in this list, so add new titles at the end. It includes
    /// full-width letters, and % and _, which must match as ordinary characters and not as
    /// wildcards.
    /// </summary>
    private static readonly string[] Titles =
    [
        "보리의 풍선 여행", "보리와 꿀단지", "꿀단지 보리 2", "치치의 밤하늘 춤", "반짝반짝 치치 노래", "100% 신나는 노래", "a_b 놀이",
        "HAPPY Song", "ｈａｐｐｙ 데이", "하나 둘 셋 점프", "보보보", "ㄱ", "기차 기차 칙칙폭폭", "꼬마 기차 출발",
    ];

    private static (SearchIndex Index, List<(VideoRow Row, string Key, string Initials)> Rows) Make(IEnumerable<string> titles)
    {
        var rows = titles.Select((t, i) =>
        {
            // Initials are taken from the folded key and not from the raw title, so both search
            // forms see the same folding.
            var key = SearchText.Fold(t);
            return (new VideoRow { Id = (i + 1).ToString(), Title = t }, key, SearchText.InitialsOf(key));
        }).ToList();
        return (new SearchIndex(rows), rows);
    }

    // What the server did before it had an index: every title, compared whole.
    private static List<string> Scan(List<(VideoRow Row, string Key, string Initials)> rows, string word, int limit)
    {
        // Every string contains the empty string, so a word that folds to nothing has to return
        // early or it would match all rows.
        var folded = SearchText.FoldWord(word);
        if (folded.Length == 0) return [];
        // The choice is made on the word as typed: one that counts as initials is looked for in
        // the initials, any other in the folded title.
        var initials = SearchText.IsInitialsWord(word);
        return rows.Where(r => (initials ? r.Initials : r.Key).Contains(folded, StringComparison.Ordinal)).Take(limit).Select(r => r.Row.Id).ToList();
    }

    /// <summary>
    /// "보 리" finds the same titles as "보리", so spaces inside a word do not matter, and a word of
    /// spaces alone finds nothing. Title 12 is itself a bare ㄱ, yet the search for ㄱ leaves it out.
    /// </summary>
    [Theory]
    [InlineData("보리", new[] { "1", "2", "3" })]
    [InlineData("보 리", new[] { "1", "2", "3" })]
    [InlineData("ㅂㄹ", new[] { "1", "2", "3" })]
    [InlineData("ㄲㄷㅈ", new[] { "2", "3" })]
    [InlineData("ㄱ", new[] { "13", "14" })]                 // a bare consonant searches initials only
    [InlineData("%", new[] { "6" })]
    [InlineData("_", new[] { "7" })]
    [InlineData("happy", new[] { "8", "9" })]
    [InlineData("보보", new[] { "11" })]                      // a pair twice in one title is one row
    [InlineData("기차 기차", new[] { "13" })]
    [InlineData("춤", new[] { "4" })]
    [InlineData("없는말", new string[0])]
    [InlineData("", new string[0])]
    [InlineData("  ", new string[0])]
    public void Search_FindsTheTitlesHoldingTheWord_InCatalogueOrder(string word, string[] ids)
    {
        var (index, _) = Make(Titles);
        Assert.Equal(ids, index.Search(word, 200).Select(r => r.Id));
    }

    [Fact]
    public void Search_DecomposedWord_FindsComposedTitles()
    {
        var (index, _) = Make(Titles);
        // Form D splits 보리 into four separate letters, so it equals the composed titles only if
        // folding puts them together again.
        Assert.Equal(["1", "2", "3"], index.Search("보리".Normalize(NormalizationForm.FormD), 200).Select(r => r.Id));
    }

    [Fact]
    public void Search_StopsAtTheLimit_KeepingTheFirstRows()
    {
        // All 500 titles match, so only the limit ends the search, and ids 1 to 200 must come back
        // in order.
        var (index, _) = Make(Enumerable.Range(0, 500).Select(i => "보리 " + i));
        Assert.Equal(Enumerable.Range(1, 200).Select(i => i.ToString()), index.Search("보리", 200).Select(r => r.Id));
    }

    [Fact]
    public void Search_AgreesWithAFullScan_OnManyTitlesAndWords()
    {
        // A fixed seed gives the same titles and words on each run, so a failure can be repeated.
        var random = new Random(7);
        string[] parts = ["보리", "치치", "풍선", "여행", "꿀", "단지", "의", "와", " ", "1", "2", "a", "B", "%", "_", "기차", "ㄱ"];
        var titles = Enumerable.Range(0, 3000).Select(_ => string.Concat(Enumerable.Range(0, random.Next(1, 7)).Select(_ => parts[random.Next(parts.Length)]))).ToList();
        var (index, rows) = Make(titles);
        for (int n = 0; n < 2000; n++)
        {
            var title = titles[random.Next(titles.Count)];
            var start = random.Next(title.Length);
            // One word in five is the first initials of a title, at most three; of the rest, one
            // in seven joins two random parts and may match nothing. The others are slices of a
            // title with at least one character.
            var word = n % 5 == 0
                ? SearchText.InitialsOf(SearchText.Fold(title))[..Math.Min(3, SearchText.Fold(title).Length)]
                : n % 7 == 0 ? string.Concat(Enumerable.Range(0, 2).Select(_ => parts[random.Next(parts.Length)])) : title.Substring(start, random.Next(1, title.Length - start + 1));
            // A limit of 5 on each third word makes the index stop early, where a wrong order
            // would show.
            var limit = n % 3 == 0 ? 5 : 200;
            Assert.Equal(Scan(rows, word, limit), index.Search(word, limit).Select(r => r.Id));
        }
    }
}
