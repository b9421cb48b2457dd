using System.Diagnostics;
using System.Globalization;
using Cubby.Bench;
using Cubby.Bench.Server;
using Cubby.ContentKit;
using Cubby.Server;
using Cubby.Server.Storage;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

// Usage: dotnet Cubby.Bench.Server.dll [--seconds N] [--connections N] [--threads N] [--rounds N] [--postgres CONN] [--only PREFIX]
//        [--flood N] [--hold S]
// The content server and nginx serve the same bytes in one run, loaded by wrk on loopback; each
// line gives the server's figure, nginx's, their ratio and the goal; "goals met" covers every line.
if (args is [IdleFlood.WorkerFlag, ..]) return await IdleFlood.WorkerAsync(args);
var postgres = Option("--postgres");
var seconds = int.Parse(Option("--seconds") ?? "5", CultureInfo.InvariantCulture);
var connections = int.Parse(Option("--connections") ?? "64", CultureInfo.InvariantCulture);
var threads = int.Parse(Option("--threads") ?? "4", CultureInfo.InvariantCulture);
// Server and nginx take turns this many times; the line shows the median pair, so that a burst of
// other work on the machine does not decide a ratio.
var rounds = int.Parse(Option("--rounds") ?? "3", CultureInfo.InvariantCulture);
// Runs only the lines whose name starts with this (case-insensitive), several split by "|": "GET_VIDEO", "video via|64 KiB", "idle", "SHOW_VIDEO".
var only = Option("--only");
var floodCount = int.Parse(Option("--flood") ?? "50000", CultureInfo.InvariantCulture);
var floodHold = TimeSpan.FromSeconds(int.Parse(Option("--hold") ?? "30", CultureInfo.InvariantCulture));
var duration = TimeSpan.FromSeconds(seconds);
const int BigVideoBytes = 64 * 1024 * 1024;

if (Wrk.Binary() is null || Nginx.Binary() is null)
{
    Console.Error.WriteLine("the bench needs wrk and nginx: run it as ./cubby bench server, which installs them");
    return 2;
}

var work = Directory.CreateTempSubdirectory("cubby-bench-server").FullName;
// The shared test catalogue, with one video made big enough for a download to take a while.
var catalogue = Path.Combine(work, "catalogue");
// Works on a copy because a video is overwritten next, and the shared catalogue must keep its own.
CopyFolder(await SampleCatalogue.EnsureSharedTestCatalogueAsync(), catalogue);
// Ordinal order makes the choice independent of culture and of the order in which the file system
// lists files.
var bigVideo = Directory.EnumerateFiles(Path.Combine(catalogue, "files", "video")).Order(StringComparer.Ordinal).First();
var videoBytes = new byte[BigVideoBytes];
// The fixed seed gives the same bytes on each run of the bench.
new Random(7).NextBytes(videoBytes);
File.WriteAllBytes(bigVideo, videoBytes);
var videoKey = Path.GetFileNameWithoutExtension(bigVideo);

var servers = new List<(string Name, EmbeddedServer Server)>();
// SQLite has to be added first: servers[0] is the one compared with nginx, while PostgreSQL takes
// part only in the write test.
servers.Add(("SQLite", await StartAsync("sqlite", null, Path.Combine(work, "data-sqlite"))));
if (postgres is not null) servers.Add(("PostgreSQL", await StartAsync("postgres", postgres, Path.Combine(work, "data-postgres"))));
var main = servers[0].Server;

using var http = new HttpClient { BaseAddress = main.BaseAddress };
var videoQuery = await FirstVideoQueryAsync(http);
var videoId = await FirstVideoIdAsync(http, videoQuery);
const string RecommendBody = "category_first=1";
var replies = new Dictionary<string, byte[]>
{
    ["get_video"] = await http.GetByteArrayAsync(videoQuery),
    ["get_recommend"] = await (await http.PostAsync("/Cubby/data/php/get_recommend.php", Form(RecommendBody))).Content.ReadAsByteArrayAsync(),
    ["get_category"] = await http.GetByteArrayAsync("/Cubby/data/php/get_category.php"),
    ["get_main_recommend"] = await http.GetByteArrayAsync("/Cubby/data/php/get_main_recommend.php"),
};
var staticRoot = Path.Combine(work, "static");
Directory.CreateDirectory(staticRoot);
// Each reply at the server's own path, so that nginx's answer goes through the same site locations
// (the cached reads among them) and the same cache key as the server's.
Directory.CreateDirectory(Path.Combine(staticRoot, "Cubby", "data", "php"));
foreach (var (name, content) in replies) File.WriteAllBytes(Path.Combine(staticRoot, "Cubby", "data", "php", name + ".php"), content);
// nginx's own video is the very file the server names for it, a second name of one inode: the
// same pages in memory, not a copy written another way.
using (var named = await http.GetAsync("/video/default/" + videoKey))
{
    var location = Uri.UnescapeDataString(named.Headers.GetValues("X-Accel-Redirect").Single()[ProxyNginx.MediaLocation.Length..]);
    using var link = Process.Start("ln", [Path.Combine(main.Settings.MediaDirectory, location), Path.Combine(staticRoot, "video.mp4")])!;
    await link.WaitForExitAsync();
    if (link.ExitCode != 0) throw new InvalidOperationException("could not link the server's video for nginx");
}

using var nginx = await ProxyNginx.StartAsync(Nginx.Binary()!, ProxyNginx.DeploySite(), main.BaseAddress, main.Settings.MediaDirectory, staticRoot);
using (var front = new HttpClient { BaseAddress = nginx.Front })
{
    if (!(await front.GetByteArrayAsync("/video/default/" + videoKey)).AsSpan().SequenceEqual(videoBytes))
        throw new InvalidOperationException("nginx in front of the server does not serve the bench's video");
}
var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
Console.WriteLine($"{Environment.ProcessorCount} cores (load {load}), wrk {threads} threads {connections} connections, {seconds} s per run, median of {rounds} turns, server {main.BaseAddress}, nginx in front {nginx.Front}, nginx with the files {nginx.Static}");
Console.WriteLine($"replies: GET_VIDEO {replies["get_video"].Length} B, GET_RECOMMEND {replies["get_recommend"].Length} B, GET_CATEGORY {replies["get_category"].Length} B, GET_MAIN_RECOMMEND {replies["get_main_recommend"].Length} B; video {BigVideoBytes >> 20} MiB");

var rangeScript = $$"""
    local size = {{BigVideoBytes}}
    local n = 0
    request = function()
      n = n + 1
      local start = (n * 7919 * 65536) % (size - 65536)
      return wrk.format(nil, nil, { ["Range"] = "bytes=" .. start .. "-" .. (start + 65535) })
    end
    """;
var catalogueReads = new (string Name, string Path, string? Script)[]
{
    ("GET_VIDEO", videoQuery, null),
    ("GET_RECOMMEND (POST)", "/Cubby/data/php/get_recommend.php", Post(RecommendBody)),
    ("GET_CATEGORY", "/Cubby/data/php/get_category.php", null),
    ("GET_MAIN_RECOMMEND", "/Cubby/data/php/get_main_recommend.php", null),
};
// Each line: what is measured, against what, and the goal it must meet.
var comparisons = new List<Comparison>();
comparisons.AddRange(catalogueReads.Select(c => new Comparison(c.Name, new Uri(main.BaseAddress, c.Path), c.Script, new Uri(nginx.Static, c.Path), c.Script, false, 1.0, 1.5)));
comparisons.AddRange(catalogueReads.Select(c => new Comparison(c.Name + " via nginx", new Uri(nginx.Front, c.Path), c.Script, new Uri(nginx.StaticProxy, c.Path), c.Script, false, 0.9, 1.5)));
comparisons.Add(new Comparison($"video via nginx ({BigVideoBytes >> 20} MiB)", new Uri(nginx.Front, "/video/default/" + videoKey), null, new Uri(nginx.Static, "video.mp4"), null, true, 0.95, null));
comparisons.Add(new Comparison("64 KiB ranges via nginx", new Uri(nginx.Front, "/video/default/" + videoKey), rangeScript, new Uri(nginx.Static, "video.mp4"), rangeScript, true, 0.9, null));

// The setup's garbage (the catalogue import, the video's bytes) is collected now, not inside the
// first line's turns: a server that has run a while has long collected its start.
GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
GC.WaitForPendingFinalizers();

bool Selected(string name) => only is null || only.Split('|').Any(o => name.StartsWith(o, StringComparison.OrdinalIgnoreCase));
var goalsMet = true;
var warmUp = TimeSpan.FromSeconds(2);
string? section = null;
foreach (var c in comparisons.Where(c => Selected(c.Name)))
{
    var heading = c.Bytes ? "video through nginx with MediaOffload, beside nginx sending the same file itself with the site's media settings"
        : c.Name.EndsWith(" via nginx", StringComparison.Ordinal) ? "catalogue reads through the site of docs/deploy.md, beside the same site proxying to a static upstream (GETs cached 1 s by both, the POST by neither)"
        : "catalogue reads straight to the server, beside nginx serving the same bytes";
    if (heading != section)
    {
        section = heading;
        Console.WriteLine();
        Console.WriteLine(heading);
        Console.WriteLine($"{"",-32} {"ours",12} {"nginx",12} {"ratio",6}   {"p99 ours",10} {"p99 nginx",10} {"ratio",6}   errors  gc ours   goal");
    }
    // A first run unrecorded, so that the server's code is compiled and tuned before it is timed.
    // A whole 64 MiB video on each of 64 connections takes about a second on loopback, near wrk's usual 2 s.
    var timeout = c.Bytes ? 10 : 2;
    // The reference too: nginx's cache is filled and its files read before either is timed.
    await Wrk.RunAsync(c.Ours, connections, threads, warmUp, c.Script, work, timeout);
    await Wrk.RunAsync(c.Reference, connections, threads, warmUp, c.ReferenceScript, work, timeout);
    var pairs = new List<(WrkResult Server, WrkResult Reference)>();
    var pauses = new List<TimeSpan>();
    for (var round = 0; round < rounds; round++)
    {
        // The server runs in this process: its collector's pauses during its own turn show beside its tail.
        var paused = GC.GetTotalPauseDuration();
        var ourTurn = await Wrk.RunAsync(c.Ours, connections, threads, duration, c.Script, work, timeout);
        pauses.Add(GC.GetTotalPauseDuration() - paused);
        pairs.Add((ourTurn, await Wrk.RunAsync(c.Reference, connections, threads, duration, c.ReferenceScript, work, timeout)));
    }
    double Rate(WrkResult r) => c.Bytes ? r.BytesPerSecond : r.RequestsPerSecond;
    var (server, reference) = pairs.OrderBy(p => Rate(p.Server) / Rate(p.Reference)).ElementAt(pairs.Count / 2);
    var (ours, theirs) = (Rate(server), Rate(reference));
    string Figure(double v) => c.Bytes ? $"{v / (1 << 20),8:N0} MB/s" : $"{v,8:N0} r/s";
    var ratio = ours / theirs;
    // The tail's ratio is the median of each turn's own: one turn's burst of other work decides neither.
    var tail = pairs.Select(p => p.Server.P99Ms / p.Reference.P99Ms).Order().ElementAt(pairs.Count / 2);
    var errors = server.Errors + server.Timeouts + server.Non2xx;
    var met = ratio >= c.MinRatio && (c.MaxTail is not { } most || tail <= most) && errors == 0;
    var goal = $">= {c.MinRatio:0.##}x" + (c.MaxTail is { } t ? $", p99 <= {t:0.#}x" : "") + ", no errors";
    var gc = pauses.Max().TotalMilliseconds;
    Console.WriteLine($"{c.Name,-32} {Figure(ours),12} {Figure(theirs),12} {ratio,5:N2}x   {server.P99Ms,8:N2}ms {reference.P99Ms,8:N2}ms {tail,5:N2}x   {errors,6} {gc,7:N1}ms   {goal}: {(met ? "met" : "NOT met")}");
    goalsMet &= met;
}

const string FloodName = "idle connections";
if (Selected(FloodName))
{
    Console.WriteLine();
    var flood = await FloodAsync();
    // The same flood against nginx serving the same reply, for scale; the goals are the server's.
    var reference = await IdleFlood.RunAsync("nginx", () => IdleFlood.WithChildren(nginx.ProcessId), nginx.Static, "/Cubby/data/php/get_category.php", floodCount, floodHold);
    var grown = flood.RssPeakMb - flood.RssBeforeMb;
    var met = flood.StayedUp && flood.Cores <= 0.5 && grown <= 300 && flood.ReadOk && flood.ReadAfterMs <= 1000;
    string Row(string what, string ours, string theirs) => $"  {what,-44} {ours,18} {theirs,18}";
    Console.WriteLine($"{floodCount:N0} {FloodName} from {(floodCount + 11_999) / 12_000} loopback addresses, held {floodHold.TotalSeconds:N0} s");
    Console.WriteLine(Row("", "ours", "nginx"));
    Console.WriteLine(Row("still serving", flood.StayedUp ? "yes" : "DIED", reference.StayedUp ? "yes" : "DIED"));
    Console.WriteLine(Row("cores meanwhile", $"{flood.Cores:N2}", $"{reference.Cores:N2}"));
    Console.WriteLine(Row("resident memory before -> peak (MB)", $"{flood.RssBeforeMb} -> {flood.RssPeakMb}", $"{reference.RssBeforeMb} -> {reference.RssPeakMb}"));
    Console.WriteLine(Row("connected / still open at the end", $"{flood.Connected:N0} / {flood.OpenAtEnd:N0}", $"{reference.Connected:N0} / {reference.OpenAtEnd:N0}"));
    Console.WriteLine(Row("a catalogue read once they are gone (ms)", flood.ReadOk ? $"{flood.ReadAfterMs:N0}" : "FAILED", reference.ReadOk ? $"{reference.ReadAfterMs:N0}" : "FAILED"));
    Console.WriteLine($"  goal: ours up, <= 0.5 cores, <= +300 MB, a read within 1 s: {(met ? "met" : "NOT met")}");
    goalsMet &= met;
}

const string WritesName = "SHOW_VIDEO";
Console.WriteLine();
// Reports on each engine, the first (SQLite) the reference: PostgreSQL at 0.8x its rate or more.
// The engines take turns, and each line shows its median turn.
var writeRuns = new Dictionary<string, List<(WrkResult Writes, long Rows)>>();
var writeServers = Selected(WritesName) ? servers : [];
foreach (var (name, server) in writeServers)
{
    writeRuns[name] = [];
    await Wrk.RunAsync(new Uri(server.BaseAddress, "/Cubby/data/php/show_video.php"), connections, threads, warmUp,
        Post($"id={videoId}&category_first=1&isStreaming=1"), work);
}
for (var round = 0; round < rounds; round++)
{
    foreach (var (name, server) in writeServers)
    {
        var database = server.Services.GetRequiredService<IDatabase>();
        var before = await CountViewsAsync(database);
        var writes = await Wrk.RunAsync(new Uri(server.BaseAddress, "/Cubby/data/php/show_video.php"), connections, threads, duration,
            Post($"id={videoId}&category_first=1&isStreaming=1"), work);
        // Every answer waited for its commit: the rows are there once the load ends.
        writeRuns[name].Add((writes, await CountViewsAsync(database) - before));
    }
}
double? sqliteRate = null;
foreach (var (name, _) in writeServers)
{
    var (writes, rows) = writeRuns[name].OrderBy(r => r.Writes.RequestsPerSecond).ElementAt(rounds / 2);
    sqliteRate ??= writes.RequestsPerSecond;
    var ratio = writes.RequestsPerSecond / sqliteRate.Value;
    // Every turn counts for what must never happen: a timeout, an error, an answered report not written.
    var clean = writeRuns[name].All(r => r.Writes.Timeouts == 0 && r.Writes.Errors + r.Writes.Non2xx == 0 && r.Rows >= r.Writes.Requests && r.Writes.Requests > 0);
    var isSqlite = name == "SQLite";
    var met = isSqlite ? writes.P99Ms <= 50 && clean : ratio >= 0.8 && writes.P99Ms <= 20 && clean;
    var goal = isSqlite ? "p99 <= 50 ms" : ">= 0.8x SQLite, p99 <= 20 ms";
    Console.WriteLine($"{WritesName} on {name,-10} {writes.RequestsPerSecond,8:N0} r/s  {ratio,5:N2}x SQLite  p50 {writes.P50Ms,6:N2} ms  p99 {writes.P99Ms,6:N2} ms  timeouts {writes.Timeouts}  errors {writes.Errors + writes.Non2xx}  answered {writes.Requests}, rows written {rows}   goal: {goal}, no timeouts or errors in any turn, every answer written: {(met ? "met" : "NOT met")}");
    goalsMet &= met;
}
Console.WriteLine();
Console.WriteLine(goalsMet ? "goals met" : "goals NOT met");

// The servers are shut down before the folder that holds their data is deleted.
foreach (var (_, server) in servers) await server.DisposeAsync();
try { Directory.Delete(work, true); } catch (IOException) { }
return 0;

// The server as an operator runs it, a process of its own with the descriptor limit it was given.
async Task<FloodResult> FloodAsync()
{
    var port = FreePort();
    var data = Path.Combine(work, "data-flood");
    Directory.CreateDirectory(data);
    var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Cubby.Server.dll"), "--data", data, "--urls", $"http://127.0.0.1:{port}", "--catalogue", catalogue])
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    using var process = Process.Start(start)!;
    var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
    process.OutputDataReceived += (_, e) => { if (e.Data is { } line) log.Enqueue(line); };
    process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) log.Enqueue(line); };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    var address = new Uri($"http://127.0.0.1:{port}/");
    using (var probe = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) })
    {
        for (var i = 0; ; i++)
        {
            try
            {
                (await probe.GetAsync("/Cubby/data/php/get_category.php")).EnsureSuccessStatusCode();
                break;
            }
            catch (HttpRequestException) when (i < 100)
            {
                await Task.Delay(200);
            }
        }
    }
    try
    {
        return await IdleFlood.RunAsync("server", () => process.HasExited ? [] : [process.Id], address, "/Cubby/data/php/get_category.php", floodCount, floodHold);
    }
    finally
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        var lines = log.ToArray();
        Console.WriteLine($"  the server logged {lines.Length} lines; the last: {string.Join(" | ", lines.TakeLast(3))}");
    }
}

static int FreePort()
{
    using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    listener.Start();
    return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
}

async Task<EmbeddedServer> StartAsync(string storage, string? connection, string data) =>
    await EmbeddedServer.StartAsync(new EmbeddedServerOptions
    {
        DataDirectory = data,
        CatalogueDirectory = catalogue,
        Storage = storage,
        ConnectionString = connection,
        LoginAttemptsPerMinute = int.MaxValue / 4,
        ReportsPerMinute = int.MaxValue / 4,
        // As behind nginx in a deployment: nginx sends the media, and names the client.
        Adjust = s => (s.MediaOffload, s.TrustedProxies) = (ProxyNginx.MediaLocation, ["127.0.0.1"]),
    });

// Counts the whole table, so callers take the difference between two calls.
static async Task<long> CountViewsAsync(IDatabase database)
{
    await using var connection = await database.OpenAsync();
    return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM views");
}

// Builds a wrk script that posts a form. The body goes into a quoted Lua string unescaped, so it
// must not contain quotes or backslashes.
static string Post(string body) => $$"""
    wrk.method = "POST"
    wrk.body = "{{body}}"
    wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
    """;

// Splits "a=1&b=2" into the pairs a/1 and b/2. Each part needs an equals sign, and values must be
// given unencoded, as FormUrlEncodedContent encodes them.
static FormUrlEncodedContent Form(string body) =>
    new(body.Split('&').Select(p => p.Split('=')).Select(p => KeyValuePair.Create(p[0], p[1])));

static async Task<string> FirstVideoQueryAsync(HttpClient client)
{
    using var tree = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync("/Cubby/data/php/get_category.php"));
    // Takes the first entry under parent 1 whose "no" is not 1; First throws if the catalogue has
    // none.
    var second = tree.RootElement.GetProperty("second").EnumerateArray()
        .First(s => s.GetProperty("no").GetInt32() != 1 && s.GetProperty("category_parent").GetInt32() == 1);
    return $"/Cubby/data/php/get_video.php?category_first=1&category_second={second.GetProperty("seq").GetInt32()}&category_third=-1";
}

static async Task<string> FirstVideoIdAsync(HttpClient client, string query)
{
    using var videos = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync(query));
    // Needs at least one video in the reply, as indexing an empty array throws. The id is later
    // sent in the SHOW_VIDEO body.
    return videos.RootElement[0].GetProperty("id").GetString()!;
}

static void CopyFolder(string from, string to)
{
    // Folders come first because File.Copy does not create them. Relative paths keep the layout:
    // from/files/a becomes to/files/a.
    foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
    Directory.CreateDirectory(to);
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
}

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    // The value is the argument right after the name, so "--rounds 5" gives "5"; a name at the
    // very end gives null.
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

/// <summary>One line of the bench: ours against the reference, and the goal it must meet.</summary>
internal sealed record Comparison(string Name, Uri Ours, string? Script, Uri Reference, string? ReferenceScript, bool Bytes, double MinRatio, double? MaxTail);
