namespace Cubby.Platform.Packages;

/// <summary>
/// Work that finishes in the background (and, for what the GPU or audio device needs, on the main thread).
/// A task polls <see cref="IsDone"/>; then either <see cref="Result"/> or <see cref="Error"/> is set.
/// </summary>
public sealed class LoadOperation<T> where T : class
{
    private volatile bool _done;

    public bool IsDone => _done;

    public T? Result { get; private set; }

    public string? Error { get; private set; }

    internal void Succeed(T result)
    {
        Result = result;
        _done = true;
    }

    internal void Fail(string error)
    {
        Error = error;
        _done = true;
    }

    internal static LoadOperation<T> Failed(string error)
    {
        var op = new LoadOperation<T>();
        op.Fail(error);
        return op;
    }
}
