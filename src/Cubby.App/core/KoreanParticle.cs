namespace Cubby.App.Core;

/// <summary>
/// Korean particles that change with the word before them: 을/를, 이/가, 은/는, 과/와 by whether its last
/// syllable ends in a consonant, 으로/로 also by whether that consonant is ㄹ. Digits are read as Korean
/// numbers; a word that ends in anything else keeps both forms ("을(를)"), which reads right either way.
/// </summary>
public static class KoreanParticle
{
    private const char First = '가', Last = '힣';
    private const int RieulFinal = 8;

    public static string objectOf(string word) => pick(word, "을", "를");

    public static string subjectOf(string word) => pick(word, "이", "가");

    public static string topicOf(string word) => pick(word, "은", "는");

    public static string withOf(string word) => pick(word, "과", "와");

    public static string towardOf(string word) => finalOf(word) switch
    {
        null => "(으)로",
        0 or RieulFinal => "로",
        _ => "으로",
    };

    /// <summary><paramref name="afterConsonant"/> after a final consonant, else <paramref name="afterVowel"/>.</summary>
    public static string pick(string word, string afterConsonant, string afterVowel) => finalOf(word) switch
    {
        null => afterConsonant + "(" + afterVowel + ")",
        0 => afterVowel,
        _ => afterConsonant,
    };

    // Digits as read aloud: 영 일 이 삼 사 오 육 칠 팔 구.
    private static readonly int[] DigitFinals = [16, 8, 0, 16, 0, 0, 1, 8, 8, 0];

    /// <summary>The final consonant's index of the last syllable (0 = none); null when it cannot be told.</summary>
    private static int? finalOf(string word)
    {
        // Closing quotes and brackets around a title do not change how it is read.
        var end = word.TrimEnd().TrimEnd('\'', '"', '’', '”', ')', ']', '」', '』', '》', '>');
        if (end.Length == 0) return null;
        char c = end[^1];
        if (c is >= First and <= Last) return (c - First) % 28;
        if (c is >= '0' and <= '9') return DigitFinals[c - '0'];
        return null;
    }
}
