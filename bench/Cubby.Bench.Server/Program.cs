using System.Net;
using System.Net.Http.Headers;
using Cubby.Bench.Server;
using Cubby.ContentKit;
using Cubby.ContentKit.Sample;
using Cubby.Server;

// Usage: dotnet Cubby.Bench.Server.dll [--catalogue DIR] [--seconds N] [--connections N] [--postgres CONN]
var catalogue = Option("--catalogue");
var postgres = Option("--postgres");
var seconds = int.Parse(Option("--seconds") ?? "5", System.Globalization.CultureInfo.InvariantCulture);
var connections = int.Parse(Option("--connections") ?? "64", System.Globalization.CultureInfo.InvariantCulture);
var duration = TimeSpan.FromSeconds(seconds);
var warmUp = TimeSpan.FromSeconds(3);

var work = Directory.CreateTempSubdirectory("cubby-bench-server").FullName;
if (catalogue is null)
{
    catalogue = Path.Combine(work, "catalogue");
    await SampleCatalogue.EnsureAsync(catalogue, SampleProfile.Test);
}

await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
{
    DataDirectory = Path.Combine(work, "data"),
    CatalogueDirectory = catalogue,
    LoginAttemptsPerMinute = int.MaxValue / 4,
    Storage = postgres is null ? "sqlite" : "postgres",
    ConnectionString = postgres,
});
await server.CreateAccountAsync("bench@example.com", "bench password");

using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false })
{
    BaseAddress = server.BaseAddress,
};

var videoQuery = await FirstVideoQueryAsync(client);
var (videoId, videoKey) = await FirstVideoAsync(client, videoQuery);
var videoLength = (await client.GetAsync("/video/default/" + videoKey, HttpCompletionOption.ResponseHeadersRead)).Content.Headers.ContentLength ?? 0;
var videoReply = await client.GetByteArrayAsync(videoQuery);
var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
Console.WriteLine($"server {server.BaseAddress} on {(postgres is null ? "SQLite" : "PostgreSQL")}, {Environment.ProcessorCount} cores (load {load}), {connections} connections, {seconds} s per run");
Console.WriteLine($"GET_VIDEO reply {videoReply.Length} bytes ({videoQuery}); video file {videoLength} bytes");

var results = new List<LoadResult>
{
    await LoadRun.RunAsync("GET_VIDEO", client, connections, warmUp, duration, async (c, _) =>
    {
        using var r = await c.GetAsync(videoQuery);
        await r.Content.ReadAsByteArrayAsync();
        return r.StatusCode == HttpStatusCode.OK;
    }),
    await LoadRun.RunAsync("GET_RECOMMEND", client, connections, warmUp, duration, async (c, _) =>
    {
        using var r = await c.PostAsync("/Cubby/data/php/get_recommend.php", Form(("category_first", "1")));
        await r.Content.ReadAsByteArrayAsync();
        return r.StatusCode == HttpStatusCode.OK;
    }),
    await LoadRun.RunAsync("video range read (64 KiB)", client, connections, warmUp, duration, async (c, n) =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/video/default/" + videoKey);
        var start = (long)(n * 7919L % Math.Max(1, videoLength - 65_536));
        request.Headers.Range = new RangeHeaderValue(start, start + 65_535);
        using var r = await c.SendAsync(request);
        await r.Content.ReadAsByteArrayAsync();
        return r.StatusCode == HttpStatusCode.PartialContent;
    }),
    await LoadRun.RunAsync("SHOW_VIDEO (a write each)", client, connections, warmUp, duration, async (c, _) =>
    {
        using var r = await c.PostAsync("/Cubby/data/php/show_video.php", Form(("id", videoId), ("category_first", "1"), ("isStreaming", "1")));
        var body = await r.Content.ReadAsStringAsync();
        return r.StatusCode == HttpStatusCode.OK && long.TryParse(body, out var seq) && seq > 0;
    }),
    await LoadRun.RunAsync("LOGIN (PBKDF2 600k)", client, connections, warmUp, duration, async (c, _) =>
    {
        using var r = await c.PostAsync("/Cubby/data/php/login.php", Form(
            ("id", "bench@example.com"), ("password", "bench password"), ("kind", "old"),
            ("device_id", "bench"), ("device_model", "bench"), ("isChange", "0"), ("firebasetoken", "")));
        var body = await r.Content.ReadAsStringAsync();
        return r.StatusCode == HttpStatusCode.OK && body.StartsWith('{');
    }),
};

using (var nginx = await Nginx.StartAsync("get_video.json", videoReply, "application/json"))
{
    if (nginx is null)
    {
        Console.WriteLine("nginx not found: no static comparison");
    }
    else
    {
        using var staticClient = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false })
        {
            BaseAddress = nginx.Address,
        };
        results.Add(await LoadRun.RunAsync("nginx: same GET_VIDEO reply, static", staticClient, connections, warmUp, duration, async (c, _) =>
        {
            using var r = await c.GetAsync("get_video.json");
            await r.Content.ReadAsByteArrayAsync();
            return r.StatusCode == HttpStatusCode.OK;
        }));
    }
}

foreach (var result in results) Console.WriteLine(result);
try { Directory.Delete(work, true); } catch (IOException) { }
return 0;

static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
    new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));

static async Task<string> FirstVideoQueryAsync(HttpClient client)
{
    using var tree = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync("/Cubby/data/php/get_category.php"));
    var second = tree.RootElement.GetProperty("second").EnumerateArray()
        .First(s => s.GetProperty("no").GetInt32() != 1 && s.GetProperty("category_parent").GetInt32() == 1);
    return $"/Cubby/data/php/get_video.php?category_first=1&category_second={second.GetProperty("seq").GetInt32()}&category_third=-1";
}

static async Task<(string Id, string Key)> FirstVideoAsync(HttpClient client, string query)
{
    using var videos = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync(query));
    var first = videos.RootElement[0];
    return (first.GetProperty("id").GetString()!, first.GetProperty("video_key").GetString()!);
}

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
