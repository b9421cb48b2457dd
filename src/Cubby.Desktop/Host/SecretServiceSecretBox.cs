using System.Diagnostics;
using System.Security.Cryptography;
using Cubby.Platform;

namespace Cubby.Desktop.Host;

/// <summary>
/// The key in the desktop's secret service (the login keyring), reached through libsecret's
/// `secret-tool`, one item per data folder. Nothing of the key touches the disk.
/// </summary>
internal sealed class SecretServiceSecretBox : KeyedSecretBox
{
    public const string ToolName = "secret-tool";

    // A locked keyring may ask the user; a call that takes longer than this counts as no service.
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(10);

    private readonly string _tool;
    private readonly string[] _attributes;
    private readonly KeyFileSecretBox _fallback;
    private byte[]? _key;

    /// <param name="fallback">Where the key goes when the service will not keep it.</param>
    public SecretServiceSecretBox(string tool, string dataFolder, KeyFileSecretBox fallback)
    {
        _tool = tool;
        _fallback = fallback;
        _attributes = ["application", "cubby", "purpose", "stored-login", "folder", dataFolder];
    }

    /// <summary>The tool's path when a session bus is there to reach a secret service; else null.</summary>
    public static string? FindTool(IReadOnlyDictionary<string, string?> environment)
    {
        if (string.IsNullOrEmpty(environment.GetValueOrDefault("DBUS_SESSION_BUS_ADDRESS"))) return null;
        foreach (var dir in (environment.GetValueOrDefault("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, ToolName);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Whether the service answers at all (a lookup that finds nothing still answers).</summary>
    public bool Works() => Run(["lookup", .. _attributes], null) is { } r && (r.Code == 0 || r.Code == 1) && r.Error.Length == 0;

    protected override byte[]? Key(bool create)
    {
        if (_key != null) return _key;
        if (Run(["lookup", .. _attributes], null) is { Code: 0 } found)
        {
            try
            {
                var bytes = Convert.FromBase64String(found.Output.Trim());
                if (bytes.Length == 32) return _key = bytes;
            }
            catch (FormatException)
            {
            }
        }
        if (!create) return null;
        var key = RandomNumberGenerator.GetBytes(32);
        if (Run(["store", "--label=Cubby stored login", .. _attributes], Convert.ToBase64String(key)) is not { Code: 0 })
        {
            // The key file then holds it, and later runs go straight to the file.
            Log.Info("secret service did not keep the key; using the key file");
            return _key = _fallback.KeyFor(create: true);
        }
        return _key = key;
    }

    private (int Code, string Output, string Error)? Run(string[] args, string? input)
    {
        var start = new ProcessStartInfo(_tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            // The secret goes through the pipe, never the command line.
            if (input != null) process.StandardInput.Write(input);
            process.StandardInput.Close();
            if (!process.WaitForExit(ToolTimeout))
            {
                process.Kill(entireProcessTree: true);
                Log.Info("secret service did not answer");
                return null;
            }
            return (process.ExitCode, output.Result, error.Result.Trim());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
