using Cubby.Platform.Timing;
using Raylib_cs;

namespace Cubby.Desktop.Window;

/// <summary>Raylib's monotonic time since the window opened; the platform reads it once per frame.</summary>
public sealed class RaylibClock : IClock
{
    public double CurrentTime => Raylib.GetTime();
}
