/*
 * Parses the command line, then either builds the voice clips or brings a sample catalogue folder
 * up to date. The voices branch returns before the catalogue is touched, so --out and --profile
 * have no effect beside --voices. The exit code is 0 on success, 1 for a caught build failure and
 * 2 for bad arguments.
 */
using System.Diagnostics;
using Cubby.ContentKit;
using Cubby.ContentKit.Sample;

var output = "content/sample";
var profile = SampleProfile.Full;
var force = false;
string? voices = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A flag given last, without its value, fails the guard and falls to the usage message.
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        // The guard only peeks at args[i + 1], so the body must step over it; an unparsable name
        // ends in usage.
        case "--profile" when i + 1 < args.Length && Enum.TryParse<SampleProfile>(args[i + 1], ignoreCase: true, out var p):
            profile = p;
            i++;
            break;
        case "--voices" when i + 1 < args.Length:
            voices = args[++i];
            break;
        case "--force":
            force = true;
            break;
        default:
            Console.Error.WriteLine("usage: Cubby.ContentKit [--out DIR] [--profile full|test] [--force] | --voices DIR [--force]");
            return 2;
    }
}

if (voices != null)
{
    try
    {
        var made = await Cubby.ContentKit.Voices.VoiceClips.EnsureAsync(voices, force);
        Console.WriteLine(made ? $"voice clips built in {voices}" : $"voice clips in {voices} are up to date");
        return 0;
    }
    catch (Exception e) when (e is InvalidOperationException or IOException)
    {
        Console.Error.WriteLine($"content kit: {e.Message}");
        return 1;
    }
}

// Without its stamp the folder no longer counts as current, so EnsureAsync rebuilds it and swaps
// the old one out only once the new one is complete.
if (force)
{
    var stamp = Path.Combine(output, SampleCatalogue.StampName);
    if (File.Exists(stamp)) File.Delete(stamp);
}
var watch = Stopwatch.StartNew();
try
{
    var built = await SampleCatalogue.EnsureAsync(output, profile);
    Console.WriteLine(built
        ? $"sample catalogue ({profile.ToString().ToLowerInvariant()}) built in {output} in {watch.Elapsed.TotalSeconds:0.0} s"
        : $"sample catalogue in {output} is up to date");
    // A clip swapped into the folder by hand may be no playable video; the app would show its error card.
    var manifest = await Cubby.ContentKit.Manifest.ManifestFile.ReadAsync(output);
    // Runs after an up-to-date result too, and warnings leave the exit code at 0.
    foreach (var warning in Cubby.ContentKit.Manifest.ManifestValidator.VideoWarnings(manifest, output))
        Console.Error.WriteLine($"content kit: warning: {warning}");
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or IOException or Cubby.ContentKit.Manifest.CatalogueFormatException)
{
    Console.Error.WriteLine($"content kit: {e.Message}");
    return 1;
}
