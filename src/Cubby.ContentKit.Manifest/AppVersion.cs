using System.Globalization;

namespace Cubby.ContentKit.Manifest;

/// <summary>
/// The one version rule of catalogue and server: dotted versions ("1.2.10") compared number by
/// number, missing parts counting as 0. An app's version name is read leniently, each part by its
/// leading digits ("3-beta" counts as 3, a part without digits as 0), so a pre-release is never
/// told to update by a lower minimum; a catalogue's min_version must be strictly dotted numbers.
/// </summary>
public static class AppVersion
{
    /// <summary>Strict: only decimal numbers between the dots (for a catalogue's min_version).</summary>
    public static bool TryParse(string text, out int[] parts)
    {
        parts = [];
        var pieces = text.Trim().Split('.');
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out result[i]))
                return false;
        parts = result;
        return true;
    }

    /// <summary>Negative when a is lower, 0 when equal, positive when higher.</summary>
    public static int Compare(string a, string b)
    {
        var pa = Lenient(a);
        var pb = Lenient(b);
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var c = (i < pa.Length ? pa[i] : 0).CompareTo(i < pb.Length ? pb[i] : 0);
            if (c != 0) return c;
        }
        return 0;
    }

    /// <summary>The update message the system reply carries for an app of <paramref name="appVersion"/>.</summary>
    public static string UpdateMessageFor(SystemState state, string appVersion)
    {
        if (state.Update.Length > 0) return state.Update;
        if (state.MinVersion.Length > 0 && Compare(appVersion, state.MinVersion) < 0) return state.UpdateMessage;
        return "";
    }

    private static long[] Lenient(string version) =>
        [.. version.Trim().Split('.').Select(part =>
        {
            var digits = part.Trim();
            var length = 0;
            while (length < digits.Length && char.IsAsciiDigit(digits[length])) length++;
            return long.TryParse(digits.AsSpan(0, Math.Min(length, 18)), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        })];
}
