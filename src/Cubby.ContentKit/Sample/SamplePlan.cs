using Cubby.ContentKit.Manifest;

namespace Cubby.ContentKit.Sample;

/// <summary>What the sample catalogue holds: the manifest and the media to make for it.</summary>
public sealed class SamplePlan
{
    /// <summary>Raise when the generator's output changes, so existing folders are rebuilt.</summary>
    public const int GeneratorRevision = 3;

    public const string TimingVideoId = "900";

    public required SampleProfile Profile { get; init; }
    public required CatalogueManifest Manifest { get; init; }
    public required IReadOnlyList<PictureJob> Pictures { get; init; }
    public required IReadOnlyList<ClipJob> Clips { get; init; }
    public required ProfileSettings Settings { get; init; }

    public static string VersionFor(SampleProfile profile) =>
        $"sample-{profile.ToString().ToLowerInvariant()}-{GeneratorRevision}";

    public static SamplePlan Create(SampleProfile profile) => new SamplePlanBuilder(profile).Build();
}
