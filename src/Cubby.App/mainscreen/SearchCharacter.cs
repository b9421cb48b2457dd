/*
 * Supplies the search view's animated character and its voice clips from resources embedded in the
 * assembly. The rig JSON is parsed once and shared by the instances that Create makes, while the
 * pictures come from SVG strings keyed by part name. ReactionVoices links a reaction's animation
 * number to a clip path, and SearchVoices registers loaders under those same paths, so a path
 * changed in the table also needs a matching resource.
 */
using Cubby.Platform.Drawing;
using Cubby.Platform.Graphics;
using Cubby.Platform.Skeleton;

namespace Cubby.App.MainScreen;

/// <summary>
/// The search view's friend: a round bunny on the rig "rigs/search_bunny.json", its parts drawn here as
/// vector pictures in the theme's colours. Animation "1" is the idle loop; "2", "3" and "4" are reactions.
/// </summary>
internal static class SearchCharacter
{
    /// <summary>
    /// Doubles as the manifest resource name, so it must match the embedded name exactly, slash and
    /// case included.
    /// </summary>
    public const string RigResource = "rigs/search_bunny.json";

    /// <summary>Reactions and the voice clip each one says.</summary>
    public static readonly IReadOnlyDictionary<int, string> ReactionVoices = new Dictionary<int, string>
    {
        [2] = "Search/search_dibbo",
        [3] = "Search/search_mallo",
        [4] = "Search/search_mallo",
    };

    /// <summary>
    /// Stays null until Data is first read, then holds the parsed rig for the rest of the run.
    /// </summary>
    private static SkeletonData? _data;

    /// <summary>
    /// Parsing waits for the first use. If reading throws, nothing is stored and the next access
    /// tries again.
    /// </summary>
    public static SkeletonData Data => _data ??= SkeletonJson.Read(ReadResource(RigResource));

    /// <summary>A new instance of the character, named "no" (idle and ready).</summary>
    public static SkeletonGraphic Create() => new("no", Data, part => Parts.TryGetValue(part, out var svg) ? Sprite.FromSvg(svg, part) : null);

    /// <summary>
    /// A missing rig throws here with its name, unlike a missing voice clip, whose loader returns
    /// null.
    /// </summary>
    private static string ReadResource(string name)
    {
        using var stream = typeof(SearchCharacter).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("no resource " + name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static string Hex(Color c) => Look.Hex(c);

    /// <summary>
    /// The view box equals the pixel size, so coordinates in the body are pixels from the top left.
    /// The foot, for example, is 76 x 44 with its centre at 38, 22.
    /// </summary>
    private static string Svg(float w, float h, string body) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {w} {h}\" width=\"{w}\" height=\"{h}\">{body}</svg>";

    // Soft white fur with a warm outline, peach inside the ears, rosy cheeks; the ink is the theme's brown.
    private static string Fur => Hex(Theme.Surface);
    private static string Line => Hex(Theme.PrimarySoft);
    private static string Soft => Hex(Theme.SurfaceSoft);
    private static string Pink => Hex(Theme.Berry);
    private static string Ink => Hex(Theme.Ink);

    /// <summary>
    /// Keys are the part names the rig asks for, matched case-sensitively; a part without an entry
    /// gets no sprite from Create. The strings are built once when the class is initialised, so
    /// they keep the theme colours read at that moment.
    /// </summary>
    private static readonly Dictionary<string, string> Parts = new(StringComparer.Ordinal)
    {
        ["shadow"] = Svg(210, 36, $"<ellipse cx=\"105\" cy=\"18\" rx=\"102\" ry=\"16\" fill=\"{Hex(Theme.InkFaint)}\" opacity=\"0.35\"/>"),
        ["foot"] = Svg(76, 44, $"<ellipse cx=\"38\" cy=\"22\" rx=\"34\" ry=\"19\" fill=\"{Fur}\" stroke=\"{Line}\" stroke-width=\"4\"/>" +
                               $"<ellipse cx=\"38\" cy=\"25\" rx=\"14\" ry=\"8\" fill=\"{Pink}\" opacity=\"0.45\"/>"),
        ["body"] = Svg(190, 156, $"<ellipse cx=\"95\" cy=\"78\" rx=\"90\" ry=\"74\" fill=\"{Fur}\" stroke=\"{Line}\" stroke-width=\"5\"/>" +
                                 $"<ellipse cx=\"95\" cy=\"92\" rx=\"52\" ry=\"46\" fill=\"{Soft}\"/>"),
        ["ear"] = Svg(66, 150, $"<ellipse cx=\"33\" cy=\"75\" rx=\"29\" ry=\"71\" fill=\"{Fur}\" stroke=\"{Line}\" stroke-width=\"5\"/>" +
                               $"<ellipse cx=\"33\" cy=\"80\" rx=\"14\" ry=\"50\" fill=\"{Pink}\" opacity=\"0.55\"/>"),
        ["head"] = Svg(256, 220, $"<ellipse cx=\"128\" cy=\"110\" rx=\"123\" ry=\"105\" fill=\"{Fur}\" stroke=\"{Line}\" stroke-width=\"5\"/>"),
        ["arm"] = Svg(52, 78, $"<ellipse cx=\"26\" cy=\"39\" rx=\"22\" ry=\"35\" fill=\"{Fur}\" stroke=\"{Line}\" stroke-width=\"4\"/>"),
        ["cheeks"] = Svg(196, 40, $"<ellipse cx=\"28\" cy=\"20\" rx=\"24\" ry=\"15\" fill=\"{Pink}\" opacity=\"0.45\"/>" +
                                  $"<ellipse cx=\"168\" cy=\"20\" rx=\"24\" ry=\"15\" fill=\"{Pink}\" opacity=\"0.45\"/>"),
        ["eyes_open"] = Svg(132, 44, $"<ellipse cx=\"22\" cy=\"22\" rx=\"14\" ry=\"17\" fill=\"{Ink}\"/><ellipse cx=\"110\" cy=\"22\" rx=\"14\" ry=\"17\" fill=\"{Ink}\"/>" +
                                     $"<circle cx=\"27\" cy=\"15\" r=\"5\" fill=\"{Fur}\"/><circle cx=\"115\" cy=\"15\" r=\"5\" fill=\"{Fur}\"/>"),
        ["eyes_blink"] = Svg(132, 44, $"<path d=\"M8 24 Q22 30 36 24 M96 24 Q110 30 124 24\" stroke=\"{Ink}\" stroke-width=\"6\" fill=\"none\" stroke-linecap=\"round\"/>"),
        ["eyes_happy"] = Svg(132, 44, $"<path d=\"M6 30 Q22 6 38 30 M94 30 Q110 6 126 30\" stroke=\"{Ink}\" stroke-width=\"7\" fill=\"none\" stroke-linecap=\"round\"/>"),
        ["mouth_smile"] = Svg(60, 36, $"<path d=\"M12 10 Q30 30 48 10\" stroke=\"{Ink}\" stroke-width=\"6\" fill=\"none\" stroke-linecap=\"round\"/>"),
        ["mouth_open"] = Svg(60, 44, $"<path d=\"M8 8 Q30 4 52 8 Q50 40 30 40 Q10 40 8 8 Z\" fill=\"{Ink}\"/>" +
                                     $"<ellipse cx=\"30\" cy=\"31\" rx=\"13\" ry=\"7\" fill=\"{Pink}\"/>"),
    };
}

/// <summary>The character's voice clips, built into the app from content/voices.</summary>
internal static class SearchVoices
{
    /// <summary>
    /// Adds a loader just for paths the library lacks, so a clip registered earlier under the same
    /// path wins and a repeated call changes nothing.
    /// </summary>
    public static void RegisterMissing(Cubby.Platform.Audio.SoundLibrary sounds)
    {
        // Reactions 3 and 4 share a clip, so the three entries give two paths.
        foreach (var path in SearchCharacter.ReactionVoices.Values.Distinct())
        {
            if (sounds.Contains(path)) continue;
            // "Search/search_dibbo" becomes "voices/Search/search_dibbo.wav".
            var resource = "voices/" + path + ".wav";
            // The resource is opened when the library calls the loader, not during registration.
            sounds.Register(path, () =>
            {
                using var stream = typeof(SearchVoices).Assembly.GetManifestResourceStream(resource);
                if (stream == null) return null;
                // The bytes are copied out because the resource stream is disposed when the loader
                // returns.
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                return (copy.ToArray(), ".wav");
            });
        }
    }
}
