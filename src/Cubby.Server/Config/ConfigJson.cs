using System.Text.Json.Serialization;
using Cubby.Server.Catalogue;

namespace Cubby.Server.Config;

public sealed record SystemJson(string Pause, string Update, string State);

public sealed record BackgroundJson(string Url, string Name);

/// <param name="MyBgInfo">A <see cref="BackgroundJson"/>, or an empty object for none.</param>
public sealed record ConfigJson(
    [property: JsonPropertyName("eventInfo")] IReadOnlyList<EventEntryJson> EventInfo,
    [property: JsonPropertyName("myBgInfo")] object MyBgInfo);
