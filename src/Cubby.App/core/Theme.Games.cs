/*
 * Holds the colours the games draw with. Fixed ones are static fields parsed once from hex, while
 * sets mixed from the main palette are properties, so they read its fields at call time and need
 * no initializer order between the class's parts. Where a value has eight digits, the last two are
 * its alpha.
 */
using Cubby.Platform.Graphics;

namespace Cubby.App.Core;

/// <summary>The games' part of the theme: a bright outdoor stage, the friends' fur and the sparkles.</summary>
public static partial class Theme
{
    public static readonly Color GameSky = Color.FromHex("#BFE6FF");
    public static readonly Color GameSkyLow = Color.FromHex("#E9F7FF");
    public static readonly Color GameGrass = Color.FromHex("#A8DB8A");
    public static readonly Color GameGrassDeep = Color.FromHex("#86C46A");
    /// <summary>
    /// Alpha E6 is 230 of 255, about 90%, so a little of what lies behind shows through.
    /// </summary>
    public static readonly Color GameCard = Color.FromHex("#FFFFFFE6");
    public static readonly Color GameChip = Color.FromHex("#FFF4D6");

    public static readonly Color FurBear = Color.FromHex("#D9A066");
    public static readonly Color FurBearDeep = Color.FromHex("#B97F48");
    public static readonly Color FurBunny = Color.FromHex("#F7F1EC");
    public static readonly Color FurBunnyDeep = Color.FromHex("#E7D6CB");
    public static readonly Color FurFrog = Color.FromHex("#8FD37A");
    public static readonly Color FurFrogDeep = Color.FromHex("#6DB75A");
    public static readonly Color FurCat = Color.FromHex("#F6B26B");
    public static readonly Color FurCatDeep = Color.FromHex("#E08E45");
    public static readonly Color FurChick = Color.FromHex("#FFE066");
    public static readonly Color FurChickDeep = Color.FromHex("#F5C431");
    public static readonly Color Cheek = Color.FromHex("#FF9FB2B3");
    public static readonly Color Tear = Color.FromHex("#7CC4F2");
    public static readonly Color BubbleFilm = Color.FromHex("#DFF3FF99");
    public static readonly Color BubbleRim = Color.FromHex("#9FD6F5");

    /// <summary>
    /// Builds a new array on every read: changing the result leaves the theme untouched, but a loop
    /// should hold on to one array.
    /// </summary>
    public static Color[] GameBalloons => [Berry, Sky, Sunny, Leaf, Lavender, Primary];

    /// <summary>The sticker boxes, one bright colour each, with a pale inside.</summary>
    public static Color[] GameBoxes => [Primary, Secondary, Lavender, SunnyDeep];
    public static readonly Color GameBoxInside = Color.FromHex("#FFFDF7");
    public static readonly Color GameFrame = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Alpha 59 is hex for 89 of 255, about 35%.
    /// </summary>
    public static readonly Color GameGlass = Color.FromHex("#FFFFFF59");

    public static readonly Color Spark = Color.FromHex("#FFFFFF");
    public static readonly Color SparkGlow = Color.FromHex("#FFE27A");
}
