using System.Globalization;

namespace Cubby.Server.Config;

/// <summary>Dotted version names compared number by number ("1.10" is newer than "1.9").</summary>
public static class AppVersion
{
    public static int Compare(string a, string b)
    {
        var x = Parts(a);
        var y = Parts(b);
        for (var i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            var c = (i < x.Length ? x[i] : 0).CompareTo(i < y.Length ? y[i] : 0);
            if (c != 0) return c;
        }
        return 0;
    }

    private static long[] Parts(string version) =>
        [.. version.Trim().Split('.').Select(part =>
        {
            // "3-beta" counts as 3; a part without leading digits counts as 0.
            var digits = new string(part.Trim().TakeWhile(char.IsAsciiDigit).ToArray());
            return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        })];
}
