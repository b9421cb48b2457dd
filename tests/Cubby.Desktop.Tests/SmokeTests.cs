/*
 * Shows that the test assembly loads and its tests run.
 */
namespace Cubby.Desktop.Tests;

public class SmokeTests
{
    [Fact]
    public void Assembly_Loads() => Assert.NotNull(typeof(SmokeTests).Assembly);
}
