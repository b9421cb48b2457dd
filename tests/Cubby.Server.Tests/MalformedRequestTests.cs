/*
 * Sends broken requests to a running test server and checks that each is refused with the expected
 * 4xx status and one short line of text. The FormEndpoints table is crossed with the Cases table;
 * a test row carries just a path and a case name, from which the test looks up the fields and
 * builds a request. Form, Multipart and Raw make requests without an address, so the test sets
 * RequestUri before sending. Two further tests pin the text of the 413 answer and how much a run
 * of bad requests writes to the log.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Cubby.Server.Tests.Fixtures;
using Microsoft.Extensions.Logging;

namespace Cubby.Server.Tests;

/// <summary>Every kind of broken request, sent to every endpoint that reads a form: a 4xx each, never a 500.</summary>
public sealed class MalformedRequestTests(SqliteServer server) : IClassFixture<SqliteServer>
{
    /// <summary>Each form endpoint with fields it would accept.</summary>
    private static readonly (string Path, (string Name, string Value)[] Fields)[] FormEndpoints =
    [
        ("/Cubby/data/php/get_system_v2.php", [("os", "android"), ("version", "1.2.0")]),
        ("/Cubby/data/php/get_search_info.php", [("word", "기차")]),
        ("/Cubby/data/php/get_recommend.php", [("category_first", "1")]),
        ("/Cubby/data/php/login.php", [("id", "a@example.com"), ("password", "pw"), ("kind", "old"), ("device_id", "d"), ("device_model", "m"), ("isChange", "0")]),
        ("/Cubby/data/php/add_down_video.php", [("token", "t"), ("id", "101")]),
        ("/Cubby/data/php/find_password2.php", [("id", "a@example.com")]),
        ("/Cubby/send_mail.php", [("id", "a@example.com"), ("reset_key", "k")]),
        ("/Cubby/reset_password.php", [("key", "k"), ("password", "pw123456"), ("password2", "pw123456")]),
        ("/Cubby/data/php/show_video.php", [("id", "101"), ("category_first", "1"), ("isStreaming", "1")]),
        ("/Cubby/data/php/finish_video.php", [("seq", "1"), ("duration", "3")]),
        ("/Cubby/data/php/set_game_log.php", [("game", "5"), ("seq", "-1")]),
    ];

    /// <summary>
    /// Multipart declares this boundary in the header and the multipart cases repeat it in their
    /// bodies. The case with another boundary writes "--other" instead, so the declared one does
    /// not occur in its body.
    /// </summary>
    private const string Boundary = "cubby-boundary";

    /// <summary>A case: what it sends on top of (or instead of) the endpoint's fields, and the answer it must get.</summary>
    private static readonly (string Name, HttpStatusCode Status, Func<(string Name, string Value)[], HttpRequestMessage> Make)[] Cases =
    [
        ("NUL in a value", HttpStatusCode.BadRequest, f => Form([(f[0].Name, "a\0b"), .. f[1..]])),
        ("NUL in a name", HttpStatusCode.BadRequest, f => Form([.. f, ("x\0y", "1")])),
        ("other control character", HttpStatusCode.BadRequest, f => Form([(f[0].Name, "a\u0001b"), .. f[1..]])),
        ("name of 65 characters", HttpStatusCode.BadRequest, f => Form([.. f, (new string('k', 65), "1")])),
        ("65 fields", HttpStatusCode.BadRequest, f => Form([.. f, .. Enumerable.Range(0, 65).Select(i => ($"f{i}", "1"))])),
        ("value of 50,001 characters", HttpStatusCode.BadRequest, f => Form([(f[0].Name, new string('a', 50_001)), .. f[1..]])),
        ("multipart without boundary", HttpStatusCode.BadRequest, _ => Raw("multipart/form-data", "--x\r\n\r\n")),
        ("multipart with another boundary", HttpStatusCode.BadRequest, _ => Multipart("--other\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1\r\n--other--\r\n")),
        ("multipart cut inside a section", HttpStatusCode.BadRequest, _ => Multipart($"--{Boundary}\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1")),
        ("multipart section without disposition", HttpStatusCode.BadRequest, _ => Multipart($"--{Boundary}\r\nContent-Type: text/plain\r\n\r\n1\r\n--{Boundary}--\r\n")),
        ("multipart section with garbage headers", HttpStatusCode.BadRequest, _ => Multipart($"--{Boundary}\r\n\0\0\0\r\n\r\n1\r\n--{Boundary}--\r\n")),
        ("multipart with a NUL value", HttpStatusCode.BadRequest, _ => Multipart($"--{Boundary}\r\nContent-Disposition: form-data; name=\"id\"\r\n\r\na\0b\r\n--{Boundary}--\r\n")),
        ("no form at all", HttpStatusCode.BadRequest, _ => Raw("application/json", "{\"word\":\"기차\"}")),
        ("body over the limit", HttpStatusCode.RequestEntityTooLarge, f => WithExpectContinue(Form([(f[0].Name, new string('가', 100_000))]))),
        ("headers over the limit", HttpStatusCode.RequestHeaderFieldsTooLarge, f => WithBigHeader(Form(f))),
    ];

    /// <summary>
    /// Crosses the 11 endpoints with the 15 cases, which gives 165 rows. Rows hold strings because
    /// a delegate cannot be serialised as test data, and the case name in a row shows which
    /// combination failed.
    /// </summary>
    public static TheoryData<string, string> All()
    {
        var data = new TheoryData<string, string>();
        foreach (var endpoint in FormEndpoints)
        foreach (var c in Cases) data.Add(endpoint.Path, c.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(All))]
    public async Task FormEndpoints_MalformedRequest_GetA4xxWithOneLine(string path, string caseName)
    {
        // Single throws when a path or a case name occurs twice, so both must stay unique in their
        // tables.
        var fields = FormEndpoints.Single(e => e.Path == path).Fields;
        var (_, status, make) = Cases.Single(c => c.Name == caseName);
        // A message is built per row, since an HttpRequestMessage cannot be sent twice. For
        // get_search_info.php the fields are word=기차: the first case turns them into word=a%00b,
        // while the multipart cases ignore them and send a body of their own.
        using var request = make(fields);
        request.RequestUri = new Uri(path, UriKind.Relative);

        using var response = await server.Client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // A stack trace or an error page would break the one-line rule or the length limit. The
        // body is also the assertion's message, so a failing run shows what came back.
        Assert.DoesNotContain('\n', body);
        Assert.True(body.Length < 200, body);
    }

    /// <summary>
    /// The Cases table checks the 413 status on each endpoint but not its text, which is pinned
    /// here. One '가' is three UTF-8 bytes and escapes to nine characters (%EA%B0%80), so the body
    /// is about 900,000 bytes.
    /// </summary>
    [Fact]
    public async Task FormEndpoints_RefuseAnOversizedBody()
    {
        // With "Expect: 100-continue" the server answers before the client sends the body, so the
        // 413 is read every time rather than racing the client's write against the server's close.
        using var request = WithExpectContinue(Form([("word", new string('가', 100_000))]));
        request.RequestUri = new Uri("/Cubby/data/php/get_search_info.php", UriKind.Relative);

        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("request body too large", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Starts a server of its own because the log sink and level are given at start, and the shared
    /// fixture also receives the other tests' requests.
    /// </summary>
    [Fact]
    public async Task BadRequestsInALoop_LeaveOneShortLogLinePerAddress()
    {
        var capture = new LogCapture();
        var data = Path.Combine(Path.GetTempPath(), "cubby-log-tests", Guid.NewGuid().ToString("N"));
        await using var logged = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = data, LogSink = capture, LogLevel = LogLevel.Information,
        });
        using var client = new HttpClient { BaseAddress = logged.BaseAddress };

        for (var i = 0; i < 200; i++)
        {
            // Cases.Length - 2 is 13 and leaves out the last two cases, which answer 413 and 431
            // where this loop expects 400. Cases with another status must therefore stay at the
            // end of the table, and the 2 must follow their number. The 200 requests go 15 times
            // round the 13 cases and then through the first five again.
            using var request = Cases[i % (Cases.Length - 2)].Make([("word", "a")]);
            request.RequestUri = new Uri("/Cubby/data/php/get_search_info.php", UriKind.Relative);
            using var response = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }

        // The requests all come from one client address, so this category must hold one line for
        // them, not 200. Lines of other categories are left out of the count.
        var lines = capture.Lines.Where(l => l.Category == "Cubby.Server.Errors").ToList();
        var line = Assert.Single(lines);
        Assert.DoesNotContain("\n", line.Text);
        Assert.True(line.Text.Length < 300, line.Text);
        Assert.Null(line.Exception);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Names and values are escaped, so control characters travel as well-formed percent codes: the
    /// server sees valid form syntax and has to refuse the decoded value.
    /// </summary>
    private static HttpRequestMessage Form(IEnumerable<(string Name, string Value)> fields)
    {
        var body = string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));
        return Raw("application/x-www-form-urlencoded", body);
    }

    /// <summary>
    /// The body goes out as written, so the caller supplies the boundary lines and the CRLF pairs,
    /// or leaves them out on purpose.
    /// </summary>
    private static HttpRequestMessage Multipart(string body) => Raw($"multipart/form-data; boundary={Boundary}", body);

    /// <summary>
    /// ByteArrayContent sets no content type itself, and the given one is added without validation,
    /// so the header is exactly the caller's text. The address stays null until the test fills it
    /// in.
    /// </summary>
    private static HttpRequestMessage Raw(string contentType, string body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new HttpRequestMessage(HttpMethod.Post, (Uri?)null) { Content = content };
    }

    /// <summary>
    /// Changes the request it is given and returns the same object, so that it can wrap Form inside
    /// a case's expression.
    /// </summary>
    private static HttpRequestMessage WithExpectContinue(HttpRequestMessage request)
    {
        request.Headers.ExpectContinue = true;
        return request;
    }

    /// <summary>
    /// The fields stay as the endpoint would accept them, so the header alone causes the 431.
    /// </summary>
    private static HttpRequestMessage WithBigHeader(HttpRequestMessage request)
    {
        // Just over the 32 KiB the server reads, so little is left unread when it closes.
        request.Headers.Add("X-Filler", new string('x', 33_000));
        return request;
    }
}
