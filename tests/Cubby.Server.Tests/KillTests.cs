/*
 * Checks that a view number sent to a client is already stored durably. The test starts the server
 * in a child process, waits until it serves, and lets 32 workers post view reports while
 * collecting the numbers they get back. It then kills the process, opens the same data directory
 * from the test process and looks for each collected number in the views table. A separate process
 * is needed because an embedded server could not be killed without ending the test run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Cubby.Server.Hosting;
using Cubby.Server.Operators;
using Cubby.Server.Storage;
using Cubby.Server.Tests.Fixtures;
using Dapper;

namespace Cubby.Server.Tests;

/// <summary>The real server as a child process on loopback, killed with SIGKILL while it answers reports.</summary>
public sealed class KillTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cubby-kill-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task ServerKilledUnderReportLoad_KeepsEveryViewItAnswered()
    {
        var data = Path.Combine(_root, "data");
        var catalogue = TestCatalogue.Write(Path.Combine(_root, "catalogue"));
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet", [typeof(ServerCommands).Assembly.Location, "--data", data, "--catalogue", catalogue, "--urls", $"http://127.0.0.1:{port}"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Lifts the report limit far above what the workers can send, so the load is not turned
        // away as too many requests.
        start.Environment["CUBBY__ReportsPerMinute"] = "100000000";
        using var server = Process.Start(start)!;
        // Both pipes are read and discarded; a full pipe would block the child on its next write.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        await WaitUntilServingAsync(client, server);

        // Holds only numbers from complete 200 answers. PostAsync buffers the whole body, so an
        // answer cut off by the kill throws instead of giving a partial number.
        var answered = new ConcurrentBag<long>();
        using var stop = new CancellationTokenSource();
        var workers = Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var response = await client.PostAsync("/Cubby/data/php/show_video.php",
                        new FormUrlEncodedContent([new("id", "101"), new("category_first", "1"), new("isStreaming", "1")]));
                    if (response.StatusCode == HttpStatusCode.OK)
                        answered.Add(long.Parse(await response.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture));
                }
                catch (HttpRequestException)
                {
                    // The connection fails once the server is dead, which ends this worker.
                    return;
                }
            }
        })).ToArray();
        await Task.Delay(1500);
        // The kill comes while the workers are still posting, and only after the exit are they
        // told to stop. Stopping them first would leave no reports in flight at the moment of the
        // kill.
        server.Kill();
        await server.WaitForExitAsync();
        stop.Cancel();
        await Task.WhenAll(workers);

        var database = StorageSetup.Open(new ServerSettings { DataDirectory = data });
        await using (var connection = await database.OpenAsync())
        {
            var stored = (await connection.QueryAsync<long>("SELECT seq FROM views")).ToHashSet();
            // Without a minimum, a run that answered nothing would pass with nothing lost.
            Assert.True(answered.Count > 100, $"only {answered.Count} views answered before the kill");
            // Compares one way only: a stored view whose answer did not reach the client is
            // allowed.
            var lost = answered.Where(seq => !stored.Contains(seq)).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} of {answered.Count} answered views were lost");
        }
        await ((IAsyncDisposable)database).DisposeAsync();
    }

    private static async Task WaitUntilServingAsync(HttpClient client, Process server)
    {
        // Up to 300 tries with 100 ms between them, so about 30 seconds plus the time of the
        // requests. A refused connection counts as not ready yet, while an exited process fails at
        // once.
        for (var i = 0; i < 300; i++)
        {
            Assert.False(server.HasExited, "the server ended before it served");
            try
            {
                using var response = await client.GetAsync("/Cubby/data/php/get_category.php");
                if (response.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("the server did not start serving");
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port, which is known only after Start; the listener
    /// is closed on return so the child can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
