using System.Collections.Concurrent;
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Cubby.Server.Media;

public static class MediaApi
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();
    private static readonly IResult NotFound = TypedResults.Text("no such file", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);

    public static IEndpointRouteBuilder MapMedia(this IEndpointRouteBuilder app)
    {
        // Plain request delegates with the services taken once: no parameter binding and no
        // request scope on the path of every thumbnail and video range.
        var files = new MediaFiles(app.ServiceProvider.GetRequiredService<ServerSettings>(), app.ServiceProvider.GetRequiredService<CatalogueCache>());
        foreach (var folder in MediaFolder.ByFileName)
        {
            app.MapMethods(folder.Address + "{name}", ["GET", "HEAD"],
                (RequestDelegate)(context => files.ServeAsync(context, folder, context.Request.RouteValues["name"] as string, null)));
        }
        // Range requests let the player seek while it streams.
        app.MapMethods(MediaFolder.Video.Address + "{videoKey}", ["GET", "HEAD"],
            (RequestDelegate)(context => files.ServeAsync(context, MediaFolder.Video, context.Request.RouteValues["videoKey"] + ".mp4", "video/mp4")));
        return app;
    }

    /// <summary>
    /// The answer for each file found, kept while the same media version is live: a version folder
    /// never changes once it has its name, so what was found in it stays true.
    /// </summary>
    private sealed class MediaFiles(ServerSettings settings, CatalogueCache cache)
    {
        private const int MaxEntries = 200_000;
        private ConcurrentDictionary<(MediaFolder Folder, string Name), IResult> _found = new();
        private string? _version;

        public async Task ServeAsync(HttpContext context, MediaFolder folder, string? name, string? contentType)
        {
            var live = await cache.LiveMediaAsync();
            if (!ReferenceEquals(live, Volatile.Read(ref _version)))
            {
                Volatile.Write(ref _found, new ConcurrentDictionary<(MediaFolder, string), IResult>());
                Volatile.Write(ref _version, live);
            }
            var found = Volatile.Read(ref _found);
            if (name is null || !found.TryGetValue((folder, name), out var answer))
            {
                var file = Find(live, folder, name);
                if (file is null)
                {
                    await NotFound.ExecuteAsync(context);
                    return;
                }
                answer = Answer(file, name!, contentType, await TagOfAsync(folder, name!));
                if (found.Count < MaxEntries) found.TryAdd((folder, name!), answer);
            }
            await answer.ExecuteAsync(context);
        }

        private FileInfo? Find(string? liveMedia, MediaFolder folder, string? name)
        {
            var path = FileNames.Resolve(Path.Combine(MediaVersions.RootOf(settings.MediaDirectory, liveMedia), folder.Name), name);
            return path is not null && new FileInfo(path) is { Exists: true } file ? file : null;
        }

        /// <summary>The file's content hash as a strong entity tag, so that If-Range and If-None-Match compare contents, not times.</summary>
        private async Task<EntityTagHeaderValue?> TagOfAsync(MediaFolder folder, string name) =>
            (await cache.MediaTagsAsync()).TryGetValue((folder.Name, name), out var tag) ? new EntityTagHeaderValue(tag) : null;

        private IResult Answer(FileInfo file, string name, string? contentType, EntityTagHeaderValue? tag)
        {
            contentType ??= ContentTypes.TryGetContentType(name, out var type) ? type : "application/octet-stream";
            if (!string.IsNullOrEmpty(settings.MediaOffload))
                return new OffloadedFile(OffloadedFile.PathFor(settings.MediaOffload, settings.MediaDirectory, file.FullName), contentType);
            return TypedResults.PhysicalFile(file.FullName, contentType, lastModified: file.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
        }
    }
}

/// <summary>
/// An empty answer that names the file for the proxy in front (X-Accel-Redirect): the proxy sends
/// the bytes from the shared media folder, with ranges, keep-alive and sendfile of its own.
/// </summary>
public sealed class OffloadedFile(string location, string contentType) : IResult
{
    public const string Header = "X-Accel-Redirect";

    public string Location { get; } = location;

    /// <summary>The proxy's internal prefix and the file's path below the media folder, each part percent-encoded.</summary>
    public static string PathFor(string prefix, string mediaDirectory, string fullPath)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(mediaDirectory), fullPath);
        var parts = relative.Split(Path.DirectorySeparatorChar).Select(Uri.EscapeDataString);
        return prefix.TrimEnd('/') + "/" + string.Join('/', parts);
    }

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = contentType;
        response.Headers[Header] = Location;
        response.ContentLength = 0;
        return Task.CompletedTask;
    }
}
