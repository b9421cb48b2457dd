namespace Cubby.App.Tests;

/// <summary>An operating system that records what the app hands it and answers as the test says.</summary>
public sealed class StandInSystem : IHostSystem
{
    /// <summary>Addresses handed over, in order.</summary>
    public List<Uri> Opened { get; } = [];

    /// <summary>Whether a hand-over opens something (false: as if no browser or mail program were there).</summary>
    public bool Opens { get; set; } = true;

    public HashSet<string> Installed { get; } = [];

    public string Model { get; set; } = "Stand-in OS 1";

    /// <summary>A browser behind the system: given each address handed over (a sign-in page to follow).</summary>
    public Func<Uri, Task>? Browser { get; set; }

    public Task<bool> Launch(Uri address)
    {
        lock (Opened) Opened.Add(address);
        if (Opens && Browser is { } browser) _ = Task.Run(() => browser(address));
        return Task.FromResult(Opens);
    }

    public string DeviceModel() => Model;

    public bool IsInstalled(string packageId) => Installed.Contains(packageId);

    public ISecretBox? SecretStore(string dataFolder, KeyFileSecretBox fallback) => null;
}
