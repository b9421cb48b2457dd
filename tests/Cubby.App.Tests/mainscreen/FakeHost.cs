using Cubby.App.Tests.Harness;
using Cubby.Platform;

namespace Cubby.App.Tests.MainScreen;

/// <summary>A host that answers the permission request, knows which apps are installed and records calls.</summary>
internal sealed class FakeHost(Game game) : TestHost(game);
