/*
 * Subscribes to a component's events on construction and keeps their names in order of arrival, so
 * a test can poll Saw while pumping and then compare the whole sequence.
 */
using Cubby.Platform.Video;

namespace Cubby.Desktop.Tests.Video;

/// <summary>Writes down every event of a component with the thread it arrived on.</summary>
public sealed class VideoRecorder
{
    private readonly List<string> _events = [];

    public VideoRecorder(IVideoComponent component)
    {
        component.Ready += () => Add("ready");
        component.FirstFrameReady += () => Add("first");
        component.End += () => Add("end");
        // The code is stored before the name is added, so a test that has seen "error" can read
        // ErrorCode.
        component.Error += (code, extra) => { ErrorCode = code; Add("error"); };
        component.Resize += (w, h) => { Size = (w, h); Add("resize"); };
    }

    public IReadOnlyList<string> Events => _events;
    public HashSet<int> Threads { get; } = [];
    public int ErrorCode { get; private set; }
    public (int Width, int Height) Size { get; private set; }

    public bool Saw(string name) => _events.Contains(name);

    private void Add(string name)
    {
        _events.Add(name);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}
