/*
 * Tests how logins are proved, without calling an outside service. PasswordHasherTests covers the
 * stored form of a password and how Verify treats damaged values. SocialIdentityTests gives
 * SocialIdentity an HttpClient whose handler returns a prepared profile, then checks that a
 * claimed id is accepted only when the profile confirms it. The last test starts an embedded
 * server to see how its options reach the social settings.
 */
using System.Net;
using System.Text;
using Cubby.Server.Accounts;
using Cubby.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cubby.Server.Tests;

public sealed class PasswordHasherTests
{
    [Fact]
    public void Hash_IsSaltedSlowPbkdf2_AndVerifiesOnlyTheSamePassword()
    {
        // The same password is hashed twice on purpose: a random salt must make the two texts
        // differ, so stored values do not reveal equal passwords.
        var first = PasswordHasher.Hash("꼬마 기차 1234");
        var second = PasswordHasher.Hash("꼬마 기차 1234");

        Assert.NotEqual(first, second);
        // The stored text opens with the scheme and its iteration count, parted by $ signs, so
        // changing either one breaks this check.
        Assert.StartsWith("pbkdf2-sha256$600000$", first);
        Assert.DoesNotContain("꼬마", first);
        // Verify is given nothing but the password and the stored text, so the salt has to be read
        // back from that text.
        Assert.True(PasswordHasher.Verify("꼬마 기차 1234", second));
        Assert.False(PasswordHasher.Verify("꼬마 기차 1235", first));
    }

    /// <summary>
    /// Damaged values must give false and not an exception: no text, no fields, zero iterations, a
    /// salt that is not Base64, and an unknown scheme.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain text password")]
    [InlineData("pbkdf2-sha256$0$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$600000$not base64!$AAAA")]
    [InlineData("md5$1$AAAA$AAAA")]
    public void Verify_MalformedStoredValue_IsFalse(string stored) =>
        Assert.False(PasswordHasher.Verify("anything", stored));
}

public sealed class SocialIdentityTests
{
    /// <summary>
    /// Answers in place of the network with a fixed status and body, and keeps the Authorization
    /// header it was sent so the test can check how the token travelled.
    /// </summary>
    private sealed class ProfileHandler(HttpStatusCode status, string body) : HttpMessageHandler
    {
        public string? Authorization { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Authorization = request.Headers.Authorization?.ToString();
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    /// <summary>
    /// The id sits in a different place for each service: response.id for naver, sub for google,
    /// and id for kakao, where the number 4242 and the string "4242" both count. An id in the wrong
    /// place, another id, an array, HTML or cut-off JSON must be refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("naver", """{"resultcode":"00","response":{"id":"N123"}}""", "N123", true)]
    [InlineData("naver", """{"id":"N123"}""", "N123", false)]
    [InlineData("naver", """{"response":{"id":"N999"}}""", "N123", false)]
    [InlineData("google", """{"sub":"1098","email":"a@b.c"}""", "1098", true)]
    [InlineData("google", """{"id":"1098"}""", "1098", false)]
    [InlineData("kakao", """{"id":4242,"kakao_account":{}}""", "4242", true)]
    [InlineData("kakao", """{"id":"4242"}""", "4242", true)]
    [InlineData("kakao", """[4242]""", "4242", false)]
    [InlineData("kakao", """not json""", "4242", false)]
    [InlineData("google", """<html><body>sign in</body></html>""", "1098", false)]
    [InlineData("google", """{"sub":"1098""", "1098", false)]
    public async Task Confirm_AcceptsOnlyTheIdTheServiceReportsForTheToken(string kind, string profile, string claimed, bool expected)
    {
        var handler = new ProfileHandler(HttpStatusCode.OK, profile);
        var identity = new SocialIdentity(new HttpClient(handler), new ServerSettings(), NullLogger<SocialIdentity>.Instance);

        Assert.Equal(expected, await identity.ConfirmAsync(kind, claimed, "token-abc", CancellationToken.None));
        // The header is checked in the refused cases too, so a refusal must come from reading the
        // profile and not from skipping the request.
        Assert.Equal("Bearer token-abc", handler.Authorization);
    }

    [Theory]
    [InlineData(HttpStatusCode.Unauthorized, "token-abc")]
    [InlineData(HttpStatusCode.OK, "")]
    [InlineData(HttpStatusCode.OK, null)]
    public async Task Confirm_RejectedOrMissingToken_IsRefused(HttpStatusCode status, string? token)
    {
        // The profile names the claimed id N1 in each case, so only the 401 status or the missing
        // token can cause the refusal.
        var handler = new ProfileHandler(status, """{"response":{"id":"N1"}}""");
        var identity = new SocialIdentity(new HttpClient(handler), new ServerSettings(), NullLogger<SocialIdentity>.Instance);

        Assert.False(await identity.ConfirmAsync("naver", "N1", token, CancellationToken.None));
    }

    [Fact]
    public async Task EmbeddedServer_GivenProfileAddresses_ChecksTokensThereAndKeepsTheOthers()
    {
        var data = Path.Combine(Path.GetTempPath(), "cubby-social-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Only the Google address is given, and nothing has to listen there because the test
            // reads settings and confirms no token.
            await using var server = await Cubby.Server.EmbeddedServer.StartAsync(new Cubby.Server.EmbeddedServerOptions
            {
                DataDirectory = data,
                GoogleProfileUrl = "http://127.0.0.1:9/google/userinfo",
            });
            var social = server.Settings.Social;
            Assert.Equal("http://127.0.0.1:9/google/userinfo", social.GoogleProfileUrl);
            // The expected addresses come from a fresh SocialSettings, so changing a default does
            // not require a change here.
            Assert.Equal(new SocialSettings().NaverProfileUrl, social.NaverProfileUrl);
            Assert.Equal(new SocialSettings().KakaoProfileUrl, social.KakaoProfileUrl);
            Assert.False(social.TrustUnverifiedIds);
        }
        finally
        {
            // The server is disposed when the try block ends, before this runs, so it has shut
            // down by the time its folder is deleted.
            Directory.Delete(data, recursive: true);
        }
    }
}
