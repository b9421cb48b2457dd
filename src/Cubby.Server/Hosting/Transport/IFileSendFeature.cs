namespace Cubby.Server.Hosting.Transport;

/// <summary>
/// Writes a whole answer, a head and then a range of a file, straight on the connection's socket,
/// the file's bytes by the kernel's sendfile. The framework's own answer to the request must be
/// empty (a 204 with no body): the connection drops that head and keeps going.
/// </summary>
public interface IFileSendFeature
{
    Task SendAsync(ReadOnlyMemory<byte> head, FileStream file, long offset, int count, CancellationToken cancellationToken);
}
