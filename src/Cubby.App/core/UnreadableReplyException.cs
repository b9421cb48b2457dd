namespace Cubby.App.Core;

/// <summary>
/// A reply that is not what the reading step expects. Thrown inside a request task, it ends the task
/// at the failed read: nothing after it runs and no alert is shown.
/// </summary>
public sealed class UnreadableReplyException(string message) : Exception(message);
