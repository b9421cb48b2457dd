namespace Cubby.App.Core;

/// <summary>
/// The host: what only the machine around the app can do, one interface per concern. Answers that
/// take time come back as the interfaces' events, raised on the main thread at the start of a frame.
/// </summary>
public interface IHostBridge : IDeviceHost, ILinkHost, ISpeechHost, ISignInHost, ICastHost;
