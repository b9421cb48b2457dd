using Cubby.Platform.Scene;
using Cubby.Platform.Testing;

namespace Cubby.App.Tests.Safety;

/// <summary>What a grown-up does at the gate: reads the question and taps the answer, or closes it.</summary>
public static class GateSteps
{
    public static Node Key(ParentGate gate, string name) => gate.Node.Find("Bg/" + name) ?? throw new InvalidOperationException("gate has no " + name);

    /// <summary>Taps the keys of <paramref name="keys"/> ("7", "erase", "ok") on the open gate.</summary>
    public static void TapKeys(HeadlessGame driver, params string[] keys)
    {
        foreach (var k in keys)
        {
            var gate = ParentGate.current ?? throw new InvalidOperationException("no gate is open");
            driver.TapAt(HeadlessGame.CenterOf(Key(gate, k.Length == 1 ? "key" + k : k)));
        }
    }

    /// <summary>Taps the right answer and the check key.</summary>
    public static void Answer(HeadlessGame driver)
    {
        var gate = ParentGate.current ?? throw new InvalidOperationException("no gate is open");
        var keys = gate.question.answer.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c.ToString()).Append("ok").ToArray();
        TapKeys(driver, keys);
    }

    /// <summary>Taps a wrong answer and the check key.</summary>
    public static void AnswerWrong(HeadlessGame driver)
    {
        var gate = ParentGate.current ?? throw new InvalidOperationException("no gate is open");
        int wrong = gate.question.answer == 10 ? 11 : 10;
        TapKeys(driver, "1", (wrong % 10).ToString(System.Globalization.CultureInfo.InvariantCulture), "ok");
    }
}
