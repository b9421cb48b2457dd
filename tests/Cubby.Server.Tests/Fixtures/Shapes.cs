/*
 * Pins down JSON records by comparing their member names and value kinds with a given list, so a
 * missing, extra or retyped member fails the test. Video applies this to the list in VideoMembers,
 * while Digits and Ids pull out values for further checks.
 */
using System.Text.Json;

namespace Cubby.Server.Tests.Fixtures;

/// <summary>Asserts the exact member set and JSON kinds of the records the app reads.</summary>
public static class Shapes
{
    public const JsonValueKind Text = JsonValueKind.String;
    public const JsonValueKind Int = JsonValueKind.Number;

    public static void Exactly(JsonElement element, params (string Name, JsonValueKind Kind)[] members)
    {
        Assert.Equal(JsonValueKind.Object, element.ValueKind);
        // Both sides are sorted, so member order doesn't matter, but a repeated name does. Running
        // first, it also ensures that GetProperty below finds each name.
        Assert.Equal(
            members.Select(m => m.Name).Order(StringComparer.Ordinal),
            element.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        foreach (var (name, kind) in members)
        {
            Assert.True(element.GetProperty(name).ValueKind == kind, $"\"{name}\" is {element.GetProperty(name).ValueKind}, expected {kind}");
        }
    }

    public static readonly (string, JsonValueKind)[] VideoMembers =
    [
        ("id", Text), ("title", Text), ("episode", Int), ("video_key", Text), ("category_first", Int),
        ("category_second", Int), ("category_third", Int), ("no", Int), ("thumb", Text), ("time", Text),
    ];

    public static void Video(JsonElement element) => Exactly(element, VideoMembers);

    /// <summary>A text of decimal digits, as the app converts it.</summary>
    public static int Digits(JsonElement element)
    {
        Assert.Equal(Text, element.ValueKind);
        var text = element.GetString()!;
        // Rejects spaces and a plus sign, which int.Parse would accept.
        Assert.Matches("^-?[0-9]+$", text);
        return int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Keeps the array's order, so callers can check sorting too.
    /// </summary>
    public static string[] Ids(JsonElement array) => [.. array.EnumerateArray().Select(v => v.GetProperty("id").GetString()!)];
}
