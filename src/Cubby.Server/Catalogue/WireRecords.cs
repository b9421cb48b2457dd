/*
 * Defines the shapes of the JSON replies; WireMapping fills them from rows. The C# type of a
 * member decides its JSON form, so changing a string to an int changes what the app receives.
 * Optional members sit outside the constructors and are left out of the JSON when null.
 */
using System.Text.Json.Serialization;

namespace Cubby.Server.Catalogue;

// What goes on the wire. Member names come from the snake-case policy of the server's JSON
// options; "digits" members are strings of decimal digits, "int" members are numbers.

public sealed record VideoJson(
    string Id,
    string Title,
    int Episode,
    string VideoKey,
    int CategoryFirst,
    int CategorySecond,
    int CategoryThird,
    int No,
    string Thumb,
    string Time)
{
    /// <summary>
    /// Nullable so that unset and 0 differ: null drops the member, while 0 is written.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Type { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Option { get; init; }
}

public sealed record FirstCategoryJson(int Seq, string Name);

public sealed record CategoryJson(int Seq, int CategoryParent, string Name, int No, string Time);

/// <summary>
/// Three flat lists rather than nested ones; CategoryParent links an entry to its parent's Seq.
/// </summary>
public sealed record CategoryTreeJson(
    IReadOnlyList<FirstCategoryJson> First,
    IReadOnlyList<CategoryJson> Second,
    IReadOnlyList<CategoryJson> Third);

public sealed record FreeCategoryJson(int CategoryFirst, int CategorySecond, int CategoryThird, string Name);

public sealed record MainBannerJson(string Id, string Opt);

public sealed record SubBannerJson(string Id, string Opt, string Thumb);

/// <summary>
/// Seq, CategorySecond and No are digits here, though VideoJson sends its own No and CategorySecond
/// as numbers.
/// </summary>
public sealed record GameJson(
    string Seq,
    string Title,
    string CategorySecond,
    string No,
    string AssetUrl,
    string AssetName,
    string ThumbUrl,
    string ThumbName);

public sealed record MoreAppJson(int Seq, string Title, string Image, string Link);

public sealed record EventJson(string Image, string Kind, string Opt);

public sealed record EventEntryJson(EventJson Event)
{
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public VideoJson? Video { get; init; }
}
