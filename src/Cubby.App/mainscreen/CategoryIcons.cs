/*
 * Holds each icon as a constant SVG text, put together from Head, its shapes and Tail, with colour
 * slots still open. Paint must run before a text is rasterized, since a slot such as {main} is no
 * SVG colour. It replaces plain text and returns a new string, so one constant can be painted many
 * times in different colours. An icon may leave slots out: Back has only {main}, and the other
 * replacements then find nothing. A slot spelled in another way would stay in the text unfilled.
 * CheckIn is a shortcut that paints Check in a single colour.
 */
namespace Cubby.App.MainScreen;

/// <summary>
/// Vector icons of the main category bar, drawn on a 96 x 96 canvas. Colours are slots
/// ({main}, {accent}, {ink}, {light}) filled from the theme before the icon is rasterized,
/// so a selected and a normal icon come from the same drawing.
/// </summary>
public static class CategoryIcons
{
    /// <summary>
    /// Sets the coordinate space for the shapes of every icon: x runs right and y runs down from 0
    /// to 96, with the middle at 48. Width and height match the viewBox, so one unit is one pixel
    /// at natural size; changing the viewBox alone would shift or scale all the icons. Strokes
    /// reach half their width past their path and must still fit: the handle in Search ends at 82
    /// with a round 13 wide stroke, so it reaches 82 + 6.5 = 88.5.
    /// </summary>
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 96 96\" width=\"96\" height=\"96\">";
    /// <summary>
    /// Closes the root element that Head opens; without it the text is not well-formed XML. New
    /// shapes go before it, and since SVG paints in document order, a shape placed last covers
    /// those before it. That is why the eyes in Mallo and Rumbo follow the head circle.
    /// </summary>
    private const string Tail = "</svg>";

    // A round bunny with long ears.
    public const string Mallo = Head +
        "<ellipse cx=\"34\" cy=\"24\" rx=\"9\" ry=\"20\" fill=\"{main}\"/>" +
        "<ellipse cx=\"62\" cy=\"24\" rx=\"9\" ry=\"20\" fill=\"{main}\"/>" +
        "<ellipse cx=\"34\" cy=\"26\" rx=\"4\" ry=\"13\" fill=\"{accent}\"/>" +
        "<ellipse cx=\"62\" cy=\"26\" rx=\"4\" ry=\"13\" fill=\"{accent}\"/>" +
        "<circle cx=\"48\" cy=\"58\" r=\"30\" fill=\"{main}\"/>" +
        "<circle cx=\"38\" cy=\"54\" r=\"4\" fill=\"{ink}\"/><circle cx=\"58\" cy=\"54\" r=\"4\" fill=\"{ink}\"/>" +
        "<circle cx=\"39.5\" cy=\"52.5\" r=\"1.3\" fill=\"{light}\"/><circle cx=\"59.5\" cy=\"52.5\" r=\"1.3\" fill=\"{light}\"/>" +
        "<circle cx=\"30\" cy=\"66\" r=\"5\" fill=\"{accent}\" opacity=\"0.6\"/><circle cx=\"66\" cy=\"66\" r=\"5\" fill=\"{accent}\" opacity=\"0.6\"/>" +
        "<path d=\"M42 66 Q48 72 54 66\" stroke=\"{ink}\" stroke-width=\"3\" fill=\"none\" stroke-linecap=\"round\"/>" +
        Tail;

    // A round bear cub.
    public const string Rumbo = Head +
        "<circle cx=\"24\" cy=\"26\" r=\"13\" fill=\"{main}\"/><circle cx=\"72\" cy=\"26\" r=\"13\" fill=\"{main}\"/>" +
        "<circle cx=\"24\" cy=\"26\" r=\"6\" fill=\"{accent}\"/><circle cx=\"72\" cy=\"26\" r=\"6\" fill=\"{accent}\"/>" +
        "<circle cx=\"48\" cy=\"52\" r=\"34\" fill=\"{main}\"/>" +
        "<ellipse cx=\"48\" cy=\"64\" rx=\"15\" ry=\"11\" fill=\"{light}\"/>" +
        "<circle cx=\"36\" cy=\"48\" r=\"4\" fill=\"{ink}\"/><circle cx=\"60\" cy=\"48\" r=\"4\" fill=\"{ink}\"/>" +
        "<ellipse cx=\"48\" cy=\"59\" rx=\"5\" ry=\"3.5\" fill=\"{ink}\"/>" +
        "<path d=\"M43 67 Q48 71 53 67\" stroke=\"{ink}\" stroke-width=\"2.5\" fill=\"none\" stroke-linecap=\"round\"/>" +
        Tail;

    // A little television with a play sign.
    public const string Animation = Head +
        "<path d=\"M34 14 L48 26 L62 14\" stroke=\"{ink}\" stroke-width=\"4\" fill=\"none\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>" +
        "<rect x=\"10\" y=\"26\" width=\"76\" height=\"56\" rx=\"14\" fill=\"{main}\"/>" +
        "<rect x=\"18\" y=\"34\" width=\"60\" height=\"40\" rx=\"9\" fill=\"{light}\"/>" +
        "<path d=\"M42 44 L58 54 L42 64 Z\" fill=\"{accent}\" stroke=\"{accent}\" stroke-width=\"3\" stroke-linejoin=\"round\"/>" +
        "<rect x=\"26\" y=\"82\" width=\"10\" height=\"6\" rx=\"3\" fill=\"{ink}\"/><rect x=\"60\" y=\"82\" width=\"10\" height=\"6\" rx=\"3\" fill=\"{ink}\"/>" +
        Tail;

    // Stacked toy blocks for the play room.
    public const string Premium = Head +
        "<rect x=\"12\" y=\"50\" width=\"34\" height=\"34\" rx=\"8\" fill=\"{main}\"/>" +
        "<rect x=\"50\" y=\"50\" width=\"34\" height=\"34\" rx=\"8\" fill=\"{accent}\"/>" +
        "<rect x=\"31\" y=\"14\" width=\"34\" height=\"34\" rx=\"8\" fill=\"{main}\" opacity=\"0.85\"/>" +
        "<circle cx=\"29\" cy=\"67\" r=\"7\" fill=\"{light}\"/>" +
        "<path d=\"M60 74 L67 58 L74 74 Z\" fill=\"{light}\" stroke=\"{light}\" stroke-width=\"2\" stroke-linejoin=\"round\"/>" +
        "<path d=\"M48 22 L51 29 L58 29.5 L52.5 34 L54.5 41 L48 37 L41.5 41 L43.5 34 L38 29.5 L45 29 Z\" fill=\"{light}\"/>" +
        Tail;

    // A magnifying glass.
    public const string Search = Head +
        "<circle cx=\"42\" cy=\"42\" r=\"26\" fill=\"{light}\" stroke=\"{main}\" stroke-width=\"9\"/>" +
        "<path d=\"M30 36 Q34 28 42 27\" stroke=\"{accent}\" stroke-width=\"4\" fill=\"none\" stroke-linecap=\"round\"/>" +
        "<path d=\"M61 61 L82 82\" stroke=\"{main}\" stroke-width=\"13\" stroke-linecap=\"round\"/>" +
        Tail;

    // A house with a heart: apps of the same family.
    public const string Family = Head +
        "<path d=\"M12 44 L48 14 L84 44\" stroke=\"{main}\" stroke-width=\"8\" fill=\"none\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>" +
        "<rect x=\"20\" y=\"40\" width=\"56\" height=\"44\" rx=\"10\" fill=\"{main}\"/>" +
        "<path d=\"M48 76 C30 64 30 50 39 48 C44 47 47 50 48 53 C49 50 52 47 57 48 C66 50 66 64 48 76 Z\" fill=\"{accent}\"/>" +
        Tail;

    // A friendly person.
    public const string Account = Head +
        "<circle cx=\"48\" cy=\"32\" r=\"18\" fill=\"{main}\"/>" +
        "<path d=\"M14 86 C14 64 30 54 48 54 C66 54 82 64 82 86 Z\" fill=\"{main}\"/>" +
        "<circle cx=\"42\" cy=\"31\" r=\"2.5\" fill=\"{ink}\"/><circle cx=\"54\" cy=\"31\" r=\"2.5\" fill=\"{ink}\"/>" +
        "<path d=\"M43 38 Q48 42 53 38\" stroke=\"{ink}\" stroke-width=\"2.5\" fill=\"none\" stroke-linecap=\"round\"/>" +
        "<circle cx=\"48\" cy=\"70\" r=\"6\" fill=\"{accent}\"/>" +
        Tail;

    // A gift box.
    public const string Free = Head +
        "<rect x=\"14\" y=\"40\" width=\"68\" height=\"44\" rx=\"9\" fill=\"{main}\"/>" +
        "<rect x=\"10\" y=\"30\" width=\"76\" height=\"16\" rx=\"7\" fill=\"{main}\"/>" +
        "<rect x=\"42\" y=\"30\" width=\"12\" height=\"54\" fill=\"{accent}\"/>" +
        "<path d=\"M48 30 C38 14 24 18 30 28 C33 32 42 31 48 30 Z\" fill=\"{accent}\"/>" +
        "<path d=\"M48 30 C58 14 72 18 66 28 C63 32 54 31 48 30 Z\" fill=\"{accent}\"/>" +
        "<circle cx=\"26\" cy=\"60\" r=\"4\" fill=\"{light}\"/><circle cx=\"70\" cy=\"70\" r=\"3\" fill=\"{light}\"/>" +
        Tail;

    // A bell for notices.
    public const string Notice = Head +
        "<path d=\"M48 14 C32 14 24 28 24 44 L24 60 L14 72 L82 72 L72 60 L72 44 C72 28 64 14 48 14 Z\" fill=\"{main}\" stroke-linejoin=\"round\"/>" +
        "<circle cx=\"48\" cy=\"80\" r=\"8\" fill=\"{accent}\"/>" +
        "<path d=\"M34 40 Q36 30 44 26\" stroke=\"{light}\" stroke-width=\"4\" fill=\"none\" stroke-linecap=\"round\"/>" +
        Tail;

    // A left arrow for the back entry of a column.
    public const string Back = Head +
        "<path d=\"M58 20 L30 48 L58 76\" stroke=\"{main}\" stroke-width=\"12\" fill=\"none\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>" +
        Tail;

    // A cross for closing a popup.
    public const string Close = Head +
        "<path d=\"M28 28 L68 68 M68 28 L28 68\" stroke=\"{main}\" stroke-width=\"12\" fill=\"none\" stroke-linecap=\"round\"/>" +
        Tail;

    // A tick for a given agreement, a switched-on box or a reassuring note.
    public const string Check = Head +
        "<path d=\"M22 50 L40 68 L74 30\" stroke=\"{main}\" stroke-width=\"12\" fill=\"none\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>" +
        Tail;

    /// <summary>A tick in one colour of the theme.</summary>
    public static string CheckIn(Cubby.Platform.Graphics.Color color)
    {
        // Paint works on text, so the colour has to become a string first. It is converted once
        // and the same string serves all four slots.
        var hex = Look.Hex(color);
        // Check has only the {main} slot, so the first argument does the work: with "#112233" its
        // stroke="{main}" becomes stroke="#112233". The other three replacements find nothing
        // today, but Paint requires them, and passing the same colour keeps the tick in one colour
        // even if its drawing gains another slot.
        return Paint(Check, hex, hex, hex, hex);
    }

    /// <summary>Fills the colour slots with "#RRGGBB" values.</summary>
    public static string Paint(string svg, string main, string accent, string ink, string light) =>
        svg.Replace("{main}", main).Replace("{accent}", accent).Replace("{ink}", ink).Replace("{light}", light);
}
