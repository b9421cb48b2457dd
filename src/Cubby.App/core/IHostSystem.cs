using System.Runtime.InteropServices;

namespace Cubby.App.Core;

/// <summary>
/// What only the operating system around the app can do: hand an address to the browser or the mail
/// program, name itself, tell which apps are installed, keep a key in its keyring. The desktop program
/// provides it; the app itself never names a program or a file of the system.
/// </summary>
public interface IHostSystem
{
    /// <summary>Hands the address over; the task (which may end on any thread) says whether anything took it.</summary>
    Task<bool> Launch(Uri address);

    /// <summary>The operating system and its version, as it names itself.</summary>
    string DeviceModel();

    /// <summary>Whether the app of that package id is installed for this user or for everyone.</summary>
    bool IsInstalled(string packageId);

    /// <summary>
    /// A box whose key the system's keyring keeps, for the data folder; null when no keyring answers.
    /// A keyring that will not store a key may hand the key to <paramref name="fallback"/>.
    /// </summary>
    ISecretBox? SecretStore(string dataFolder, KeyFileSecretBox fallback);

    /// <summary>Whether the desktop composes Korean through an input method; without one the app offers its own keyboard.</summary>
    bool HasInputMethod => false;
}

/// <summary>A system that does nothing: nothing opens, nothing is installed, no keyring.</summary>
public sealed class NullHostSystem : IHostSystem
{
    public Task<bool> Launch(Uri address) => Task.FromResult(false);

    public string DeviceModel() => RuntimeInformation.OSDescription;

    public bool IsInstalled(string packageId) => false;

    public ISecretBox? SecretStore(string dataFolder, KeyFileSecretBox fallback) => null;
}
