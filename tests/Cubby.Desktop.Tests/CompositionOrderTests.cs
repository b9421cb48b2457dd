using Cubby.Desktop.Window;

namespace Cubby.Desktop.Tests;

/// <summary>Enter pressed mid-composition goes after the syllable the input method commits for it.</summary>
public class CompositionOrderTests
{
    // "ㅂ": composition; "": its end; "+리": committed text; "v" / "^": Enter down / up; "k": another key down.
    private static WindowEvent E(string s) => s switch
    {
        "v" => new(WindowEventKind.KeyDown, Code: 257),
        "^" => new(WindowEventKind.KeyUp, Code: 257),
        "k" => new(WindowEventKind.KeyDown, Code: 65),
        _ when s.StartsWith('+') => new(WindowEventKind.Char, Code: char.ConvertToUtf32(s, 1)),
        _ => new(WindowEventKind.Composition, Text: s.Trim('"')),
    };

    private static string Show(IEnumerable<WindowEvent> events) => string.Join(" ", events.Select(e => e.Kind switch
    {
        WindowEventKind.KeyDown when e.Code == 257 => "v",
        WindowEventKind.KeyUp => "^",
        WindowEventKind.KeyDown => "k",
        WindowEventKind.Char => "+" + char.ConvertFromUtf32(e.Code),
        _ => "\"" + e.Text + "\"",
    }));

    private static WindowEvent[] Batch(string events) => [.. events.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(E)];

    [Theory]
    // Batches as the window drains them, "|" between them; what the app gets, batch by batch.
    [InlineData("\"리\" v \"\" +리 ^", "\"리\" \"\" +리 v ^")]
    [InlineData("\"리\" v +리 \"\" ^", "\"리\" +리 \"\" v ^")]
    [InlineData("\"리\" v | ^ | \"\" +리", "\"리\" | | \"\" +리 v ^")]
    [InlineData("\"리\" v | \"\" | +리 k", "\"리\" | | \"\" +리 v k")]
    [InlineData("v ^", "v ^")]
    [InlineData("\"리\" \"\" +리 v", "\"리\" \"\" +리 v")]
    [InlineData("\"가\" v \"\" +가 \"나\" v \"\" +나", "\"가\" \"\" +가 v \"나\" \"\" +나 v")]
    public void Pass_PutsEnterAfterTheCommittedText(string batches, string expected)
    {
        var order = new CompositionOrder();
        var got = batches.Split('|').Select((b, i) => Show(order.Pass(Batch(b), i * 0.01)));

        Assert.Equal(expected, string.Join(" | ", got).Replace("|  |", "| |"));
        Assert.False(order.Holding);
    }

    [Fact]
    public void Pass_AnInputMethodThatNeverCommits_LetsEnterGoAtTheDeadline()
    {
        var order = new CompositionOrder();
        order.Pass(Batch("\"리\""), 0);
        Assert.Empty(order.Pass(Batch("v"), 1));
        Assert.Equal(1 + CompositionOrder.MaxHoldSeconds, order.Deadline, 9);

        Assert.Empty(order.Pass([], 1 + CompositionOrder.MaxHoldSeconds / 2));
        Assert.Equal("v", Show(order.Pass([], 1 + CompositionOrder.MaxHoldSeconds)));
        Assert.Equal(double.PositiveInfinity, order.Deadline);
        // Nothing is composed any more: the next Enter goes at once.
        Assert.Equal("v", Show(order.Pass(Batch("v"), 2)));
    }

    [Theory]
    // Nothing of the composition is seen: every Enter waits a moment for text that may come.
    [InlineData("v +리 ^", 0, "+리 v ^")]
    [InlineData("v ^", CompositionOrder.UnseenHoldSeconds, "v ^")]
    public void Pass_UnseenComposition_EnterWaitsBrieflyForText(string batch, double later, string expected)
    {
        var order = new CompositionOrder { Unseen = true };
        var first = Show(order.Pass(Batch(batch), 0));
        var second = Show(order.Pass([], later));

        Assert.Equal(expected, (first + " " + second).Trim());
        Assert.False(order.Holding);
    }
}
