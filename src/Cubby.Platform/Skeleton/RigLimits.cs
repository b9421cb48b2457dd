namespace Cubby.Platform.Skeleton;

/// <summary>
/// How large a rig file may be. Ours have a few dozen bones and a few hundred keys; anything far beyond is
/// refused before it costs more than the reading of its text.
/// </summary>
public sealed record RigLimits
{
    public static readonly RigLimits Default = new();

    /// <summary>Length of the JSON text, checked before it is parsed.</summary>
    public int MaxChars { get; init; } = 4 << 20;

    public int MaxBones { get; init; } = 1024;

    public int MaxSlots { get; init; } = 1024;

    /// <summary>Attachments of all slots together.</summary>
    public int MaxAttachments { get; init; } = 4096;

    /// <summary>Keys of all animations together (bone, slot and event keys, and the mix entries).</summary>
    public int MaxKeys { get; init; } = 100_000;
}
