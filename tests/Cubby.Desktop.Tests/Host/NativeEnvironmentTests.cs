using Cubby.Desktop.Host;

namespace Cubby.Desktop.Tests.Host;

/// <summary>Settings for native libraries reach the C environment, and a value the user set is kept.</summary>
public sealed class NativeEnvironmentTests : IDisposable
{
    private readonly string _name = $"CUBBY_TEST_{Guid.NewGuid():N}";

    public void Dispose() => NativeEnvironment.Unset(_name);

    // the user's value (null: not set), the default, what native code then reads, whether the default was set
    public static TheoryData<string?, string, string, bool> Defaults => new()
    {
        { null, "1", "1", true },
        { "8", "1", "8", false },
        { "", "1", "", false },       // set but empty is still the user's choice
        { null, "값 ü", "값 ü", true },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void SetDefault_WithOrWithoutAUserValue_KeepsTheUsersOne(string? user, string fallback, string expected, bool set)
    {
        if (user != null) Assert.True(NativeEnvironment.SetDefault(_name, user));

        Assert.Equal(set, NativeEnvironment.SetDefault(_name, fallback));
        Assert.Equal(expected, NativeEnvironment.Get(_name));
    }

    [Fact]
    public void SetDefault_ManagedSetting_IsNotWhatNativeCodeReads()
    {
        // Why the helper exists: .NET's own setter leaves the C environment alone on Linux.
        Environment.SetEnvironmentVariable(_name, "managed");
        try
        {
            Assert.Null(NativeEnvironment.Get(_name));
            Assert.True(NativeEnvironment.SetDefault(_name, "native"));
            Assert.Equal("native", NativeEnvironment.Get(_name));
        }
        finally
        {
            Environment.SetEnvironmentVariable(_name, null);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("A=B")]
    public void SetDefault_NotAName_IsRefused(string name) =>
        Assert.Throws<ArgumentException>(() => NativeEnvironment.SetDefault(name, "1"));
}
