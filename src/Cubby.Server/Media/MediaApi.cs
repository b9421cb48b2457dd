using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Microsoft.AspNetCore.StaticFiles;

namespace Cubby.Server.Media;

public static class MediaApi
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static IEndpointRouteBuilder MapMedia(this IEndpointRouteBuilder app)
    {
        foreach (var folder in MediaFolder.ByFileName)
        {
            app.MapMethods(folder.Address + "{name}", ["GET", "HEAD"],
                async (string name, ServerSettings settings, CatalogueCache cache) =>
                    Serve(settings, Find(settings, await cache.LiveMediaAsync(), folder, name), name, null));
        }
        // Range requests let the player seek while it streams.
        app.MapMethods(MediaFolder.Video.Address + "{videoKey}", ["GET", "HEAD"],
            async (string videoKey, ServerSettings settings, CatalogueCache cache) =>
            {
                var name = videoKey + ".mp4";
                return Serve(settings, Find(settings, await cache.LiveMediaAsync(), MediaFolder.Video, name), name, "video/mp4");
            });
        return app;
    }

    private static FileInfo? Find(ServerSettings settings, string? liveMedia, MediaFolder folder, string name)
    {
        var path = FileNames.Resolve(Path.Combine(MediaVersions.RootOf(settings.MediaDirectory, liveMedia), folder.Name), name);
        return path is not null && new FileInfo(path) is { Exists: true } file ? file : null;
    }

    private static IResult Serve(ServerSettings settings, FileInfo? file, string name, string? contentType)
    {
        if (file is null) return TypedResults.Text("no such file", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
        contentType ??= ContentTypes.TryGetContentType(name, out var type) ? type : "application/octet-stream";
        if (!string.IsNullOrEmpty(settings.MediaOffload))
            return new OffloadedFile(OffloadedFile.PathFor(settings.MediaOffload, settings.MediaDirectory, file.FullName), contentType);
        return TypedResults.PhysicalFile(file.FullName, contentType, lastModified: file.LastWriteTimeUtc, enableRangeProcessing: true);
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
