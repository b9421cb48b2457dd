using Cubby.Server.Catalogue;

namespace Cubby.Server.Accounts;

/// <param name="DownArr">The account's download list.</param>
/// <param name="Token">Session token for the calls that act for this account.</param>
public sealed record LoginJson(IReadOnlyList<VideoJson> DownArr, string Token);
