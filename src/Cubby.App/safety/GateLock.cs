using System.Globalization;
using System.Runtime.CompilerServices;

namespace Cubby.App.Safety;

/// <summary>
/// The gate's wrong answers and its rest, owned by the running app rather than by one open gate: closing
/// the gate and opening it again does not start afresh, and the rest is stored so that a restart does not
/// end it either. Within a run the rest counts down on the game's clock; across runs on the app's clock
/// (<see cref="AppEnvironment.now"/>), and never for more than one full rest, so a clock set back cannot
/// lock the gate for good.
/// </summary>
public sealed class GateLock
{
    public const string KEY_WRONG = "gate_wrong", KEY_UNTIL = "gate_locked_until";

    private static readonly ConditionalWeakTable<Util, GateLock> Instances = new();

    private readonly Func<double> _clock;
    private readonly PreferencesStore? _prefs;
    private readonly Func<DateTime>? _wall;
    private double _lockedUntil = double.NegativeInfinity;
    private int _wrong;

    /// <param name="clock">Seconds on the game's clock.</param>
    /// <param name="prefs">Where the rest and the wrong answers are kept between runs; none keeps them in memory only.</param>
    /// <param name="wall">The app's date and time, for the rest between runs.</param>
    public GateLock(Func<double> clock, PreferencesStore? prefs = null, Func<DateTime>? wall = null)
    {
        _clock = clock;
        _prefs = prefs;
        _wall = wall;
        if (prefs == null || wall == null) return;
        _wrong = Math.Clamp(prefs.GetInt(KEY_WRONG, 0), 0, GateQuestion.MAX_WRONG - 1);
        if (long.TryParse(prefs.GetString(KEY_UNTIL, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks))
        {
            double left = Math.Min(GateQuestion.LOCK_SECONDS, (new DateTime(ticks) - wall()).TotalSeconds);
            if (left > 0) _lockedUntil = clock() + left;
        }
    }

    /// <summary>The lock of the running app, on its game's clock.</summary>
    public static GateLock getInstance(Cubby.Platform.Game? game = null)
    {
        var util = Util.getInstance();
        game ??= Cubby.Platform.Game.Current;
        return Instances.GetValue(util, u => new GateLock(() => game?.Time.UnscaledTime ?? 0, u.prefs, () => u.env.now()));
    }

    public int wrongCount => _wrong;

    public bool isLocked => _clock() < _lockedUntil;

    /// <summary>Seconds left of the rest (0 when not resting).</summary>
    public double secondsLeft => Math.Max(0, _lockedUntil - _clock());

    /// <summary>Counts a wrong answer; true when it starts the rest (the count starts again).</summary>
    public bool wrong()
    {
        _wrong++;
        if (_wrong < GateQuestion.MAX_WRONG)
        {
            _prefs?.SetInt(KEY_WRONG, _wrong);
            return false;
        }
        _wrong = 0;
        _lockedUntil = _clock() + GateQuestion.LOCK_SECONDS;
        _prefs?.SetInt(KEY_WRONG, 0);
        if (_wall != null)
            _prefs?.SetString(KEY_UNTIL, (_wall() + TimeSpan.FromSeconds(GateQuestion.LOCK_SECONDS)).Ticks.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>A right answer: the wrong ones before it no longer count.</summary>
    public void passed()
    {
        if (_wrong == 0) return;
        _wrong = 0;
        _prefs?.SetInt(KEY_WRONG, 0);
    }
}
