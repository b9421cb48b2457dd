using System.Collections.Concurrent;
using Cubby.Desktop.Audio;
using Cubby.Desktop.Host;
using Cubby.Desktop.Window;

namespace Cubby.Desktop.Tests;

/// <summary>
/// Raylib is bound to the thread that opened its window, so every windowed test runs its body on one
/// dedicated thread that owns a hidden window (and the audio device) for the whole test run.
/// </summary>
public sealed class RaylibThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private DesktopWindow? _window;
    private RaylibAudioDevice? _audio;
    private string? _alsaConf;

    public RaylibThread()
    {
        _thread = new Thread(() =>
        {
            foreach (var a in _work.GetConsumingEnumerable()) a();
        }) { IsBackground = true, Name = "raylib" };
        _thread.Start();
        Run(() =>
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) _window = new DesktopWindow(640, 360, hidden: true);
            // Without a sound card, a null ALSA output still lets the device open and play in real time.
            if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") == null && File.Exists("/usr/share/alsa/alsa.conf"))
            {
                var conf = _alsaConf = Path.Combine(Path.GetTempPath(), $"cubby-null-alsa-{Environment.ProcessId}.conf");
                File.WriteAllText(conf, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type hw card 0 }\n");
                NativeEnvironment.SetDefault("ALSA_CONFIG_PATH", conf);
            }
            _audio = RaylibAudioDevice.TryOpen();
            AudioIsRealTime = _audio != null && ProbeRealTime(_audio);
            return 0;
        });
    }

    internal DesktopWindow Window => _window!;

    internal RaylibAudioDevice Audio => _audio ?? throw new InvalidOperationException("no audio device opened, not even the null ALSA output");

    /// <summary>False on an output that swallows sound faster than it plays (the null ALSA output).</summary>
    internal bool AudioIsRealTime { get; private set; }

    private static bool ProbeRealTime(RaylibAudioDevice audio)
    {
        const double Seconds = 0.3;
        using var clip = audio.LoadClip("probe", AudioDeviceTests.Wav(Seconds, 1, 22050), ".wav");
        if (clip == null) return false;
        using var voice = audio.CreateVoice(clip);
        voice.Volume = 0;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        voice.Play();
        // Until the device says the clip is over: an output that swallows sound ends it long before it could have played.
        while (voice.IsPlaying && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds < 4 * Seconds) Thread.Sleep(1);
        return System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds >= 0.8 * Seconds;
    }

    public T Run<T>(Func<T> body)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(body()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action body) => Run(() =>
    {
        body();
        return 0;
    });

    public void Dispose()
    {
        Run(() =>
        {
            _audio?.Dispose();
            _window?.Dispose();
        });
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
        // ALSA may read its configuration again on any later open, so it goes only once the device is closed.
        if (_alsaConf != null) File.Delete(_alsaConf);
    }
}

// Alone: input faked through the X server goes to whichever window is on top, and other tests open
// windows of their own (the program's runs) on the same display.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection : ICollectionFixture<RaylibThread>
{
    public const string Name = "raylib";
}

/// <summary>
/// Whether the windowed tests must be skipped: without a display, except under CI, where they run
/// (and fail) so that a missing display cannot pass as a green run.
/// </summary>
internal static class Display
{
    public static string? SkipReason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Environment.GetEnvironmentVariable("CI") != "true"
            ? "no X display (DISPLAY is not set)"
            : null;
}

/// <summary>A test that needs an X display (skipped cleanly without one, outside CI).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Display.SkipReason;
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Display.SkipReason;
}
