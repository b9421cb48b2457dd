namespace Cubby.ContentKit.Manifest;

/// <summary>Dotted app versions ("1.2.10"), compared number by number; missing parts count as 0.</summary>
public static class AppVersion
{
    public static bool TryParse(string text, out int[] parts)
    {
        parts = [];
        var pieces = text.Trim().Split('.');
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
            if (!int.TryParse(pieces[i], System.Globalization.NumberStyles.None, null, out result[i]))
                return false;
        parts = result;
        return true;
    }

    /// <summary>Negative when a is lower, 0 when equal, positive when higher; unreadable texts count as lowest.</summary>
    public static int Compare(string a, string b)
    {
        var okA = TryParse(a, out var pa);
        var okB = TryParse(b, out var pb);
        if (!okA || !okB) return okA.CompareTo(okB);
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var x = i < pa.Length ? pa[i] : 0;
            var y = i < pb.Length ? pb[i] : 0;
            if (x != y) return x.CompareTo(y);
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
}
