/*
 * Asks the chosen service for the profile behind an access token and compares the id found there
 * with the one the caller claims. ConfirmAsync picks the address and sends the request, and IdOf
 * finds the id in each service's own JSON shape. A refused token, a failed request or an
 * unreadable answer all come back as false.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Cubby.Server.Hosting;

namespace Cubby.Server.Accounts;

/// <summary>
/// Confirms that a social id belongs to the caller: the service's profile address, asked with the
/// caller's access token, must answer that id. Without this, anyone could log in as anyone.
/// </summary>
public sealed class SocialIdentity(HttpClient http, ServerSettings settings, ILogger<SocialIdentity> logger)
{
    public async Task<bool> ConfirmAsync(string kind, string socialId, string? accessToken, CancellationToken cancellationToken)
    {
        // With this setting on, no request is made and the token isn't looked at.
        if (settings.Social.TrustUnverifiedIds) return true;
        if (string.IsNullOrWhiteSpace(accessToken)) return false;
        var url = kind switch
        {
            AccountKind.Naver => settings.Social.NaverProfileUrl,
            AccountKind.Google => settings.Social.GoogleProfileUrl,
            AccountKind.Kakao => settings.Social.KakaoProfileUrl,
            _ => null,
        };
        if (url is null) return false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
            using var response = await http.SendAsync(request, cancellationToken);
            if (!response.IsSuccessStatusCode) return false;
            using var body = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(cancellationToken), cancellationToken: cancellationToken);
            return IdOf(kind, body.RootElement) == socialId;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException)
        {
            // Timeouts land here as TaskCanceledException. Only the exception's type name is
            // logged, not its message.
            logger.LogWarning("{Kind} profile check failed: {Reason}", kind, e.GetType().Name);
            return false;
        }
    }

    private static string? IdOf(string kind, JsonElement root)
    {
        // TryGetProperty throws on anything but an object, so the kind is checked first, here and
        // for the nested holder.
        if (root.ValueKind != JsonValueKind.Object) return null;
        var holder = root;
        // Naver nests the id, as in {"response":{"id":"a1"}}; Google answers {"sub":"a1"} and
        // Kakao {"id":12}.
        if (kind == AccountKind.Naver && (!root.TryGetProperty("response", out holder) || holder.ValueKind != JsonValueKind.Object)) return null;
        if (!holder.TryGetProperty(kind == AccountKind.Google ? "sub" : "id", out var id)) return null;
        // A numeric id is taken as its raw text, so 12 matches the form's "12".
        return id.ValueKind switch
        {
            JsonValueKind.String => id.GetString(),
            JsonValueKind.Number => id.GetRawText(),
            _ => null,
        };
    }
}
