/*
 * Names the colours of the profile pictures, chooser, history chart and tabs; only the picture
 * backs bring new values, the rest point into the shared palette.
 */
using Cubby.Platform.Graphics;

namespace Cubby.App.Core;

// The children's pictures sit on soft rounds of the play colours; the history chart keeps to the grown-ups' teal.
public static partial class Theme
{
    /// <summary>
    /// One shared array: writing to an element changes it for every reader.
    /// </summary>
    public static readonly Color[] ProfileBacks =
    [
        Color.FromHex("#FFE3C7"), Color.FromHex("#FBE0EA"), Color.FromHex("#DDF2D3"),
        Color.FromHex("#FFEBC2"), Color.FromHex("#FFF4C2"), Color.FromHex("#DCE3F7"),
    ];

    /// <summary>
    /// Getters rather than fields, because initializer order between parts of a partial class is
    /// undefined and a copy could be taken before Background is set.
    /// </summary>
    public static Color ChooserTop => Background;
    public static Color ChooserBottom => BackgroundDeep;
    public static Color ChooserCard => Surface;
    public static Color ChooserRing => Primary;

    public static Color ChartBar => SecondarySoft;
    public static Color ChartBarDeep => Secondary;
    public static Color ChartToday => Primary;
    public static Color ChartTodayDeep => PrimaryDeep;
    public static Color ChartGrid => Divider;
    public static Color ChartPanel => Background;

    public static Color PickerRing => SecondaryDeep;
    public static Color TabOn => SecondaryDeep;
    public static Color TabOff => SurfaceSoft;
}
