using System.Globalization;
using Cubby.Bench;
using Cubby.Bench.Server;
using Cubby.ContentKit;
using Cubby.Server;
using Cubby.Server.Storage;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

// Usage: dotnet Cubby.Bench.Server.dll [--seconds N] [--connections N] [--threads N] [--rounds N] [--postgres CONN] [--only PREFIX]
// The content server and nginx serve the same bytes in one run, loaded by wrk on loopback; each
// line gives the server's figure, nginx's and their ratio.
var postgres = Option("--postgres");
var seconds = int.Parse(Option("--seconds") ?? "5", CultureInfo.InvariantCulture);
var connections = int.Parse(Option("--connections") ?? "64", CultureInfo.InvariantCulture);
var threads = int.Parse(Option("--threads") ?? "4", CultureInfo.InvariantCulture);
// Server and nginx take turns this many times; the line shows the median pair, so that a burst of
// other work on the machine does not decide a ratio.
var rounds = int.Parse(Option("--rounds") ?? "3", CultureInfo.InvariantCulture);
// Runs only the comparisons whose name starts with this (case-insensitive); "SHOW_VIDEO" names the write comparison.
var only = Option("--only");
const string WriteName = "SHOW_VIDEO";
bool Selected(string name) => only is null || name.StartsWith(only, StringComparison.OrdinalIgnoreCase);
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
CopyFolder(await SampleCatalogue.EnsureSharedTestCatalogueAsync(), catalogue);
var bigVideo = Directory.EnumerateFiles(Path.Combine(catalogue, "files", "video")).Order(StringComparer.Ordinal).First();
var videoBytes = new byte[BigVideoBytes];
new Random(7).NextBytes(videoBytes);
File.WriteAllBytes(bigVideo, videoBytes);
var videoKey = Path.GetFileNameWithoutExtension(bigVideo);

var servers = new List<(string Name, EmbeddedServer Server)>();
servers.Add(("SQLite", await StartAsync("sqlite", null, Path.Combine(work, "data-sqlite"))));
if (postgres is not null) servers.Add(("PostgreSQL", await StartAsync("postgres", postgres, Path.Combine(work, "data-postgres"))));
var main = servers[0].Server;

using var http = new HttpClient { BaseAddress = main.BaseAddress };
var videoQuery = await FirstVideoQueryAsync(http);
var videoId = await FirstVideoIdAsync(http, videoQuery);
const string RecommendBody = "category_first=1";
var replies = new Dictionary<string, byte[]>
{
    ["get_video.json"] = await http.GetByteArrayAsync(videoQuery),
    ["get_recommend.json"] = await (await http.PostAsync("/Cubby/data/php/get_recommend.php", Form(RecommendBody))).Content.ReadAsByteArrayAsync(),
    ["get_category.json"] = await http.GetByteArrayAsync("/Cubby/data/php/get_category.php"),
    ["get_main_recommend.json"] = await http.GetByteArrayAsync("/Cubby/data/php/get_main_recommend.php"),
    ["video.mp4"] = videoBytes,
};
if (!(await http.GetByteArrayAsync("/video/default/" + videoKey)).AsSpan().SequenceEqual(videoBytes))
    throw new InvalidOperationException("the server does not serve the bench's video");

using var nginx = await Nginx.StartAsync(replies) ?? throw new InvalidOperationException("nginx did not start");
var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
Console.WriteLine($"{Environment.ProcessorCount} cores (load {load}), wrk {threads} threads {connections} connections, {seconds} s per run, median of {rounds} turns, server {main.BaseAddress}, nginx {nginx.Address}");
Console.WriteLine($"replies: GET_VIDEO {replies["get_video.json"].Length} B, GET_RECOMMEND {replies["get_recommend.json"].Length} B, GET_CATEGORY {replies["get_category.json"].Length} B, GET_MAIN_RECOMMEND {replies["get_main_recommend.json"].Length} B; video {BigVideoBytes >> 20} MiB");
Console.WriteLine();

var rangeScript = $$"""
    local size = {{BigVideoBytes}}
    local n = 0
    request = function()
      n = n + 1
      local start = (n * 7919 * 65536) % (size - 65536)
      return wrk.format(nil, nil, { ["Range"] = "bytes=" .. start .. "-" .. (start + 65535) })
    end
    """;
var comparisons = new (string Name, string Path, string? Script, string Static, string? StaticScript, bool Bytes)[]
{
    ("GET_VIDEO", videoQuery, null, "get_video.json", null, false),
    ("GET_RECOMMEND (POST)", "/Cubby/data/php/get_recommend.php", Post(RecommendBody), "get_recommend.json", null, false),
    ("GET_CATEGORY", "/Cubby/data/php/get_category.php", null, "get_category.json", null, false),
    ("GET_MAIN_RECOMMEND", "/Cubby/data/php/get_main_recommend.php", null, "get_main_recommend.json", null, false),
    ("video download (64 MiB)", "/video/default/" + videoKey, null, "video.mp4", null, true),
    ("video range read (64 KiB)", "/video/default/" + videoKey, rangeScript, "video.mp4", rangeScript, true),
};
var goalsMet = true;
if (comparisons.Any(c => Selected(c.Name)))
    Console.WriteLine($"{"",-26} {"server",12} {"nginx",12} {"ratio",6}   {"p99 server",10} {"p99 nginx",10} {"ratio",6}   errors   server GC");
var warmUp = TimeSpan.FromSeconds(2);
foreach (var c in comparisons.Where(c => Selected(c.Name)))
{
    // A first run unrecorded, so that the server's code is compiled and tuned before it is timed.
    await Wrk.RunAsync(new Uri(main.BaseAddress, c.Path), connections, threads, warmUp, c.Script, work);
    var (gen0, paused, allocated) = (GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
    var pairs = new List<(WrkResult Server, WrkResult Reference)>();
    for (var round = 0; round < rounds; round++)
    {
        pairs.Add((await Wrk.RunAsync(new Uri(main.BaseAddress, c.Path), connections, threads, duration, c.Script, work),
            await Wrk.RunAsync(new Uri(nginx.Address, c.Static), connections, threads, duration, c.StaticScript, work)));
    }
    double Rate(WrkResult r) => c.Bytes ? r.BytesPerSecond : r.RequestsPerSecond;
    var (server, reference) = pairs.OrderBy(p => Rate(p.Server) / Rate(p.Reference)).ElementAt(pairs.Count / 2);
    var (ours, theirs) = (Rate(server), Rate(reference));
    string Figure(double v) => c.Bytes ? $"{v / (1 << 20),8:N0} MB/s" : $"{v,8:N0} r/s";
    var ratio = ours / theirs;
    // The tail's ratio is the median of each turn's own: one turn's burst of other work decides neither.
    var tail = pairs.Select(p => p.Server.P99Ms / p.Reference.P99Ms).Order().ElementAt(pairs.Count / 2);
    // The server's collections while it was loaded: their pauses land in its tail.
    var perRequest = (GC.GetTotalAllocatedBytes() - allocated) / (double)pairs.Sum(p => p.Server.Requests);
    var collections = $"{GC.CollectionCount(0) - gen0} GCs, {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds / rounds:N0} ms paused per run, {perRequest:N0} B per request";
    Console.WriteLine($"{c.Name,-26} {Figure(ours),12} {Figure(theirs),12} {ratio,5:N2}x   {server.P99Ms,8:N2}ms {reference.P99Ms,8:N2}ms {tail,5:N2}x   {server.Errors + server.Timeouts + server.Non2xx,6}   {collections}");
    // Goals: catalogue reads at 0.8x nginx with a p99 at most 1.5x its; a download and range reads at 0.8x.
    goalsMet &= ratio >= 0.8 && (c.Bytes || tail <= 1.5) && server.Errors + server.Timeouts + server.Non2xx == 0;
}

Console.WriteLine();
// Reports on each engine, the first (SQLite) the reference: PostgreSQL at 0.8x its rate or more.
// The engines take turns, and each line shows its median turn.
var writeRuns = new Dictionary<string, List<(WrkResult Writes, long Rows)>>();
var writeServers = Selected(WriteName) ? servers : [];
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
    Console.WriteLine($"{WriteName} on {name,-10} {writes.RequestsPerSecond,8:N0} r/s  {ratio,5:N2}x SQLite  p50 {writes.P50Ms,6:N2} ms  p99 {writes.P99Ms,6:N2} ms  timeouts {writes.Timeouts}  errors {writes.Errors + writes.Non2xx}  answered {writes.Requests}, rows written {rows}");
    goalsMet &= name == "SQLite"
        ? writes.P99Ms <= 50 && clean
        : ratio >= 0.8 && writes.P99Ms <= 20 && clean;
}
Console.WriteLine();
Console.WriteLine(goalsMet ? "goals met" : "goals NOT met");

foreach (var (_, server) in servers) await server.DisposeAsync();
try { Directory.Delete(work, true); } catch (IOException) { }
return 0;

async Task<EmbeddedServer> StartAsync(string storage, string? connection, string data) =>
    await EmbeddedServer.StartAsync(new EmbeddedServerOptions
    {
        DataDirectory = data,
        CatalogueDirectory = catalogue,
        Storage = storage,
        ConnectionString = connection,
        LoginAttemptsPerMinute = int.MaxValue / 4,
        ReportsPerMinute = int.MaxValue / 4,
    });

static async Task<long> CountViewsAsync(IDatabase database)
{
    await using var connection = await database.OpenAsync();
    return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM views");
}

static string Post(string body) => $$"""
    wrk.method = "POST"
    wrk.body = "{{body}}"
    wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
    """;

static FormUrlEncodedContent Form(string body) =>
    new(body.Split('&').Select(p => p.Split('=')).Select(p => KeyValuePair.Create(p[0], p[1])));

static async Task<string> FirstVideoQueryAsync(HttpClient client)
{
    using var tree = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync("/Cubby/data/php/get_category.php"));
    var second = tree.RootElement.GetProperty("second").EnumerateArray()
        .First(s => s.GetProperty("no").GetInt32() != 1 && s.GetProperty("category_parent").GetInt32() == 1);
    return $"/Cubby/data/php/get_video.php?category_first=1&category_second={second.GetProperty("seq").GetInt32()}&category_third=-1";
}

static async Task<string> FirstVideoIdAsync(HttpClient client, string query)
{
    using var videos = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync(query));
    return videos.RootElement[0].GetProperty("id").GetString()!;
}

static void CopyFolder(string from, string to)
{
    foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
    Directory.CreateDirectory(to);
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
}

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
