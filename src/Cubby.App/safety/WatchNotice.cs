using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.Safety;

/// <summary>
/// "5분 남았어요": a soft card that drops in at the top of the player or the main screen a few minutes before
/// the day's limit or bedtime stops what plays, stays a few seconds and goes. It takes no taps.
/// </summary>
public static class WatchNotice
{
    public const string NAME = "WatchNotice";
    public const double SHOWN_SECONDS = 6;
    public const float Width = 520, Height = 112;

    public static string title(WatchState state) => $"{Math.Max(1, (state.secondsLeft + 59) / 60)}분 남았어요";

    public static string line(WatchState state) =>
        state.endsBy == WatchStop.BEDTIME ? "곧 잘 시간이에요. 마무리해요!" : "오늘 볼 시간이 곧 끝나요.";

    /// <summary>Shows the notice on <paramref name="parent"/> (one at a time) and returns its root.</summary>
    public static Node show(Node parent, WatchState state)
    {
        parent.Find(NAME)?.Destroy();
        var root = LayoutKit.Card(parent, NAME, Theme.SunnySoftFace, Theme.RadiusPill, Theme.ShadowLifted);
        root.RaycastTarget = false;
        root.AnchorMin = root.AnchorMax = root.Pivot = new Vector2(0.5f, 1);
        root.Size = new Vector2(Width, Height);
        root.AnchoredPosition = new Vector2(0, Height);
        root.BorderColor = Theme.SunnyDeep;
        root.BorderWidth = Theme.BorderWidth;

        var icon = LayoutKit.Icon(root, "Clock", clock());
        icon.TopLeft(24, -16, 80, 80);
        LayoutKit.Label(root, "Title", title(state), Theme.TextTitle, Theme.Ink, TextAlign.MiddleLeft).TopLeft(122, -14, 380, 46);
        LayoutKit.Label(root, "Line", line(state), Theme.TextBody, Theme.InkSoft, TextAlign.MiddleLeft).TopLeft(122, -60, 380, 36);
        root.SetAsLastSibling();

        root.MoveToY(-28, Theme.DurationNormal * 2, Easing.OutBack)
            .Delay(SHOWN_SECONDS)
            .FadeTo(0, Theme.DurationNormal * 2)
            .OnComplete(root.Destroy);
        return root;
    }

    // An alarm clock with a smile, in the sunny colours.
    private static string clock()
    {
        string face = Theme.Hex(Theme.OnPrimary), rim = Theme.Hex(Theme.Primary), ink = Theme.Hex(Theme.Ink), bell = Theme.Hex(Theme.PrimaryDeep),
            cheek = Theme.Hex(Theme.PrimarySoft);
        return $"""
<svg xmlns="http://www.w3.org/2000/svg" width="80" height="80" viewBox="0 0 80 80">
  <circle cx="20" cy="17" r="11" fill="{bell}"/>
  <circle cx="60" cy="17" r="11" fill="{bell}"/>
  <path d="M22 70 l-6 7 M58 70 l6 7" stroke="{bell}" stroke-width="6" stroke-linecap="round"/>
  <circle cx="40" cy="44" r="30" fill="{rim}"/>
  <circle cx="40" cy="44" r="23" fill="{face}"/>
  <path d="M40 44 l0 -14 M40 44 l10 6" stroke="{ink}" stroke-width="5" stroke-linecap="round"/>
  <circle cx="40" cy="44" r="3.5" fill="{ink}"/>
  <circle cx="26" cy="54" r="4" fill="{cheek}"/>
  <circle cx="54" cy="54" r="4" fill="{cheek}"/>
</svg>
""";
    }
}
