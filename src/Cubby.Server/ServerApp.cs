using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Cubby.Server.Accounts;
using Cubby.Server.Catalogue;
using Cubby.Server.Categories;
using Cubby.Server.Config;
using Cubby.Server.Family;
using Cubby.Server.Games;
using Cubby.Server.Hosting;
using Cubby.Server.Media;
using Cubby.Server.MoreApps;
using Cubby.Server.PasswordReset;
using Cubby.Server.Recommend;
using Cubby.Server.Storage;
using Cubby.Server.Videos;
using Cubby.Server.WatchLogs;
using Cubby.Server.WebPages;
using Microsoft.AspNetCore.Http.Features;

namespace Cubby.Server;

/// <summary>The content server: what it is made of, and the addresses it answers.</summary>
public static class ServerApp
{
    public static WebApplication Build(WebApplicationBuilder builder, ServerSettings settings, IDatabase database, TimeProvider? clock = null)
    {
        // Request lines carry query strings (a reset link's key among them): the framework's own
        // request logging stays off, and the server logs what it does without secrets.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The hosting diagnostics log only request starts and ends; while any level of theirs is on the
        // framework opens an activity and a log scope for every request, which is most of what a cached
        // reply allocates.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddSingleton<PublicAddress>();
        builder.Services.AddStores();
        builder.Services.AddAccounts(settings, database);
        builder.Services.AddPasswordReset();
        builder.Services.AddWireFormat();
        builder.Services.AddRequestLimits(settings);
        builder.AddKestrelLimits(settings);

        var app = builder.Build();
        KestrelSetup.ReportLimit(app.Logger, app.Services.GetRequiredService<KestrelSetup.ConnectionLimit>());
        // First, so that the refusal log and every per-address limit see the real client.
        app.UseTrustedProxies(settings);
        app.UseErrorReplies();
        app.UseRouting();
        app.UseCaseSensitivePaths();

        app.MapCategories();
        app.MapVideos();
        app.MapRecommend();
        app.MapConfig();
        app.MapGames();
        app.MapMoreApps();
        app.MapAppPages();
        app.MapAccounts();
        app.MapWatchLogs();
        app.MapFamilySync();
        app.MapPasswordReset();
        app.MapWebPages();
        app.MapMedia();
        return app;
    }

    public static void ReportTightened(ILogger logger, string dataDirectory, int tightened)
    {
        if (tightened > 0)
            logger.LogWarning("{Count} entries of {Directory} were open to other users; they are owner-only now", tightened, dataDirectory);
    }

    /// <summary>
    /// Creates the schema, removes media that no row names, and imports the catalogue folder when
    /// the store has none or that folder changed (never over the operator's own import).
    /// </summary>
    public static async Task PrepareStoreAsync(IDatabase database, ServerSettings settings, ILogger logger, CancellationToken cancellationToken = default)
    {
        // Instances started together on one database take turns: the first migrates and imports,
        // the others find it done.
        await using var held = await database.LockCatalogueAsync(cancellationToken);
        await Migrator.MigrateAsync(database, cancellationToken);
        var importer = new CatalogueImporter(database, settings.MediaDirectory, warning => logger.LogWarning("{Warning}", warning));
        if (await importer.CleanMediaAsync(cancellationToken) is > 0 and var removed)
            logger.LogInformation("removed {Count} media folders no catalogue names", removed);
        if (await importer.DescribeLiveMediaAsync(cancellationToken) is > 0 and var described)
            logger.LogInformation("hashed {Count} media files imported before their contents were kept", described);
        var (folder, onlyIfEmpty) = !string.IsNullOrWhiteSpace(settings.CatalogueDirectory)
            ? (settings.CatalogueDirectory, false)
            : (settings.CatalogueIfEmpty, true);
        if (string.IsNullOrWhiteSpace(folder)) return;
        switch (await importer.ImportAtStartAsync(folder, onlyIfEmpty, cancellationToken))
        {
            case StartImport.Imported:
                logger.LogInformation("imported the catalogue from {Directory}", folder);
                break;
            case StartImport.KeptOperatorImport:
                logger.LogWarning("kept the catalogue imported by the import command; {Directory} replaces it only through that command", folder);
                break;
        }
    }

    private static IServiceCollection AddStores(this IServiceCollection services) => services
        .AddSingleton<SettingsStore>()
        .AddSingleton<CatalogueCache>()
        .AddSingleton<CachedReplies>()
        .AddSingleton(services => new CatalogueStore(services.GetRequiredService<IDatabase>(), services.GetRequiredService<CatalogueCache>()))
        .AddSingleton<AccountStore>()
        .AddSingleton<IReportWriter>(services => services.GetRequiredService<IDatabase>() is PostgresDatabase postgres
            ? new PostgresReportWriter(postgres.DataSource)
            : new SqliteReportWriter(services.GetRequiredService<IDatabase>()))
        .AddSingleton<ViewLog>()
        .AddSingleton<PlayLog>()
        .AddSingleton<FamilyItems>();

    private static IServiceCollection AddAccounts(this IServiceCollection services, ServerSettings settings, IDatabase database)
    {
        if (database is PostgresDatabase postgres)
        {
            // Several instances on one PostgreSQL must share their counts; SQLite has one server per file.
            services.AddSingleton<IAttemptCounter>(s => new DatabaseAttemptCounter(database, s.GetRequiredService<TimeProvider>()));
            services.AddSingleton(s => new ReconciledAttemptCounter(postgres.DataSource, s.GetRequiredService<TimeProvider>()));
            services.AddSingleton(s => new Throttles(
                s.GetRequiredService<IAttemptCounter>(), s.GetRequiredService<ReconciledAttemptCounter>(),
                settings.LoginAttemptsPerMinute, settings.ResetRequestsPerHour, settings.ReportsPerMinute,
                settings.FamilySyncsPerMinute));
        }
        else
        {
            services.AddSingleton<IAttemptCounter>(s => new MemoryAttemptCounter(s.GetRequiredService<TimeProvider>()));
            services.AddSingleton(s => new Throttles(
                s.GetRequiredService<IAttemptCounter>(), s.GetRequiredService<IAttemptCounter>(),
                settings.LoginAttemptsPerMinute, settings.ResetRequestsPerHour, settings.ReportsPerMinute,
                settings.FamilySyncsPerMinute));
        }
        services.AddHttpClient<SocialIdentity>(client => client.Timeout = TimeSpan.FromSeconds(10));
        return services;
    }

    private static IServiceCollection AddWireFormat(this IServiceCollection services) =>
        services.ConfigureHttpJsonOptions(options =>
        {
            options.SerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower;
            // Korean titles go out as they are, not as \u escapes.
            options.SerializerOptions.Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);
        });

    private static IServiceCollection AddRequestLimits(this IServiceCollection services, ServerSettings settings)
    {
        services.Configure<FormOptions>(form =>
        {
            // Multipart and other charsets go the framework's way; the same limits as the server's own reader.
            form.ValueCountLimit = FormFields.MaxFields;
            form.KeyLengthLimit = FormFields.MaxKeyLength;
            form.ValueLengthLimit = FormFields.MaxEncodedValueLength;
            form.MultipartBodyLengthLimit = settings.MaxRequestBodyBytes;
        });
        return services;
    }
}
