using System.Text.Json;

namespace Cubby.App.Accounts;

/// <summary>One sign-in service as this computer is set up for it: its addresses and the app's client.</summary>
public sealed record SignInProvider(
    string kind, string authorizeUrl, string tokenUrl, string profileUrl, string clientId, string clientSecret, string scope, int redirectPort)
{
    /// <summary>The service of a login kind, from the settings; null for a kind without one.</summary>
    public static SignInProvider? of(string kind, AppSettings s) => kind switch
    {
        UserInfoKind.Naver => new(kind, s.NaverAuthorizeUrl, s.NaverTokenUrl, s.NaverProfileUrl, s.NaverClientId, s.NaverClientSecret, "", s.NaverRedirectPort),
        UserInfoKind.Google => new(kind, s.GoogleAuthorizeUrl, s.GoogleTokenUrl, s.GoogleProfileUrl, s.GoogleClientId, s.GoogleClientSecret, "openid", s.GoogleRedirectPort),
        UserInfoKind.Kakao => new(kind, s.KakaoAuthorizeUrl, s.KakaoTokenUrl, s.KakaoProfileUrl, s.KakaoClientId, s.KakaoClientSecret, "", s.KakaoRedirectPort),
        _ => null,
    };

    /// <summary>Whether every address and the client id are there.</summary>
    public bool isSetUp => clientId.Length > 0 && authorizeUrl.Length > 0 && tokenUrl.Length > 0 && profileUrl.Length > 0;

    /// <summary>
    /// The account id in a profile reply: Naver's "response"."id", Google's "sub", Kakao's "id" (a number);
    /// "" for a reply that is not such an object.
    /// </summary>
    public string accountIdOf(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var holder = doc.RootElement;
            if (holder.ValueKind != JsonValueKind.Object) return "";
            if (kind == UserInfoKind.Naver && (!holder.TryGetProperty("response", out holder) || holder.ValueKind != JsonValueKind.Object)) return "";
            if (!holder.TryGetProperty(kind == UserInfoKind.Google ? "sub" : "id", out var id)) return "";
            var text = id.ValueKind switch
            {
                JsonValueKind.String => id.GetString() ?? "",
                JsonValueKind.Number => id.GetRawText(),
                _ => "",
            };
            return text.Length <= 200 && !text.Any(char.IsControl) ? text : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }
}
