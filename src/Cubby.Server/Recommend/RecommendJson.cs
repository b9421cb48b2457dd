using Cubby.Server.Catalogue;

namespace Cubby.Server.Recommend;

/// <param name="TodaySelect">A <see cref="VideoJson"/> with "type" and "option", or an empty object.</param>
public sealed record RecommendJson(IReadOnlyList<VideoJson> Best, object TodaySelect, IReadOnlyList<VideoJson> Today);

public sealed record WeeklyJson(int Freeday, IReadOnlyList<VideoJson> Video, IReadOnlyList<string> Image);
