/*
 * Builds the server's command line and runs what was parsed from it. The root command itself
 * starts the server, while the subcommands work directly on the store and then exit. Every action
 * first merges the settings files, the environment and the options through LoadSettings. The
 * subcommands then get a database with an up-to-date schema from OpenAsync; the serving action
 * leaves that preparation to ServerRunner.RunAsync. Actions return 0 on success and 1 on a refusal
 * they report themselves, with the reason on standard error and results on standard output.
 */
using System.CommandLine;
using Cubby.Server.Accounts;
using Cubby.Server.Catalogue;
using Cubby.Server.Hosting;
using Cubby.Server.Storage;

namespace Cubby.Server.Operators;

/// <summary>The server's command line: run it, import a catalogue, add accounts, set the system state, report.</summary>
public static class ServerCommands
{
    /// <summary>
    /// These four are static because LoadSettings looks values up by the same option object that
    /// Build registered. Recursive lets them be given after a subcommand too, as in "report --data
    /// DIR". The default is relative to the working directory until ServerRunner.LoadSettings makes
    /// it a full path.
    /// </summary>
    private static readonly Option<string> Data = new("--data") { Description = "data folder (database, media, outbox)", DefaultValueFactory = _ => "data", Recursive = true };
    private static readonly Option<string?> Settings = new("--settings") { Description = "settings file read before DIR/cubby.json (the installed service's /etc/cubby/server.json)", Recursive = true };
    private static readonly Option<string?> Postgres = new("--postgres") { Description = "PostgreSQL connection string (default: SQLite in the data folder)", Recursive = true };
    private static readonly Option<string?> Media = new("--media") { Description = "media folder, shared by instances on one PostgreSQL (default: media in the data folder)", Recursive = true };

    public static RootCommand Build()
    {
        var root = new RootCommand("Cubby content server");
        root.Options.Add(Data);
        root.Options.Add(Settings);
        root.Options.Add(Postgres);
        root.Options.Add(Media);
        // The serving options and action sit on the root, so a call without a subcommand runs the
        // server. These options are not recursive: "import" does not accept --urls.
        AddServe(root);
        root.Subcommands.Add(ImportCommand());
        root.Subcommands.Add(AccountCommand());
        root.Subcommands.Add(SystemCommand());
        root.Subcommands.Add(ReportCommand());
        return root;
    }

    /// <summary>
    /// Each option without a default gives null when absent, and only null falls back to the value
    /// from the settings. An empty string therefore overrides: --catalogue "" blanks a folder named
    /// in cubby.json, and PrepareStoreAsync then turns to CatalogueIfEmpty. When both catalogue
    /// folders are set, CatalogueDirectory wins there.
    /// </summary>
    private static void AddServe(RootCommand root)
    {
        var urls = new Option<string>("--urls") { Description = "addresses to listen on, ';'-separated", DefaultValueFactory = _ => "http://127.0.0.1:8080" };
        var catalogue = new Option<string?>("--catalogue") { Description = "catalogue folder imported at start when it changed (a catalogue from the import command is kept)" };
        var catalogueIfEmpty = new Option<string?>("--catalogue-if-empty") { Description = "catalogue folder imported at start only into a store without any catalogue" };
        var publicAddress = new Option<string?>("--public-address") { Description = "address the app reaches this server by" };
        var certificate = new Option<string?>("--certificate") { Description = "PFX file for HTTPS (loopback: self-signed when absent)" };
        root.Options.Add(urls);
        root.Options.Add(catalogue);
        root.Options.Add(catalogueIfEmpty);
        root.Options.Add(publicAddress);
        root.Options.Add(certificate);
        root.SetAction(async (result, cancellationToken) =>
        {
            var settings = LoadSettings(result);
            settings.CatalogueDirectory = result.GetValue(catalogue) ?? settings.CatalogueDirectory;
            settings.CatalogueIfEmpty = result.GetValue(catalogueIfEmpty) ?? settings.CatalogueIfEmpty;
            settings.PublicAddress = result.GetValue(publicAddress) ?? settings.PublicAddress;
            settings.CertificatePath = result.GetValue(certificate) ?? settings.CertificatePath;
            // Completes only after the server has shut down, so the exit code 0 stands for a
            // finished run and not for a successful start.
            await ServerRunner.RunAsync(settings, result.GetValue(urls)!, cancellationToken);
            return 0;
        });
    }

    /// <summary>
    /// Imports through the same CatalogueImporter the server uses at start. A server started later
    /// with --catalogue keeps what this command stored rather than replacing it with its own
    /// folder.
    /// </summary>
    private static Command ImportCommand()
    {
        var folder = new Argument<string>("folder") { Description = "catalogue folder with manifest.json and files/" };
        var command = new Command("import", "import a catalogue folder now, replacing the stored catalogue") { folder };
        command.SetAction(async (result, cancellationToken) =>
        {
            var settings = LoadSettings(result);
            // Takes the catalogue lock for the schema steps and releases it before returning, so
            // the lock taken below is a second, separate hold.
            var database = await OpenAsync(settings, cancellationToken);
            try
            {
                // Under the lock the servers' starts take: neither cleans up the folder this one writes.
                await using var held = await database.LockCatalogueAsync(cancellationToken);
                await new CatalogueImporter(database, settings.MediaDirectory).ImportAsync(result.GetValue(folder)!, cancellationToken);
            }
            catch (CatalogueException e)
            {
                // The lock is already released here, since its scope ends with the try block. Only
                // a CatalogueException becomes a plain message and exit code 1; other failures,
                // such as a database error, leave the action as exceptions.
                await Console.Error.WriteLineAsync(e.Message);
                return 1;
            }
            Console.WriteLine("catalogue imported");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// The password comes from standard input rather than an option, which keeps it out of the
    /// process list and the shell history.
    /// </summary>
    private static Command AccountCommand()
    {
        var id = new Option<string>("--id") { Description = "login id (an e-mail address, to which password resets are mailed)", Required = true };
        var email = new Option<string?>("--email") { Description = "mail address when the id is not one" };
        var create = new Command("create", "create an own-id account; the password is read from standard input") { id, email };
        create.SetAction(async (result, cancellationToken) =>
        {
            var settings = LoadSettings(result);
            var password = ReadPassword();
            // Checked before OpenAsync, so a refused password neither touches the data folder nor
            // migrates the store. Missing input arrives as an empty string and is refused here as
            // well.
            if (password.Length < 8)
            {
                await Console.Error.WriteLineAsync("the password needs at least 8 characters");
                return 1;
            }
            var database = await OpenAsync(settings, cancellationToken);
            var store = new AccountStore(database, TimeProvider.System);
            // False means the id is taken; the command then reports it and returns 1.
            if (!await store.CreateOwnAsync(result.GetValue(id)!, password, result.GetValue(email), cancellationToken))
            {
                await Console.Error.WriteLineAsync("that id already has an account");
                return 1;
            }
            Console.WriteLine("account created");
            return 0;
        });
        return new Command("account", "manage accounts") { create };
    }

    private static Command SystemCommand()
    {
        var pause = new Option<string?>("--pause") { Description = "message that stops every app start (\"\" clears it)" };
        var update = new Option<string?>("--update") { Description = "update message for every version (\"\" clears it)" };
        var updateMessage = new Option<string?>("--update-message") { Description = "update message for apps older than --min-version" };
        var minVersion = new Option<string?>("--min-version") { Description = "lowest app version without update message (\"\" = none)" };
        var state = new Option<string?>("--state") { Description = "SCREEN or RELEASE" };
        // Any other value is a parse error and the action does not run. That includes the empty
        // string, so the state cannot be blanked the way the messages can.
        state.AcceptOnlyFromAmong("SCREEN", "RELEASE");
        var set = new Command("set", "set the system state the app checks at start") { pause, update, updateMessage, minVersion, state };
        set.SetAction(async (result, cancellationToken) =>
        {
            var settings = LoadSettings(result);
            var store = new SettingsStore(await OpenAsync(settings, cancellationToken));
            foreach (var (option, key) in new[] { (pause, SettingsStore.SystemPause), (update, SettingsStore.SystemUpdate), (updateMessage, SettingsStore.SystemUpdateMessage), (minVersion, SettingsStore.SystemMinVersion), (state, SettingsStore.SystemState) })
            {
                // Null means the option was not given and leaves the stored value alone, while an
                // empty string is written and so clears it. For example, --pause "" --min-version
                // 2.0 writes two keys and leaves the other three as they are.
                if (result.GetValue(option) is { } value) await store.SetAsync(key, value, cancellationToken);
            }
            // Read back from the store, so the printed line also shows values this call did not
            // change. Without options the command just prints the current state.
            var now = await Config.SystemState.LoadAsync(store, cancellationToken);
            Console.WriteLine($"pause: \"{now.Pause}\"  update: \"{now.Update}\"  min version: \"{now.MinVersion}\"  state: {now.State}");
            return 0;
        });
        return new Command("system", "the system state") { set };
    }

    private static Command ReportCommand()
    {
        var days = new Option<int>("--days") { Description = "how many days back", DefaultValueFactory = _ => 30 };
        var command = new Command("report", "views, watched seconds and game plays") { days };
        command.SetAction(async (result, cancellationToken) =>
        {
            var settings = LoadSettings(result);
            var queries = new ReportQueries(await OpenAsync(settings, cancellationToken));
            // Unix seconds, counted back from this moment and not from midnight: the default of 30
            // days gives now minus 2,592,000.
            var since = DateTimeOffset.UtcNow.AddDays(-result.GetValue(days)).ToUnixTimeSeconds();
            var views = await queries.ViewsSinceAsync(since, cancellationToken);
            Console.WriteLine($"views: {views.Sum(v => v.Views)}, watched seconds: {views.Sum(v => v.Seconds)}");
            // The totals above cover the whole list; only the first 20 rows are printed, in the
            // order the query returns them.
            foreach (var v in views.Take(20)) Console.WriteLine($"  {v.VideoId,-8} {v.Views,6} views {v.Seconds,8} s  {v.Title}");
            var plays = await queries.PlaysSinceAsync(since, cancellationToken);
            Console.WriteLine($"game plays: {plays.Sum(p => p.Plays)}, cycles started: {plays.Sum(p => p.CycleStarts)}");
            foreach (var p in plays) Console.WriteLine($"  {p.Game,-3} {p.Plays,6} plays  {p.Title}");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Command-line values go over everything ServerRunner.LoadSettings read. Unlike the serving
    /// options, an empty --postgres or --media counts as not given.
    /// </summary>
    private static ServerSettings LoadSettings(ParseResult result)
    {
        var settings = ServerRunner.LoadSettings(result.GetValue(Data)!, result.GetValue(Settings));
        if (result.GetValue(Postgres) is { Length: > 0 } connection)
        {
            // Set together with the connection string, so that --postgres also overrides a
            // different storage kind named in the settings.
            settings.Storage = "postgres";
            settings.ConnectionString = connection;
        }
        if (result.GetValue(Media) is { Length: > 0 } media) settings.MediaDirectory = media;
        return settings;
    }

    /// <summary>
    /// Prepares the folders before the database is opened in them, then migrates, so a subcommand
    /// also works on a new data folder or after an upgrade, without a server having run first.
    /// </summary>
    private static async Task<IDatabase> OpenAsync(ServerSettings settings, CancellationToken cancellationToken)
    {
        // Prepare returns how many entries it tightened; zero prints nothing. The notice goes to
        // standard error, so a report's output can still be piped.
        if (DataFolder.Prepare(settings.DataDirectory) is > 0 and var tightened)
            await Console.Error.WriteLineAsync($"{tightened} entries of {settings.DataDirectory} were open to other users; now owner-only");
        if (settings.HasOwnMediaDirectory && DataFolder.Prepare(settings.MediaDirectory) is > 0 and var media)
            await Console.Error.WriteLineAsync($"{media} entries of {settings.MediaDirectory} were open to other users; now owner-only");
        var database = StorageSetup.Open(settings);
        // The lock makes this migration take turns with a server starting on the same database. It
        // is disposed at the end of the block, before the caller gets the database.
        await using (await database.LockCatalogueAsync(cancellationToken))
        {
            await Migrator.MigrateAsync(database, cancellationToken);
        }
        return database;
    }

    private static string ReadPassword()
    {
        // The prompt appears only at a terminal; piped input gets none. One line is read, without
        // its line end, and the end of input gives an empty string.
        if (!Console.IsInputRedirected) Console.Error.Write("password: ");
        return Console.ReadLine() ?? "";
    }
}
