using Cubby.Platform;

namespace Cubby.App.Tests.MainScreen;

/// <summary>A host that answers the permission request, knows which apps are installed and records calls.</summary>
internal sealed class FakeHost(Game game) : IHostBridge
{
    public readonly HashSet<string> Installed = [];
    public readonly List<string> Calls = [];

    public void Call(string method, params object?[] args)
    {
        Calls.Add(method + "(" + string.Join(",", args) + ")");
        if (method == "showPermission") HostMessages.Send(game, "Util", "endPermission", "");
    }

    public string CallString(string method, params object?[] args) => CallBool(method, args) ? "true" : "";

    /// <summary>What the host says when asked whether casting is turned off.</summary>
    public bool CastOff;

    public bool CallBool(string method, params object?[] args) => method == DesktopHost.CastOffQuery
        ? CastOff
        : method == "isInstall" && args.Length > 0 && Installed.Contains(args[0]?.ToString() ?? "");
}
