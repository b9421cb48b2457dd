namespace Cubby.App.Safety;

/// <summary>
/// The grown-ups' question and its rules, apart from the screen: a product of two numbers from 3 to 9, an
/// answer of at most two digits confirmed with the check key (a third digit is wrong), a new question after every wrong answer, and
/// after three wrong answers a rest of 60 s, kept by a <see cref="GateLock"/> that outlives the question.
/// </summary>
public sealed class GateQuestion
{
    public const int MIN = 3, MAX = 9, MAX_WRONG = 3, MAX_DIGITS = 2;
    public const double LOCK_SECONDS = 60;

    public enum Outcome { TYPED, IGNORED, PASSED, WRONG, LOCKED }

    private readonly Random _random;
    private readonly GateLock _lock;

    /// <param name="now">Seconds on the app's clock (the game's unscaled time); the rest is this question's own.</param>
    public GateQuestion(Random random, Func<double> now) : this(random, new GateLock(now))
    {
    }

    /// <param name="gateLock">The wrong answers and the rest, shared by every question of the app.</param>
    public GateQuestion(Random random, GateLock gateLock)
    {
        _random = random;
        _lock = gateLock;
        next();
    }

    public int a { get; private set; }
    public int b { get; private set; }
    public int answer => a * b;

    /// <summary>The digits typed so far.</summary>
    public string entry { get; private set; } = "";

    /// <summary>Wrong answers since the last rest.</summary>
    public int wrongCount => _lock.wrongCount;

    public bool isLocked => _lock.isLocked;

    /// <summary>Whole seconds left of the rest (0 when not resting).</summary>
    public int lockSecondsLeft => isLocked ? (int)Math.Ceiling(_lock.secondsLeft) : 0;

    /// <summary>Seconds until <see cref="lockSecondsLeft"/> next changes (the countdown's next step).</summary>
    public double secondsToNextTick
    {
        get
        {
            double left = _lock.secondsLeft;
            return left <= 0 ? 0 : left - (Math.Ceiling(left) - 1);
        }
    }

    /// <summary>"7 × 8 = ?"</summary>
    public string text => $"{a} × {b} = ?";

    /// <summary>The question in Korean words: "칠 곱하기 팔은 얼마일까요?"</summary>
    public string spoken => $"{KoreanNumber(a)} 곱하기 {KoreanNumber(b)}{KoreanParticle.topicOf(KoreanNumber(b))} 얼마일까요?";

    /// <summary>
    /// Adds a digit. A third digit is a wrong answer: no product has three, and a box that kept its first two
    /// would let taps at random try one answer after another without ever pressing the check key wrong.
    /// </summary>
    public Outcome typeDigit(int digit)
    {
        if (isLocked || digit is < 0 or > 9 || (entry.Length == 0 && digit == 0)) return Outcome.IGNORED;
        if (entry.Length >= MAX_DIGITS) return wrong();
        entry += (char)('0' + digit);
        return Outcome.TYPED;
    }

    public Outcome erase()
    {
        if (isLocked || entry.Length == 0) return Outcome.IGNORED;
        entry = entry[..^1];
        return Outcome.TYPED;
    }

    /// <summary>Checks the typed answer; nothing typed is no answer at all.</summary>
    public Outcome confirm()
    {
        if (isLocked || entry.Length == 0) return Outcome.IGNORED;
        if (int.Parse(entry, System.Globalization.CultureInfo.InvariantCulture) == answer)
        {
            _lock.passed();
            return Outcome.PASSED;
        }
        return wrong();
    }

    private Outcome wrong()
    {
        next();
        return _lock.wrong() ? Outcome.LOCKED : Outcome.WRONG;
    }

    private void next()
    {
        int oldA = a, oldB = b;
        // Never the same question twice in a row: a wrong answer always brings a new one.
        do
        {
            a = _random.Next(MIN, MAX + 1);
            b = _random.Next(MIN, MAX + 1);
        } while (a == oldA && b == oldB);
        entry = "";
    }

    private static readonly string[] Words = ["영", "일", "이", "삼", "사", "오", "육", "칠", "팔", "구"];

    public static string KoreanNumber(int n) => n is >= 0 and <= 9 ? Words[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
