/*
 * Stands in for a video player where none can be made: its components hold no picture and answer
 * every load with an Unavailable error. Load posts that failure to the queue instead of raising it
 * at once, and a generation counter ties each posted failure to the load that caused it.
 */
namespace Cubby.Platform.Video;

/// <summary>For runs without a video library: every source fails as unavailable (through the queue, like a real one).</summary>
public sealed class NullVideoBackend : IVideoBackend
{
    public IVideoComponent CreateComponent(Action<Action> postToMainThread) => new Component(postToMainThread);

    public void Dispose()
    {
    }

    private sealed class Component(Action<Action> post) : IVideoComponent
    {
        /// <summary>
        /// Raised by Load and Dispose, so a failure still waiting in the queue can tell that it is
        /// out of date.
        /// </summary>
        private int _generation;

        public VideoState State { get; private set; }
        public bool IsInitialized => false;
        public string? Source { get; private set; }
        public long Position => 0;
        public long Duration => 0;
        public int VideoWidth => 0;
        public int VideoHeight => 0;
        public float Volume { get; set; } = 1;
        public long DecodedFrames => 0;

        public event Action? Ready { add { } remove { } }
        public event Action? FirstFrameReady { add { } remove { } }
        public event Action? End { add { } remove { } }
        public event Action<int, int>? Error;
        public event Action<int, int>? Resize { add { } remove { } }

        public void Load(string source)
        {
            Source = source;
            State = VideoState.NotReady;
            int generation = ++_generation;
            post(() =>
            {
                // Two loads before the queue runs make generations 1 and 2; the first action sees
                // 1 against 2 and leaves, so one error is raised.
                if (generation != _generation) return;
                State = VideoState.Error;
                Error?.Invoke(VideoErrorCode.Unavailable, 0);
            });
        }

        public void Play() { }
        public void Pause() { }
        public void Seek(long positionMs) { }
        public void Stop() => State = VideoState.Stopped;
        public VideoFrame? TakeFrame() => null;
        public void Dispose() => _generation++;
    }
}
