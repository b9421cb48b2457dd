using Cubby.Server.Catalogue;

namespace Cubby.Server.Videos;

/// <summary>
/// The catalogue's titles in memory, folded as <see cref="SearchText"/> folds them, with a list of rows for
/// every pair of neighbouring characters (and every single character) of the folded titles and of their
/// initials. A word is looked up by the rarest pair it holds, and each row on that list is then checked for
/// the whole word, so the answer is exactly what a substring match over every title gives, in catalogue order.
/// </summary>
public sealed class SearchIndex
{
    private readonly VideoRow[] _rows;
    private readonly Postings _keys;
    private readonly Postings _initials;

    /// <param name="rows">Rows in answer order, each with its folded title and the initials of that.</param>
    public SearchIndex(IReadOnlyList<(VideoRow Row, string Key, string Initials)> rows)
    {
        _rows = [.. rows.Select(r => r.Row)];
        _keys = new Postings([.. rows.Select(r => r.Key)]);
        _initials = new Postings([.. rows.Select(r => r.Initials)]);
    }

    public int Count => _rows.Length;

    public IReadOnlyList<VideoRow> Search(string word, int limit)
    {
        var folded = SearchText.FoldWord(word);
        if (folded.Length == 0 || limit <= 0) return [];
        var postings = SearchText.IsInitialsWord(word) ? _initials : _keys;
        var found = new List<VideoRow>();
        foreach (var i in postings.Matching(folded))
        {
            found.Add(_rows[i]);
            if (found.Count == limit) break;
        }
        return found;
    }

    private sealed class Postings
    {
        private static readonly int[] None = [];
        private readonly string[] _texts;
        private readonly Dictionary<char, int[]> _singles;
        private readonly Dictionary<uint, int[]> _pairs;

        public Postings(string[] texts)
        {
            _texts = texts;
            var singles = new Dictionary<char, List<int>>();
            var pairs = new Dictionary<uint, List<int>>();
            for (int i = 0; i < texts.Length; i++)
            {
                var t = texts[i];
                for (int k = 0; k < t.Length; k++)
                {
                    Add(singles, t[k], i);
                    if (k + 1 < t.Length) Add(pairs, Pair(t[k], t[k + 1]), i);
                }
            }
            _singles = singles.ToDictionary(p => p.Key, p => p.Value.ToArray());
            _pairs = pairs.ToDictionary(p => p.Key, p => p.Value.ToArray());
        }

        // Rows are added in order, once per key: a list only grows at its end.
        private static void Add<TKey>(Dictionary<TKey, List<int>> map, TKey key, int row) where TKey : notnull
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = [];
            if (list.Count == 0 || list[^1] != row) list.Add(row);
        }

        private static uint Pair(char a, char b) => (uint)a << 16 | b;

        /// <summary>Rows whose text holds <paramref name="word"/>, in row order.</summary>
        public IEnumerable<int> Matching(string word)
        {
            var rarest = Rarest(word);
            foreach (var i in rarest)
                if (word.Length <= 2 || _texts[i].Contains(word, StringComparison.Ordinal)) yield return i;
        }

        private int[] Rarest(string word)
        {
            if (word.Length == 1) return _singles.GetValueOrDefault(word[0], None);
            int[]? best = null;
            for (int k = 0; k + 1 < word.Length; k++)
            {
                if (!_pairs.TryGetValue(Pair(word[k], word[k + 1]), out var list)) return None;
                if (best == null || list.Length < best.Length) best = list;
            }
            return best!;
        }
    }
}
