namespace Cubby.App;

/// <summary>
/// The host: what only the machine around the app can do, called by method name. Answers that take
/// time come back as one-text messages to the objects "Util" and "Login" on the main thread
/// (<see cref="HostMessages"/>).
/// </summary>
public interface IHostBridge
{
    /// <summary>Calls a host method that answers nothing (or answers later by message).</summary>
    void Call(string method, params object?[] args);

    /// <summary>Calls a host method that answers with a text at once.</summary>
    string CallString(string method, params object?[] args);

    /// <summary>Calls a host method that answers yes or no at once.</summary>
    bool CallBool(string method, params object?[] args);
}

/// <summary>A host that can do nothing: texts are empty, questions answer no, calls are ignored.</summary>
public sealed class NullHostBridge : IHostBridge
{
    public void Call(string method, params object?[] args) { }

    public string CallString(string method, params object?[] args) => "";

    public bool CallBool(string method, params object?[] args) => false;
}
