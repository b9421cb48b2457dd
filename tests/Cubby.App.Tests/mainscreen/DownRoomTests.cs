
namespace Cubby.App.Tests.MainScreen;

public class DownRoomTests
{
    [Theory]
    [InlineData(0L, "0MB")]
    [InlineData(1L, "1KB")]
    [InlineData(346_030L, "338KB")]              // a 0.33 MB video shows, and so does deleting it
    [InlineData(1_048_575L, "1023KB")]
    [InlineData(1_048_576L, "1.0MB")]
    [InlineData(1_363_149L, "1.3MB")]
    [InlineData(356_515_840L, "340.0MB")]
    [InlineData(1_073_699_000L, "1.0GB")]        // 1023.96 MB would print as "1024.0MB"
    [InlineData(2_576_980_378L, "2.4GB")]
    public void Size_HasOneDecimal_AndKilobytesUnderAMegabyte(long bytes, string text) =>
        Assert.Equal(text, DownRoom.size(bytes));
}
