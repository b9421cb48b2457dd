using System.Text;

namespace Cubby.Server.Videos;

/// <summary>
/// Folds titles and search words into one comparable form: compatibility forms and decomposed
/// Hangul composed (NFKC), letters lower-cased and spaces dropped, since children space Korean
/// words loosely. A word of bare initial consonants ("ㅃㄹㄹ") matches titles by their initials.
/// </summary>
public static class SearchText
{
    private const string Initials = "ㄱㄲㄴㄷㄸㄹㅁㅂㅃㅅㅆㅇㅈㅉㅊㅋㅌㅍㅎ";
    private const int SyllableFirst = 0xAC00;
    private const int SyllableLast = 0xD7A3;
    private const int SyllablesPerInitial = 21 * 28;

    /// <summary>The folded title, stored beside the title.</summary>
    public static string Fold(string text)
    {
        var normal = text.Normalize(NormalizationForm.FormKC);
        var folded = new StringBuilder(normal.Length);
        foreach (var c in normal)
        {
            if (!char.IsWhiteSpace(c)) folded.Append(char.ToLowerInvariant(c));
        }
        return folded.ToString();
    }

    /// <summary>The initial consonants of a folded title's syllables; other characters are kept.</summary>
    public static string InitialsOf(string folded)
    {
        var result = new StringBuilder(folded.Length);
        foreach (var c in folded)
        {
            result.Append(c is >= (char)SyllableFirst and <= (char)SyllableLast
                ? Initials[(c - SyllableFirst) / SyllablesPerInitial]
                : c);
        }
        return result.ToString();
    }

    /// <summary>True when the word is made only of initial consonants and so searches by initials.</summary>
    public static bool IsInitialsWord(string word)
    {
        var any = false;
        foreach (var c in word)
        {
            if (char.IsWhiteSpace(c)) continue;
            if (!Initials.Contains(c)) return false;
            any = true;
        }
        return any;
    }

    /// <summary>Prepares a typed word: NFC only, so bare consonants stay the compatibility letters.</summary>
    public static string FoldWord(string word)
    {
        if (IsInitialsWord(word))
            return string.Concat(word.Where(c => !char.IsWhiteSpace(c)));
        return Fold(word);
    }

    /// <summary>A LIKE pattern matching the folded word anywhere, with its wildcards escaped.</summary>
    public static string ContainsPattern(string foldedWord)
    {
        var escaped = foldedWord.Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("%", "\\%", StringComparison.Ordinal)
            .Replace("_", "\\_", StringComparison.Ordinal);
        return "%" + escaped + "%";
    }
}
