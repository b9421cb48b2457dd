/*
 * Checks that the voice clips committed in the repository match the current VoiceClips version,
 * and that EnsureAsync leaves a complete, current folder alone.
 */
using Cubby.ContentKit.Voices;

namespace Cubby.ContentKit.Tests;

public class VoiceClipsTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder that holds Cubby.slnx, so it works from
    /// any build output inside the repository and throws outside it.
    /// </summary>
    private static string CommittedFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cubby.slnx"))) return Path.Combine(d.FullName, "content", "voices");
        throw new InvalidOperationException("not inside the repository");
    }

    [Fact]
    public void CommittedClips_AreTheKitsCurrentVersion()
    {
        // A changed line or voice needs `./cubby kit` and the new clips committed.
        Assert.True(VoiceClips.IsCurrent(CommittedFolder()));
    }

    [Fact]
    public async Task Ensure_OnCurrentClips_BuildsNothing()
    {
        var dir = Directory.CreateTempSubdirectory("cubby-voices-test-").FullName;
        try
        {
            foreach (var line in VoiceClips.Lines)
            {
                // line.Path can contain folders, so they are created before the copy.
                var file = Path.Combine(dir, line.Path + ".wav");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.Copy(Path.Combine(CommittedFolder(), line.Path + ".wav"), file);
            }
            // The stamp is written from VoiceClips.Version and not copied, so this test doesn't
            // depend on the committed stamp. False below means that nothing was built.
            await File.WriteAllTextAsync(Path.Combine(dir, VoiceClips.StampName), VoiceClips.Version + "\n");
            Assert.False(await VoiceClips.EnsureAsync(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
