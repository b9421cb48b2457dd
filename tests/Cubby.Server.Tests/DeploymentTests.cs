/*
 * Runs nginx and two server processes on loopback and takes them through logins, file serving, an
 * import and the sudden death of one instance. InitializeAsync creates the database, writes the
 * catalogue, starts both instances and then puts nginx in front of them; DisposeAsync stops the
 * processes before removing the database and folders. The single test runs four steps in a fixed
 * order against this shared setup. Most checks go through nginx, and those that must tell the
 * instances apart or avoid its cache ask the ports directly. Since separate processes reach their
 * states in their own time, waiting is done by bounded polling.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Cubby.Server.Hosting;
using Cubby.Server.Operators;
using Cubby.Server.Tests.Fixtures;
using Dapper;
using Npgsql;

namespace Cubby.Server.Tests;

/// <summary>
/// The deployment docs/deploy.md describes, on loopback: nginx with the site as written there, in
/// front of two server processes with their own data folders on one PostgreSQL database and one
/// media folder.
/// </summary>
public sealed partial class DeploymentTests : IAsyncLifetime
{
    /// <summary>
    /// Kept low so that the login step can use up an address's budget, three times this number,
    /// with six requests.
    /// </summary>
    private const int LoginsPerMinute = 2;
    private readonly StorageTarget _target = StorageTarget.Postgres();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-deploy-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds each long-running process from the moment it starts, so DisposeAsync can stop them
    /// even when setup fails halfway.
    /// </summary>
    private readonly List<Process> _processes = [];
    /// <summary>
    /// Chosen before anything starts, because the instances, the nginx site and the expected
    /// upstream addresses all need the same two numbers.
    /// </summary>
    private readonly int[] _ports = [FreePort(), FreePort()];
    private readonly Process?[] _instances = new Process?[2];
    private int _nginxPort;
    private Process? _nginxProcess;
    /// <summary>
    /// Null until InitializeAsync has created the database; starting an instance or running a
    /// command before that is not possible.
    /// </summary>
    private string? _connection;

    private string Media => Path.Combine(_root, "media");

    private string Catalogue => Path.Combine(_root, "catalogue");

    private string NginxLog => Path.Combine(_root, "nginx", "upstreams.log");

    private Uri Nginx => new($"http://127.0.0.1:{_nginxPort}/");

    /// <summary>
    /// Looks in two fixed places and returns null when nginx is in neither.
    /// </summary>
    public static string? NginxBinary() => new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public async Task InitializeAsync()
    {
        // Returns quietly, since the test itself reports the missing piece through Require and
        // RequireNginx. These checks have to come first there, as nothing has been set up in that
        // case.
        if (!_target.IsAvailable || NginxBinary() is null) return;
        (_, _connection) = await _target.CreateAsync();
        TestCatalogue.Write(Catalogue);
        // Both are started before either is waited for, so they come up side by side on the same
        // new database.
        for (var i = 0; i < 2; i++) _instances[i] = StartInstance(i);
        foreach (var i in new[] { 0, 1 }) await WaitUntilServingAsync(new Uri($"http://127.0.0.1:{_ports[i]}/"), _instances[i]!);
        // Comes last because its own readiness check asks for a page that nginx has to fetch from
        // an instance.
        await StartNginxAsync();
    }

    public async Task DisposeAsync()
    {
        // The processes go first, so that none still uses the database or the folders when these
        // are removed. The instance killed by the test is in this list too, hence the look at
        // HasExited. The whole tree is killed because nginx has worker processes below its master.
        foreach (var process in _processes)
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await process.WaitForExitAsync();
            process.Dispose();
        }
        await _target.DropAsync();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so an early return from setup is covered too.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static void RequireNginx()
    {
        if (NginxBinary() is not null) return;
        // On CI a missing nginx fails the test, so it cannot drop out of the run unnoticed;
        // elsewhere the test is skipped.
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("nginx is not installed; the cubby script's TEST_PKGS must bring nginx-light");
        Skip.If(true, "nginx is not installed");
    }

    [SkippableFact]
    public async Task TwoInstancesBehindNginx_ServeOneCatalogue_TakeAnImport_AndSurviveAKill()
    {
        _target.Require();
        RequireNginx();

        // The order matters: the second step expects the first catalogue's video, the import then
        // replaces it for both instances, and the kill leaves one instance, so nothing that needs
        // two may follow.
        await LoginsCountTheRealClientAsync();
        await EitherInstanceServesTheSourceBytesAsync(TestCatalogue.VideoContent());
        await AnImportThroughOneIsSeenByBothAsync();
        await AKilledInstanceLosesNothingItAnsweredAsync();
    }

    private async Task LoginsCountTheRealClientAsync()
    {
        // A separate process creates the account in the shared database while both instances are
        // running, and reads the password from its standard input.
        var (code, output) = await RunCommandAsync("a good password\n", "account", "create", "--id", "parent@example.com");
        Assert.True(code == 0, output);
        // The two addresses stand for two households. Both connect to the same nginx, so only the
        // address it passes on can tell them apart.
        using var first = ClientFrom("127.0.0.2");
        using var second = ClientFrom("127.0.0.3");

        // The first client spends its address's whole budget on wrong passwords, one account at a time.
        var budget = LoginsPerMinute * 3;
        // With 2 logins per minute the budget is 6: six wrong passwords are each answered with
        // "-1" and status 200, and the seventh gets a 429. Each try names another account, so it
        // is the address that runs out.
        for (var i = 0; i < budget; i++) Assert.Equal("-1", await LoginAsync(first, $"kid{i}@example.com", "wrong password"));
        using (var refused = await PostLoginAsync(first, "kid-last@example.com", "wrong password"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        }

        // With nginx's address among the trusted proxies, each family is its own address.
        using var other = await PostLoginAsync(second, "parent@example.com", "a good password");
        // Were both clients counted under nginx's own address, the budget would already be spent
        // and this would be a 429.
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        Assert.StartsWith("{", await other.Content.ReadAsStringAsync());
    }

    private async Task EitherInstanceServesTheSourceBytesAsync(byte[] video)
    {
        using var client = new HttpClient { BaseAddress = Nginx };
        // Deleting the file is not enough, because nginx goes on writing to the deleted one until
        // it is told to reopen its log. Both steps together start an empty log.
        File.Delete(NginxLog);
        await ReopenNginxLogAsync();
        // Round robin over the two: each serves the whole file and a range.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(video, await client.GetByteArrayAsync("/video/default/train1"));
            using var range = new HttpRequestMessage(HttpMethod.Get, "/video/default/train1");
            // Both ends are included, so this asks for 70,535 - 1,000 + 1 = 69,536 bytes, the same
            // as the slice [1000..70_536] below.
            range.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1000, 70_535);
            using var partial = await client.SendAsync(range);
            Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
            Assert.Equal(video[1000..70_536], await partial.Content.ReadAsByteArrayAsync());
        }
        var thumb = await File.ReadAllBytesAsync(Path.Combine(Catalogue, "files", "thumb", "t101.png"));
        foreach (var port in _ports)
        {
            // Asked directly, each instance names the same shared file for nginx to send.
            using var direct = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            using var answer = await direct.GetAsync("/Cubby/Resources/Thumb/t101.png");
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // Only visible when asking an instance directly: nginx acts on this header itself and
            // sends the file it names.
            var location = Assert.Single(answer.Headers.GetValues("X-Accel-Redirect"));
            Assert.StartsWith("/_media/", location, StringComparison.Ordinal);
            // The header carries an escaped URI path, so the part after the prefix is unescaped
            // before it is used as a file path in the shared media folder.
            var shared = Path.Combine(Media, Uri.UnescapeDataString(location["/_media/".Length..]));
            Assert.Equal(thumb, await File.ReadAllBytesAsync(shared));
        }
        using (var front = new HttpClient { BaseAddress = Nginx })
        {
            // The same picture through nginx, which shows that its /_media/ location leads to the
            // folder the instances write to.
            Assert.Equal(thumb, await front.GetByteArrayAsync("/Cubby/Resources/Thumb/t101.png"));
        }
        // A log line starts with the upstream address, so the first field names the instance that
        // answered. The set must equal both ports: an instance that got no video request would be
        // missing from it.
        var upstreams = (await File.ReadAllLinesAsync(NginxLog)).Where(l => l.Contains("/video/default/train1", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[0]).ToHashSet();
        Assert.Equal(_ports.Select(p => $"127.0.0.1:{p}").ToHashSet(), upstreams);
    }

    private async Task AnImportThroughOneIsSeenByBothAsync()
    {
        const string Videos = "/Cubby/data/php/get_video.php?category_first=1&category_second=12&category_third=121";
        using var front = new HttpClient { BaseAddress = Nginx };
        // nginx keeps the old list for a while: the new one must still come through it.
        await EventuallyAsync(async () => await CacheStatusAsync(front, Videos) == "HIT");
        // XOR with a value other than zero changes each byte and keeps the length, so the new
        // video can be told from the old one only by its content.
        var changed = TestCatalogue.VideoContent().Select(b => (byte)(b ^ 0x3c)).ToArray();
        TestCatalogue.Write(Catalogue, "test-2", m => m["videos"]![0]!["title"] = "새 기차", _ => changed);
        // Runs as a process of its own against the shared database and media folder, so the
        // running instances have to notice the change by themselves.
        var (code, output) = await RunCommandAsync("", "import", Catalogue);
        Assert.True(code == 0, output);

        foreach (var port in _ports)
        {
            // Goes past nginx, whose cached list would hide whether this instance has taken up the
            // import.
            using var direct = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            // Each instance looks at the stored version every couple of seconds.
            await EventuallyAsync(async () => (await direct.GetStringAsync(Videos)).Contains("새 기차", StringComparison.Ordinal));
        }
        await EventuallyAsync(async () => (await front.GetStringAsync(Videos)).Contains("새 기차", StringComparison.Ordinal));
        // Repeats the serving checks with the new bytes, since a new title alone does not show
        // that the video was replaced.
        await EitherInstanceServesTheSourceBytesAsync(changed);
    }

    /// <summary>
    /// Gives null when the header is absent, which the caller treats as not yet a hit. An error
    /// status throws instead.
    /// </summary>
    private static async Task<string?> CacheStatusAsync(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        response.EnsureSuccessStatusCode();
        return response.Headers.TryGetValues("X-Cache-Status", out var values) ? values.Single() : null;
    }

    private async Task AKilledInstanceLosesNothingItAnsweredAsync()
    {
        // One connection for each of the 32 workers, so they need not wait for each other.
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32 }) { BaseAddress = Nginx };
        // Collects the number of each view the server confirmed; these are the ones that must be
        // found in the database later. A concurrent collection is needed because all workers add
        // to it.
        var answered = new ConcurrentBag<long>();
        var afterKill = new ConcurrentBag<long>();
        var killed = false;
        using var stop = new CancellationTokenSource();
        var workers = Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var response = await client.PostAsync("/Cubby/data/php/show_video.php",
                        new FormUrlEncodedContent([new("id", "101"), new("category_first", "1"), new("isStreaming", "1")]), stop.Token);
                    // Only a 200 is a promise that the view is stored. Other answers, as may come
                    // while an instance goes down, are left out and the worker tries again.
                    if (response.StatusCode != HttpStatusCode.OK) continue;
                    var seq = long.Parse(await response.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
                    answered.Add(seq);
                    // The flag is shared between threads, hence the volatile access on both sides.
                    if (Volatile.Read(ref killed)) afterKill.Add(seq);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                {
                }
            }
        })).ToArray();
        // Makes sure the kill falls in the middle of steady traffic, with both instances already
        // in use.
        await EventuallyAsync(() => Task.FromResult(answered.Count >= 500));
        // Ends the process at once, with no chance to write out anything it still holds in memory.
        // That is what makes the later comparison with the database meaningful.
        _instances[1]!.Kill();
        await _instances[1]!.WaitForExitAsync();
        // Raised only after the process has exited, so the answers counted from here on are the
        // survivor's, apart from any that were already on their way.
        Volatile.Write(ref killed, true);
        // The survivor takes the load.
        await EventuallyAsync(() => Task.FromResult(afterKill.Count >= 500));
        await stop.CancelAsync();
        // The bag is complete only once all workers have ended; reading it earlier could miss
        // confirmed views.
        await Task.WhenAll(workers);

        await using var connection = new NpgsqlConnection(_connection);
        var stored = (await connection.QueryAsync<long>("SELECT seq FROM views")).ToHashSet();
        // Checked in one direction only. The database may hold views whose answer never reached a
        // worker, but a confirmed one must not be missing.
        var lost = answered.Where(seq => !stored.Contains(seq)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {answered.Count} answered views were lost");
    }

    /// <summary>
    /// Each instance has its own data folder and port, while database, media and catalogue are
    /// common to both.
    /// </summary>
    private Process StartInstance(int i)
    {
        var start = new ProcessStartInfo("dotnet", [typeof(ServerCommands).Assembly.Location,
            "--data", Path.Combine(_root, $"data{i}"), "--postgres", _connection!, "--media", Media,
            "--catalogue", Catalogue, "--urls", $"http://127.0.0.1:{_ports[i]}"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The settings of docs/deploy.md; those a build does not know yet are left unread.
        start.Environment["CUBBY__MediaOffload"] = "/_media/";
        // The address from which nginx reaches the instances. Without it the forwarded client
        // addresses would not count, and the login step depends on them.
        start.Environment["CUBBY__TrustedProxies__0"] = "127.0.0.1";
        start.Environment["CUBBY__LoginAttemptsPerMinute"] = LoginsPerMinute.ToString(CultureInfo.InvariantCulture);
        // Far more than the workers of the kill step can send in a minute, so this limit stays out
        // of play.
        start.Environment["CUBBY__ReportsPerMinute"] = "100000000";
        var process = Process.Start(start)!;
        // The output is read and thrown away. If nobody read it, a full pipe would block the
        // server in the middle of the test.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _processes.Add(process);
        return process;
    }

    /// <summary>The nginx site of docs/deploy.md, with this test's ports and folders, inside a configuration of its own.</summary>
    private async Task StartNginxAsync()
    {
        var prefix = Path.Combine(_root, "nginx");
        Directory.CreateDirectory(prefix);
        _nginxPort = FreePort();
        // Replace leaves the text as it is when nothing matches, so these strings must stay the
        // same as in docs/deploy.md. A changed one would leave nginx with the documented port or
        // folder instead of the test's.
        var site = SiteFromDocs()
            .Replace("listen 80;", $"listen 127.0.0.1:{_nginxPort};", StringComparison.Ordinal)
            .Replace("127.0.0.1:8081", $"127.0.0.1:{_ports[0]}", StringComparison.Ordinal)
            .Replace("127.0.0.1:8082", $"127.0.0.1:{_ports[1]}", StringComparison.Ordinal)
            .Replace("/srv/cubby/media/", Media + "/", StringComparison.Ordinal)
            .Replace("/var/cache/nginx/cubby", Path.Combine(prefix, "cache"), StringComparison.Ordinal);
        // The media files are the server's user's alone; nginx's workers run as that user.
        var user = Environment.UserName == "root" ? "user root;" : "";
        // With two dollar signs only double braces are filled in, so nginx's own single braces can
        // stand as they are. "daemon off" keeps the started process as the nginx master, which the
        // exit check and the log signal rely on. The pid, log and temp paths lie under the test's
        // folder, so nothing is written to the system's own places.
        var config = $$"""
            daemon off;
            worker_processes 2;
            {{user}}
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 1024; }
            http {
                log_format upstreams '$upstream_addr $status $request_uri';
                access_log {{NginxLog}} upstreams;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                types { video/mp4 mp4; image/png png; }
            {{site}}
            }
            """;
        var path = Path.Combine(prefix, "nginx.conf");
        await File.WriteAllTextAsync(path, config);
        var process = Process.Start(new ProcessStartInfo(NginxBinary()!, ["-c", path, "-p", prefix])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        _processes.Add(process);
        _nginxProcess = process;
        // Succeeds only when a page comes back through nginx, so it covers the way to the
        // instances as well.
        await WaitUntilServingAsync(Nginx, process);
    }

    /// <summary>nginx reopens its log when told (SIGUSR1), so each check reads only its own requests.</summary>
    private async Task ReopenNginxLogAsync()
    {
        // Process can only kill, not send another signal, so the kill command does it. The id is
        // that of the nginx master, which handles the signal.
        using var signal = Process.Start("kill", ["-USR1", _nginxProcess!.Id.ToString(CultureInfo.InvariantCulture)]);
        await signal.WaitForExitAsync();
        // The command returns before nginx has acted on the signal; the new file appearing is the
        // sign that it has.
        await EventuallyAsync(() => Task.FromResult(File.Exists(NginxLog)));
    }

    /// <summary>
    /// Climbs from the test's output folder until it finds the one with Cubby.slnx. At the top
    /// GetDirectoryName gives null, which ends the search with an exception instead of an endless
    /// loop.
    /// </summary>
    private static string SiteFromDocs()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Cubby.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository root above the tests");
        var text = File.ReadAllText(Path.Combine(root, "docs", "deploy.md"));
        return NginxBlock().Match(text) is { Success: true } m ? m.Groups[1].Value : throw new InvalidOperationException("docs/deploy.md holds no nginx block");
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy match stops at the next closing fence,
    /// so the group holds the first nginx block alone.
    /// </summary>
    [GeneratedRegex("```nginx\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex NginxBlock();

    /// <summary>
    /// Runs one server command to its end, with the first instance's data folder and the shared
    /// database and media, and returns the exit code with both outputs joined so that a failed
    /// assertion can show them.
    /// </summary>
    private Task<(int Code, string Output)> RunCommandAsync(string input, params string[] args) => Task.Run(async () =>
    {
        var start = new ProcessStartInfo("dotnet", [typeof(ServerCommands).Assembly.Location, .. args,
            "--data", Path.Combine(_root, "data0"), "--postgres", _connection!, "--media", Media])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        await process.StandardInput.WriteAsync(input);
        // Gives the command an end of input, so it does not wait for more.
        process.StandardInput.Close();
        // Both streams are read while the command runs. Waiting for the exit first could hang, as
        // a command with a full pipe never ends.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output + await error);
    });

    /// <summary>
    /// Reads the nginx address when called, so nginx must have been started before.
    /// </summary>
    private HttpClient ClientFrom(string localAddress) => new(new SocketsHttpHandler
    {
        // A family of its own: the connection leaves from another loopback address.
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Port 0 lets the system pick the local port; only the address matters here. Linux
                // accepts any 127.x.x.x address as local without further setup.
                socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                // From here the stream owns the socket and closes it along with the connection.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // When binding or connecting fails, no stream has taken over the socket, so it is
                // released here before the error goes on.
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = Nginx };

    private static Task<HttpResponseMessage> PostLoginAsync(HttpClient client, string id, string password) =>
        client.PostAsync("/Cubby/data/php/login.php", new FormUrlEncodedContent([
            new("id", id), new("password", password), new("kind", "old"), new("device_id", "d"), new("device_model", "m"), new("isChange", "0")]));

    /// <summary>
    /// A refused password is also a 200 here, with "-1" as its body, so any other status fails the
    /// test at once.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient client, string id, string password)
    {
        using var response = await PostLoginAsync(client, id, password);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Waits for a state the processes reach by themselves, looking again a bounded number of times.</summary>
    private static async Task EventuallyAsync(Func<Task<bool>> condition)
    {
        // 300 looks with 100 ms between them give about 30 seconds, plus the time the condition
        // itself takes. An exception from the condition is not caught and ends the wait at once.
        for (var i = 0; i < 300; i++)
        {
            if (await condition()) return;
            await Task.Delay(100);
        }
        Assert.Fail("the state was not reached");
    }

    private static async Task WaitUntilServingAsync(Uri address, Process process)
    {
        using var client = new HttpClient { BaseAddress = address };
        for (var i = 0; i < 300; i++)
        {
            // A process that has ended will never serve, so this fails at once and names the
            // address instead of using up the whole wait.
            Assert.False(process.HasExited, $"{address} ended before it served");
            try
            {
                using var response = await client.GetAsync("/Cubby/data/php/get_category.php");
                // Any other status counts as not ready yet, such as an error from nginx while its
                // upstreams cannot be reached.
                if (response.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException($"{address} did not start serving");
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port. The listener is closed on return, so that
        // the process given the number can bind to it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
