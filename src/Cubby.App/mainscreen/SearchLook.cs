using Cubby.Platform.Graphics;

namespace Cubby.App.MainScreen;

/// <summary>The roles the search view paints with, taken from the app's theme.</summary>
internal static class SearchLook
{
    public static Color FieldBorder => Theme.PrimarySoft;
    public static Color NoticeFace => Theme.SunnyDeep;
    public static Color NoticeInk => Theme.Ink;
    public static Color OffFace => Theme.SurfaceSunk;
    public static Color OffFaceDeep => Theme.Divider;

    /// <summary>An icon in the quiet colours of something that cannot be used now.</summary>
    public static string PaintOff(string svg) =>
        CategoryIcons.Paint(svg, Look.Hex(Theme.InkFaint), Look.Hex(Theme.Danger), Look.Hex(Theme.Ink), Look.Hex(Theme.Surface));
}
