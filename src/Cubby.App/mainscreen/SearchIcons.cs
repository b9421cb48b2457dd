namespace Cubby.App.MainScreen;

/// <summary>Vector icons of the search view, on the same 96 x 96 canvas and colour slots as the category icons.</summary>
public static class SearchIcons
{
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 96 96\" width=\"96\" height=\"96\">";
    private const string Tail = "</svg>";

    // A round microphone on its stand.
    public const string Mic = Head +
        "<rect x=\"33\" y=\"10\" width=\"30\" height=\"50\" rx=\"15\" fill=\"{main}\"/>" +
        "<path d=\"M40 24 L56 24 M40 34 L56 34\" stroke=\"{accent}\" stroke-width=\"4\" stroke-linecap=\"round\"/>" +
        "<path d=\"M22 46 Q22 72 48 72 Q74 72 74 46\" stroke=\"{main}\" stroke-width=\"7\" fill=\"none\" stroke-linecap=\"round\"/>" +
        "<path d=\"M48 72 L48 86 M34 86 L62 86\" stroke=\"{main}\" stroke-width=\"7\" stroke-linecap=\"round\"/>" +
        Tail;

    // The microphone crossed out: voice search cannot listen on this machine.
    public const string MicOff = Head +
        "<rect x=\"33\" y=\"10\" width=\"30\" height=\"50\" rx=\"15\" fill=\"{main}\"/>" +
        "<path d=\"M22 46 Q22 72 48 72 Q74 72 74 46\" stroke=\"{main}\" stroke-width=\"7\" fill=\"none\" stroke-linecap=\"round\"/>" +
        "<path d=\"M48 72 L48 86 M34 86 L62 86\" stroke=\"{main}\" stroke-width=\"7\" stroke-linecap=\"round\"/>" +
        "<path d=\"M16 14 L80 82\" stroke=\"{light}\" stroke-width=\"12\" stroke-linecap=\"round\"/>" +
        "<path d=\"M16 14 L80 82\" stroke=\"{accent}\" stroke-width=\"6\" stroke-linecap=\"round\"/>" +
        Tail;

    // Three sound waves around a dot, for the listening card.
    public const string Listening = Head +
        "<circle cx=\"48\" cy=\"48\" r=\"12\" fill=\"{main}\"/>" +
        "<path d=\"M30 30 Q20 48 30 66 M66 30 Q76 48 66 66\" stroke=\"{accent}\" stroke-width=\"6\" fill=\"none\" stroke-linecap=\"round\"/>" +
        "<path d=\"M18 20 Q2 48 18 76 M78 20 Q94 48 78 76\" stroke=\"{accent}\" stroke-width=\"6\" fill=\"none\" stroke-linecap=\"round\" opacity=\"0.6\"/>" +
        Tail;
}
