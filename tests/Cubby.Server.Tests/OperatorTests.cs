/*
 * Runs the operator's commands in-process and checks their exit codes and output, then starts a
 * server on the same data folder to see that it answers with what the commands stored. RunAsync
 * swaps the process-wide console streams for strings, which is why the class sits in a collection
 * that does not run in parallel with others. Further tests cover the order in which settings files
 * are read and serving HTTPS with a self-made certificate; that last one runs the server in the
 * background and polls until it answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Cubby.Server.Operators;
using Cubby.Server.Tests.Fixtures;

namespace Cubby.Server.Tests;

/// <summary>
/// Console.In, Out and Error belong to the whole process. A test running alongside would write into
/// the captured output or read the prepared input.
/// </summary>
[CollectionDefinition("console", DisableParallelization = true)]
public sealed class ConsoleCollection;

/// <summary>The operator's command line, run as the operator would, on one data folder.</summary>
[Collection("console")]
public sealed class OperatorTests : IDisposable
{
    /// <summary>
    /// One folder per test case, since xUnit makes a new instance for each. Catalogues, settings
    /// files and the data folder all lie below it, so Dispose has one folder to remove.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-operator-tests", Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs one command line with input as its standard input, and returns the exit code with
    /// normal and error output in one string, in the order written. An empty input reads as end of
    /// input, so a command that asks for something does not wait.
    /// </summary>
    private static async Task<(int Code, string Output)> RunAsync(string input, params string[] args)
    {
        var (oldIn, oldOut, oldError) = (Console.In, Console.Out, Console.Error);
        var output = new StringWriter();
        Console.SetIn(new StringReader(input));
        Console.SetOut(output);
        Console.SetError(output);
        try
        {
            var code = await ServerCommands.Build().Parse(args).InvokeAsync();
            return (code, output.ToString());
        }
        finally
        {
            // Restored even when the command throws, or later tests would go on writing to this
            // writer.
            Console.SetIn(oldIn);
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }

    [Fact]
    public async Task Import_FileThatIsNoVideo_ImportsAndWarnsOfIt()
    {
        // The fixture's video files are byte patterns, not videos.
        var catalogue = TestCatalogue.Write(Path.Combine(_root, "catalogue"));

        var (code, output) = await RunAsync("", "import", catalogue, "--data", Data);

        Assert.Equal(0, code);
        Assert.Contains("catalogue: video 101: files/video/train1.mp4 is not a video container", output);
        Assert.Contains("catalogue imported", output);
    }

    /// <summary>
    /// Order matters: the commands all finish before the server starts, so its answers can come
    /// from nothing but the data folder they left behind.
    /// </summary>
    [Fact]
    public async Task Commands_ImportCreateAccountAndSetState_AreWhatTheServerThenAnswers()
    {
        var catalogue = TestCatalogue.Write(Path.Combine(_root, "catalogue"));

        Assert.Equal(0, (await RunAsync("", "import", catalogue, "--data", Data)).Code);
        // The password is read from standard input, so the line needs its newline. The next call
        // sends "short" the same way and must end with code 1.
        Assert.Equal(0, (await RunAsync("a good password\n", "account", "create", "--id", "teacher@example.com", "--data", Data)).Code);
        Assert.Equal(1, (await RunAsync("short\n", "account", "create", "--id", "other@example.com", "--data", Data)).Code);
        Assert.Equal(0, (await RunAsync("", "system", "set", "--pause", "점검 중입니다.", "--data", Data)).Code);
        var broken = TestCatalogue.Write(Path.Combine(_root, "broken"), "broken");
        // Deleted after the catalogue is written, so the manifest still names the thumbnail. The
        // import must fail with code 1, and the title checked further down shows that the server
        // still has a catalogue to answer from.
        File.Delete(Path.Combine(broken, "files", "thumb", "t101.png"));
        var refused = await RunAsync("", "import", broken, "--data", Data);
        Assert.Equal(1, refused.Code);
        Assert.Contains("missing file files/thumb/t101.png", refused.Output);

        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = Data });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        FormUrlEncodedContent Form(params (string, string)[] f) => new(f.Select(x => KeyValuePair.Create(x.Item1, x.Item2)));
        var system = await (await client.PostAsync("/Cubby/data/php/get_system_v2.php", Form(("os", "android"), ("version", "9.9")))).Content.ReadAsStringAsync();
        Assert.Equal("점검 중입니다.", JsonDocument.Parse(system).RootElement.GetProperty("pause").GetString());
        var login = await (await client.PostAsync("/Cubby/data/php/login.php", Form(
            ("id", "teacher@example.com"), ("password", "a good password"), ("kind", "old"), ("device_id", "d"), ("device_model", "m"), ("isChange", "0")))).Content.ReadAsStringAsync();
        // A JSON object is the sign of an accepted login here; the account is the one created on
        // the command line.
        Assert.StartsWith("{", login);
        Assert.Equal("꼬마 기차 출발", JsonDocument.Parse(await client.GetStringAsync("/Cubby/data/php/get_video.php?category_first=1&category_second=12&category_third=121"))
            .RootElement.EnumerateArray().Single(v => v.GetProperty("id").GetString() == "101").GetProperty("title").GetString());

        // One report of a video shown gives the "views: 1" expected below. The report command runs
        // while the server is still up on the same data folder.
        await client.PostAsync("/Cubby/data/php/show_video.php", Form(("id", "201"), ("category_first", "2"), ("isStreaming", "1")));
        var report = await RunAsync("", "report", "--data", Data);
        Assert.Contains("views: 1", report.Output);
        Assert.Contains("곰 세 마리", report.Output);
    }

    /// <summary>
    /// Both files set ReportsPerMinute, and the later one wins: 30 from the service file, then 60
    /// from the data folder. SessionDays is in the service file alone, so its 7 shows that the
    /// first file was read and not replaced as a whole.
    /// </summary>
    [Fact]
    public void LoadSettings_ServiceFile_IsReadFirstAndMustExist()
    {
        Directory.CreateDirectory(Data);
        var etc = Path.Combine(_root, "etc-server.json");
        File.WriteAllText(etc, """{ "Cubby": { "SessionDays": 7, "ReportsPerMinute": 30 } }""");
        File.WriteAllText(Path.Combine(Data, "cubby.json"), """{ "Cubby": { "ReportsPerMinute": 60 } }""");

        var settings = ServerRunner.LoadSettings(Data, etc);

        Assert.Equal(7, settings.SessionDays);
        // The data folder's own file is read after the service's.
        Assert.Equal(60, settings.ReportsPerMinute);
        Assert.Throws<FileNotFoundException>(() => ServerRunner.LoadSettings(Data, Path.Combine(_root, "missing.json")));
    }

    [Fact]
    public async Task Serve_HttpsOnLoopback_MakesAndKeepsASelfSignedCertificate()
    {
        var catalogue = TestCatalogue.Write(Path.Combine(_root, "catalogue"));
        // The port must be known beforehand, because RunAsync takes the address as text and its
        // task gives nothing back until the server ends.
        var port = FreePort();
        var settings = ServerRunner.LoadSettings(Data);
        settings.CatalogueDirectory = catalogue;
        using var stop = new CancellationTokenSource();
        // Not awaited here: the task runs until the token is cancelled.
        var running = ServerRunner.RunAsync(settings, $"https://127.0.0.1:{port}", stop.Token);

        // The callback accepts any certificate it is given and keeps a copy that outlives the
        // handshake. Which certificate it was is checked later, by thumbprint.
        X509Certificate2? seen = null;
        using var client = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, _) => (seen = certificate is null ? null : new X509Certificate2(certificate)) is not null,
        });
        var reply = await RetryAsync(() => client.GetStringAsync($"https://127.0.0.1:{port}/Cubby/data/php/get_free_info.php"));
        // Under TLS a video cannot go by sendfile; it still comes whole on the same connection.
        var video = await client.GetByteArrayAsync($"https://127.0.0.1:{port}/video/default/train1");
        // Cancelling must come before the await, which would otherwise not return. Awaiting the
        // task also brings out any exception from the server's run.
        await stop.CancelAsync();
        await running;

        Assert.Contains("무료 동요", reply);
        Assert.Equal(TestCatalogue.VideoContent(), video);
        // The file is opened with no password. Equal thumbprints show that the certificate on disk
        // is the one the client was served.
        var kept = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(Data, "tls", "loopback.pfx"), null);
        Assert.Equal(kept.Thumbprint, seen!.Thumbprint);
        Assert.Contains("127.0.0.1", kept.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single().EnumerateIPAddresses().Select(a => a.ToString()));
    }

    /// <summary>
    /// Port 0 lets the system choose a port. Disposing the listener on return releases it for the
    /// server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Covers the time until the server listens: a refused connection is an HttpRequestException
    /// and is tried again after 100 ms. Attempts 0 to 49 are caught, so the pauses add up to about
    /// five seconds, and a failure of the 51st call reaches the test.
    /// </summary>
    private static async Task<string> RetryAsync(Func<Task<string>> call)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await call();
            }
            catch (HttpRequestException) when (attempt < 50)
            {
                await Task.Delay(100);
            }
        }
    }
}
