/*
 * Measures how fast the content server answers searches, next to an SQLite FTS5 endpoint loaded
 * with the same manifest. It first writes an enlarged catalogue to a temporary folder, as the
 * manifest, the server and the reference index are all made from it. Each search word is then sent
 * once to both sides and the id lists compared; a difference is counted and printed but does not
 * stop the run. After that the two endpoints are loaded one after the other, and their rates are
 * divided.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Cubby.Bench.Search;
using Cubby.ContentKit;
using Cubby.ContentKit.Manifest;
using Cubby.ContentKit.Sample;
using Cubby.Server;

// Usage: dotnet Cubby.Bench.Search.dll [--videos N] [--seconds N] [--connections N]
var videos = int.Parse(Option("--videos") ?? "20000", CultureInfo.InvariantCulture);
var seconds = int.Parse(Option("--seconds") ?? "5", CultureInfo.InvariantCulture);
var connections = int.Parse(Option("--connections") ?? "16", CultureInfo.InvariantCulture);
var duration = TimeSpan.FromSeconds(seconds);
var warmUp = TimeSpan.FromSeconds(2);

// Words a child types or says: two-syllable names (many matches), longer phrases, initials, a miss, a wildcard.
string[] words = ["보리", "치치", "풍선 여행", "무지개 다리", "ㅂㄹ", "ㄲㄷㅈ", "꿀단지 12", "숲속음악회", "공룡", "없는 말", "%", "토끼 모모랑"];

var work = Directory.CreateTempSubdirectory("cubby-bench-search").FullName;
var catalogue = Path.Combine(work, "catalogue");
await LargeCatalogue.WriteAsync(await SampleCatalogue.EnsureSharedTestCatalogueAsync(), catalogue, videos);
var manifest = await ManifestFile.ReadAsync(catalogue);

await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
{
    DataDirectory = Path.Combine(work, "data"),
    CatalogueDirectory = catalogue,
});
await using var fts = await Fts5Reference.CreateAsync(Path.Combine(work, "fts.db"), manifest);

using var client = Client(server.BaseAddress);
using var ftsClient = Client(fts.Address);

// Both must find the same videos in the same order, or the figures compare nothing.
var differ = 0;
foreach (var w in words)
{
    var ours = Ids(await Post(client, "/Cubby/data/php/get_search_info.php", w));
    var theirs = Ids(await Post(ftsClient, "/search", w));
    // SequenceEqual also compares positions, so the same ids in another order count as a
    // difference, and the two counts printed below can then be equal.
    if (!ours.SequenceEqual(theirs))
    {
        differ++;
        Console.WriteLine($"differs for \"{w}\": server {ours.Count}, FTS5 {theirs.Count}");
    }
}

var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
Console.WriteLine($"{manifest.Videos.Count} videos, {words.Length} words, {Environment.ProcessorCount} cores (load {load}), {connections} connections, {seconds} s per run; answers differ for {differ} words");

var results = new List<(LoadResult Result, double CpuMsPerRequest)>();
// The order of these two entries matters: the ratio further down divides results[0], the server,
// by results[1], the reference.
foreach (var (name, c, path) in new[] { ("GET_SEARCH_INFO", client, "/Cubby/data/php/get_search_info.php"), ("FTS5 trigram, bare endpoint", ftsClient, "/search") })
{
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var r = await LoadRun.RunAsync(name, c, connections, warmUp, duration, async (h, n) =>
    {
        // The request number walks through the words in turn: with 12 words, request 13 sends
        // words[1], so both sides get the same mix.
        using var reply = await h.PostAsync(path, Form(words[n % words.Length]));
        await reply.Content.ReadAsByteArrayAsync();
        return reply.StatusCode == HttpStatusCode.OK;
    });
    var spent = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
    // Max keeps a run without a single counted request from dividing by zero.
    results.Add((r, spent / Math.Max(1, r.Requests)));
}

foreach (var (r, cpuMs) in results) Console.WriteLine($"{r}  cpu {cpuMs:N3} ms/req (client and server, warm-up included)");
var ratio = results[0].Result.PerSecond / results[1].Result.PerSecond;
Console.WriteLine($"GET_SEARCH_INFO / FTS5 rate: {ratio:N2}  (goal: at least 0.5, and p99 under 20 ms)");
try { Directory.Delete(work, true); } catch (IOException) { }
return 0;

// One client opens at most 64 connections to its server; requests beyond that wait inside the
// client for a free one.
static HttpClient Client(Uri address) =>
    new(new SocketsHttpHandler { MaxConnectionsPerServer = 64, UseCookies = false }) { BaseAddress = address };

static FormUrlEncodedContent Form(string word) => new([KeyValuePair.Create("word", word)]);

static async Task<string> Post(HttpClient c, string path, string word)
{
    using var r = await c.PostAsync(path, Form(word));
    return await r.Content.ReadAsStringAsync();
}

// Expects a JSON array of objects that each have an "id", and keeps the reply's order. ToList has
// to run before the document is disposed, because the enumeration reads from it.
static List<string> Ids(string json)
{
    using var doc = JsonDocument.Parse(json);
    return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToList();
}

string? Option(string name)
{
    // A name given as the last argument has no value and counts as absent, so the caller's default
    // applies.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
