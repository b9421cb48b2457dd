using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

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
                    Serve(Find(settings, await cache.LiveMediaAsync(), folder, name), name, null, await TagOfAsync(cache, folder, name)));
        }
        // Range requests let the player seek while it streams; a whole file or a range goes by sendfile.
        app.MapMethods(MediaFolder.Video.Address + "{videoKey}", ["GET", "HEAD"],
            async (HttpContext context, string videoKey, ServerSettings settings, CatalogueCache cache) =>
            {
                var name = videoKey + ".mp4";
                var file = Find(settings, await cache.LiveMediaAsync(), MediaFolder.Video, name);
                var tag = await TagOfAsync(cache, MediaFolder.Video, name);
                if (file is not null && await VideoFileSend.TrySendAsync(context, file, "video/mp4", tag)) return Results.Empty;
                return Serve(file, name, "video/mp4", tag);
            });
        return app;
    }

    private static FileInfo? Find(ServerSettings settings, string? liveMedia, MediaFolder folder, string name)
    {
        var path = FileNames.Resolve(Path.Combine(MediaVersions.RootOf(settings.MediaDirectory, liveMedia), folder.Name), name);
        return path is not null && new FileInfo(path) is { Exists: true } file ? file : null;
    }

    /// <summary>The file's content hash as a strong entity tag, so that If-Range and If-None-Match compare contents, not times.</summary>
    private static async Task<EntityTagHeaderValue?> TagOfAsync(CatalogueCache cache, MediaFolder folder, string name) =>
        (await cache.MediaTagsAsync()).TryGetValue((folder.Name, name), out var tag) ? new EntityTagHeaderValue(tag) : null;

    private static IResult Serve(FileInfo? file, string name, string? contentType, EntityTagHeaderValue? tag)
    {
        if (file is null) return TypedResults.Text("no such file", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
        contentType ??= ContentTypes.TryGetContentType(name, out var type) ? type : "application/octet-stream";
        return TypedResults.PhysicalFile(file.FullName, contentType, lastModified: file.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
    }
}
