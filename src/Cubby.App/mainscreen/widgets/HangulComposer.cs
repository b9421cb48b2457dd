using System.Text;

namespace Cubby.App.MainScreen.Widgets;

/// <summary>
/// Builds Hangul syllables from the jamo of the two-set (두벌식) keyboard, as a system input method does:
/// an initial consonant, a vowel (two may join, ㅗ + ㅏ = ㅘ) and a final consonant (two may join, ㄹ + ㄱ =
/// ㄺ); a vowel after a final takes that final (or the second of a double one) as the next syllable's
/// initial. Consonants typed without a vowel stay consonants of their own ("ㄱㄴ"), which is what the
/// initial-consonant search wants. Backspace takes back the last jamo of the syllable being built.
/// </summary>
public sealed class HangulComposer
{
    public const string Initials = "ㄱㄲㄴㄷㄸㄹㅁㅂㅃㅅㅆㅇㅈㅉㅊㅋㅌㅍㅎ";
    public const string Medials = "ㅏㅐㅑㅒㅓㅔㅕㅖㅗㅘㅙㅚㅛㅜㅝㅞㅟㅠㅡㅢㅣ";

    // Index 0 is "no final".
    private const string Finals = "\0ㄱㄲㄳㄴㄵㄶㄷㄹㄺㄻㄼㄽㄾㄿㅀㅁㅂㅄㅅㅆㅇㅈㅊㅋㅌㅍㅎ";
    private const char FirstSyllable = '가';

    private static readonly Dictionary<(char, char), char> JoinedVowels = new()
    {
        [('ㅗ', 'ㅏ')] = 'ㅘ', [('ㅗ', 'ㅐ')] = 'ㅙ', [('ㅗ', 'ㅣ')] = 'ㅚ',
        [('ㅜ', 'ㅓ')] = 'ㅝ', [('ㅜ', 'ㅔ')] = 'ㅞ', [('ㅜ', 'ㅣ')] = 'ㅟ', [('ㅡ', 'ㅣ')] = 'ㅢ',
    };

    private static readonly Dictionary<(char, char), char> JoinedFinals = new()
    {
        [('ㄱ', 'ㅅ')] = 'ㄳ', [('ㄴ', 'ㅈ')] = 'ㄵ', [('ㄴ', 'ㅎ')] = 'ㄶ', [('ㄹ', 'ㄱ')] = 'ㄺ', [('ㄹ', 'ㅁ')] = 'ㄻ',
        [('ㄹ', 'ㅂ')] = 'ㄼ', [('ㄹ', 'ㅅ')] = 'ㄽ', [('ㄹ', 'ㅌ')] = 'ㄾ', [('ㄹ', 'ㅍ')] = 'ㄿ', [('ㄹ', 'ㅎ')] = 'ㅀ',
        [('ㅂ', 'ㅅ')] = 'ㅄ',
    };

    // The jamo of the syllable being built, in the order typed: what Backspace takes back one by one.
    private readonly List<char> _keys = [];
    private char _initial, _medial, _final;

    /// <summary>The syllable (or lone jamo) being built; empty when none.</summary>
    public string Composing => Shape(_initial, _medial, _final);

    public bool IsComposing => _keys.Count > 0;

    public static bool IsConsonant(char c) => Initials.Contains(c);

    public static bool IsVowel(char c) => Medials.Contains(c);

    /// <summary>Types one jamo; returns what that made final (a finished syllable, or nothing).</summary>
    public string Type(char jamo)
    {
        if (!IsConsonant(jamo) && !IsVowel(jamo)) throw new ArgumentException($"{jamo} is not a jamo of the keyboard", nameof(jamo));
        if (TryAdd(jamo))
        {
            _keys.Add(jamo);
            return "";
        }
        // A vowel after a final takes the final (the second one of a pair) along into the next syllable.
        if (IsVowel(jamo) && _final != '\0' && _medial != '\0')
        {
            var moved = _keys[^1];
            _keys.RemoveAt(_keys.Count - 1);
            Replay();
            var done = Composing;
            Start(moved);
            TryAdd(jamo);
            _keys.Add(jamo);
            return done;
        }
        var finished = Commit();
        Start(jamo);
        return finished;
    }

    /// <summary>Takes back the last jamo typed; false when nothing was being built (the field deletes a character then).</summary>
    public bool Backspace()
    {
        if (_keys.Count == 0) return false;
        _keys.RemoveAt(_keys.Count - 1);
        Replay();
        return true;
    }

    /// <summary>Ends the syllable being built and returns it (empty when there was none).</summary>
    public string Commit()
    {
        var done = Composing;
        Reset();
        return done;
    }

    /// <summary>Forgets the syllable being built (someone else committed it).</summary>
    public void Reset()
    {
        _keys.Clear();
        _initial = _medial = _final = '\0';
    }

    private void Start(char jamo)
    {
        Reset();
        TryAdd(jamo);
        _keys.Add(jamo);
    }

    private void Replay()
    {
        var keys = _keys.ToArray();
        _initial = _medial = _final = '\0';
        foreach (var k in keys) TryAdd(k);
    }

    // Adds a jamo to the syllable being built when it fits there.
    private bool TryAdd(char jamo)
    {
        if (IsVowel(jamo))
        {
            if (_final != '\0') return false;
            if (_medial == '\0')
            {
                _medial = jamo;
                return true;
            }
            if (!JoinedVowels.TryGetValue((_medial, jamo), out var joined)) return false;
            _medial = joined;
            return true;
        }
        if (_initial == '\0' && _medial == '\0')
        {
            _initial = jamo;
            return true;
        }
        // Without an initial and a vowel there is no syllable to close: the consonant starts its own.
        if (_initial == '\0' || _medial == '\0') return false;
        if (_final == '\0')
        {
            if (Finals.IndexOf(jamo) <= 0) return false;
            _final = jamo;
            return true;
        }
        if (!JoinedFinals.TryGetValue((_final, jamo), out var pair)) return false;
        _final = pair;
        return true;
    }

    private static string Shape(char initial, char medial, char final)
    {
        if (initial != '\0' && medial != '\0')
        {
            var code = FirstSyllable + (Initials.IndexOf(initial) * Medials.Length + Medials.IndexOf(medial)) * Finals.Length
                       + Math.Max(0, Finals.IndexOf(final));
            return ((char)code).ToString();
        }
        var text = new StringBuilder(2);
        if (initial != '\0') text.Append(initial);
        if (medial != '\0') text.Append(medial);
        return text.ToString();
    }
}
