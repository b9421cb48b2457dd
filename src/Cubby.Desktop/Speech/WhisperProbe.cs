using System.Diagnostics;
using Whisper.net;

namespace Cubby.Desktop.Speech;

/// <summary>
/// Tries a model file in a process of its own before the app loads it: the recognizer's native loader
/// ends the whole process on some broken files instead of reporting them, and the app must not go with it.
/// A verdict is kept per file (path, size, time) for the run.
/// </summary>
internal static class WhisperProbe
{
    public const string Switch = "--probe-speech-model";

    private static readonly Dictionary<(string, long, DateTime), bool> Verdicts = [];
    private static readonly Lock Gate = new();
    private static Process? _running;

    /// <summary>The probe's own work, run by <c>cubby --probe-speech-model FILE</c>: 0 when the model loads.</summary>
    public static int Run(string modelPath)
    {
        try
        {
            using var factory = WhisperFactory.FromPath(modelPath);
            using var processor = factory.CreateBuilder().WithLanguage("ko").Build();
            return 0;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("cubby: the model did not load: " + ex.Message);
            return 1;
        }
    }

    /// <summary>True when this version of the file was already tried and did not load.</summary>
    public static bool KnownBroken(string modelPath)
    {
        var file = new FileInfo(modelPath);
        if (!file.Exists) return false;
        lock (Gate) return Verdicts.TryGetValue((file.FullName, file.Length, file.LastWriteTimeUtc), out var loads) && !loads;
    }

    /// <summary>Whether the model loads, asked of a child process of this program (at most once per file version).</summary>
    public static async Task<bool> LoadsAsync(string modelPath, CancellationToken cancellationToken)
    {
        var file = new FileInfo(modelPath);
        if (!file.Exists) return false;
        var key = (file.FullName, file.Length, file.LastWriteTimeUtc);
        lock (Gate)
            if (Verdicts.TryGetValue(key, out var known)) return known;

        var info = ChildStart();
        info.ArgumentList.Add(Switch);
        info.ArgumentList.Add(file.FullName);
        bool loads;
        try
        {
            using var child = Process.Start(info) ?? throw new InvalidOperationException("no probe");
            lock (Gate) _running = child;
            var error = child.StandardError.ReadToEndAsync(cancellationToken);
            _ = child.StandardOutput.ReadToEndAsync(cancellationToken);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(TimeSpan.FromMinutes(2));
            try
            {
                await child.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                child.Kill();
                return false;
            }
            loads = child.ExitCode == 0;
            if (!loads) HostLog.Info("speech: model probe: " + (await error.ConfigureAwait(false)).Trim().Split('\n').LastOrDefault());
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            HostLog.Info("speech: no model probe: " + ex.Message);
            return false;
        }
        finally
        {
            lock (Gate) _running = null;
        }
        lock (Gate) Verdicts[key] = loads;
        return loads;
    }

    /// <summary>Ends a probe still at work (the app is closing; a model on a stuck disk must not outlive it).</summary>
    public static void StopRunning()
    {
        lock (Gate)
        {
            try { _running?.Kill(); } catch (InvalidOperationException) { }
        }
    }

    // This program again: its apphost, or the dotnet host with this assembly.
    private static ProcessStartInfo ChildStart()
    {
        var self = typeof(WhisperProbe).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var info = Path.GetFileNameWithoutExtension(host) == Path.GetFileNameWithoutExtension(self)
            ? new ProcessStartInfo(host)
            : new ProcessStartInfo(Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet") { ArgumentList = { self } };
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        info.UseShellExecute = false;
        return info;
    }
}
