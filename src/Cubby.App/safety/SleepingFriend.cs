/*
 * Draws the sleeping bear as SVG text filled with theme colours and turns it into a sprite. The
 * shapes sit on a fixed 400 by 400 view box, so the size argument scales the whole picture without
 * moving its parts. Nothing is kept between calls, and the result can be null.
 */
using Cubby.Platform.Drawing;

namespace Cubby.App.Safety;

/// <summary>The end-of-day friend: a round little bear asleep on its pillow under a blanket, with a moon and "Z z".</summary>
internal static class SleepingFriend
{
    public static Sprite? sprite(float size)
    {
        // SVG takes colours as text, and Hex writes only red, green and blue; see-through parts
        // get their opacity in the markup instead.
        string body = Theme.Hex(Theme.SleeperBody), cheek = Theme.Hex(Theme.SleeperCheek), ink = Theme.Hex(Theme.Ink),
            blanket = Theme.Hex(Theme.Blanket), deep = Theme.Hex(Theme.BlanketDeep), pillow = Theme.Hex(Theme.Pillow),
            moon = Theme.Hex(Theme.Moon), z = Theme.Hex(Theme.NightInk);
        // Later shapes cover earlier ones, so the order matters: pillow, ears, head, face, then
        // the blanket, whose top edge reaches about y = 274 mid-curve and hides the bottom of the
        // head, which ends at 218 + 74 = 292. The blanket's edge is drawn twice, as fill and as
        // stroke, so both paths must change together.
        string svg = $"""
<svg xmlns="http://www.w3.org/2000/svg" width="{size}" height="{size}" viewBox="0 0 400 400">
  <circle cx="318" cy="78" r="46" fill="{moon}"/>
  <text x="236" y="120" font-family="sans-serif" font-weight="bold" font-size="44" fill="{z}">Z</text>
  <text x="272" y="158" font-family="sans-serif" font-weight="bold" font-size="30" fill="{z}" opacity="0.8">z</text>
  <text x="296" y="188" font-family="sans-serif" font-weight="bold" font-size="22" fill="{z}" opacity="0.6">z</text>
  <ellipse cx="150" cy="250" rx="104" ry="40" fill="{pillow}"/>
  <circle cx="92" cy="172" r="26" fill="{body}"/>
  <circle cx="92" cy="172" r="13" fill="{cheek}"/>
  <circle cx="208" cy="172" r="26" fill="{body}"/>
  <circle cx="208" cy="172" r="13" fill="{cheek}"/>
  <circle cx="150" cy="218" r="74" fill="{body}"/>
  <path d="M108 214 q14 12 28 0" stroke="{ink}" stroke-width="6" fill="none" stroke-linecap="round"/>
  <path d="M164 214 q14 12 28 0" stroke="{ink}" stroke-width="6" fill="none" stroke-linecap="round"/>
  <ellipse cx="150" cy="246" rx="18" ry="12" fill="{cheek}" opacity="0.9"/>
  <circle cx="150" cy="240" r="6" fill="{ink}"/>
  <circle cx="104" cy="240" r="11" fill="{cheek}" opacity="0.7"/>
  <circle cx="196" cy="240" r="11" fill="{cheek}" opacity="0.7"/>
  <path d="M30 300 q120 -46 260 -12 q40 10 66 30 l0 70 l-326 0 z" fill="{blanket}"/>
  <path d="M30 300 q120 -46 260 -12 q40 10 66 30" stroke="{deep}" stroke-width="10" fill="none" stroke-linecap="round"/>
  <circle cx="96" cy="346" r="9" fill="{deep}"/>
  <circle cx="168" cy="334" r="9" fill="{deep}"/>
  <circle cx="240" cy="340" r="9" fill="{deep}"/>
  <circle cx="306" cy="356" r="9" fill="{deep}"/>
</svg>
""";
        return Sprite.FromSvg(svg, "sleeping_friend");
    }
}
